/*
 * Tests the launch that starts the cross-promotion: the manager sends a description of the device,
 * and the server answers with the site names for which the manager makes groups on its own node. A
 * transport failure or an unreadable answer is retried after 2, then 4 seconds and so on, while an
 * error code from the server is logged and ends the attempts. The user id and the first-game flag
 * lie in the preference store and link one run to the next, which NewRun imitates.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using DevServer;
using Engine.Core;
using Engine.Platform;
using Game.Config;
using Game.CrossPromo;

namespace Game.Tests.CrossPromo;

[Collection(Shared.LoopbackTiming)]
public sealed class MoreGameManagerTests : IDisposable
{
    readonly MoreGameRig mRig = new();

    public void Dispose() => mRig.Dispose();

    /// <summary>
    /// The members of info in the order they are sent. The request body and InfoJsonData are both
    /// compared with it as sequences, so a moved member fails as much as a missing one.
    /// </summary>
    static readonly string[] sInfoMembers =
        ["advertisingId", "os", "osVersion", "apiKey", "bundleId", "appVersion", "channel", "language", "model", "userId", "wifi"];

    [Fact]
    public void The_launch_sends_the_device_description_in_order_and_makes_one_group_per_site_in_the_servers_order()
    {
        // Set before the start, since the launch body takes its wifi value from it.
        DeviceInfo.For(mRig.World).Reachability = NetworkReachability.ViaLocalAreaNetwork;
        var manager = mRig.StartManager();
        mRig.StepUntil(() => manager.groups.Count == 2);

        var launch = Assert.Single(mRig.Server.Requests.Of(DevRoute.AppLaunch));
        Assert.Equal("/api/sdk/v3/appLaunch", launch.Path);
        Assert.Equal("application/json", launch.Header("Content-Type"));
        var body = (JsonObject)launch.Json()!;
        Assert.Equal(["firstGame", "info"], body.Select(kv => kv.Key));
        Assert.True(body["firstGame"]!.GetValue<bool>());
        var info = (JsonObject)body["info"]!;
        Assert.Equal(sInfoMembers, info.Select(kv => kv.Key));
        Assert.Equal("Android OS", (string?)info["os"]);
        Assert.Equal(GameSettings.Current.PromotionApiKey, (string?)info["apiKey"]);
        Assert.Equal(MoreGameRig.Channel, (string?)info["channel"]);
        Assert.Equal("com.kolabs.flickbomber", (string?)info["bundleId"]);
        Assert.Equal(DeviceInfo.For(mRig.World).DeviceId, (string?)info["advertisingId"]);
        Assert.Equal("English", (string?)info["language"]);
        Assert.True(info["wifi"]!.GetValue<bool>());
        Assert.Matches(new Regex(@"^\d+-\d+$"), (string?)info["userId"]);

        // The keys are compared in order, so the groups have to keep the order of the server's
        // list.
        Assert.Equal(["home", "result"], manager.groups.Keys);
        foreach (var (site, group) in manager.groups)
        {
            Assert.Same(manager.Node, group.Node);
            Assert.Equal(site, group.siteName);
        }
        Assert.Contains("MoreGame 位获取完毕！", mRig.Lines(LogLevel.Info));
        // The stored 1 marks the first launch as done, and later runs then send firstGame false.
        Assert.Equal(1, mRig.Prefs.GetInt(MoreGameManager.FirstGameKey));
        Assert.Equal((string?)info["userId"], mRig.Prefs.GetString(MoreGameManager.UserIdKey));

        // Every read sets "wifi" anew; the rest stays as first read.
        DeviceInfo.For(mRig.World).Reachability = NetworkReachability.ViaCarrierDataNetwork;
        Assert.False(manager.InfoJsonData["wifi"].AsBoolean());
        Assert.Equal(sInfoMembers, manager.InfoJsonData.Keys);
    }

    [Fact]
    public void Later_runs_announce_firstGame_false_with_the_same_user_id()
    {
        var first = mRig.StartManager();
        mRig.StepUntil(() => first.groups.Count == 2);
        var userId = first.userId;
        Assert.Matches(new Regex(@"^\d+-\d+$"), userId);
        // The id's first part is the UTC time in milliseconds since the year 1.
        long ms = long.Parse(userId.Split('-')[0]);
        // A tick is 100 nanoseconds, so 10,000 of them make a millisecond. The id was made moments
        // ago; five minutes leave ample room for a slow run.
        Assert.InRange(ms, DateTime.UtcNow.AddMinutes(-5).Ticks / 10000, DateTime.UtcNow.Ticks / 10000);

        // The preferences and the server's list of requests outlast NewRun, so the bodies below
        // hold one launch from each run.
        mRig.NewRun();
        var second = mRig.StartManager();
        mRig.StepUntil(() => second.groups.Count == 2);

        var bodies = mRig.Bodies(DevRoute.AppLaunch);
        Assert.Equal([true, false], bodies.Select(b => b["firstGame"]!.GetValue<bool>()));
        Assert.All(bodies, b => Assert.Equal(userId, (string?)b["info"]!["userId"]));
        Assert.All(mRig.Bodies(DevRoute.AdList), b => Assert.Equal(userId, (string?)b["info"]!["userId"]));
        Assert.Equal(userId, mRig.Prefs.GetString(MoreGameManager.UserIdKey));
    }

    [Fact]
    public void A_second_setup_does_nothing_even_with_another_key()
    {
        var manager = mRig.StartManager();
        // Called before the first answer is handled, and with another key and channel, so that an
        // effect would show in the request or in channelName.
        manager.Setup("OtherKey0123456789abcdefghijklmnopqrstuv", "ios_appstore");
        mRig.StepUntil(() => manager.groups.Count == 2);
        // One more second lets a second launch request, if there were one, reach the server.
        mRig.StepSeconds(1);
        var body = Assert.Single(mRig.Bodies(DevRoute.AppLaunch));
        Assert.Equal(GameSettings.Current.PromotionApiKey, (string?)body["info"]!["apiKey"]);
        Assert.Equal(MoreGameRig.Channel, manager.channelName);
    }

    [Fact]
    public void A_site_listed_twice_makes_one_group_and_a_later_launch_keeps_the_groups_there_are()
    {
        mRig.Server.SetLaunchSites(["home", "home", "result"]);
        var manager = mRig.StartManager();
        mRig.StepUntil(() => manager.groups.Count == 2);
        Assert.Equal(["home", "result"], manager.groups.Keys);
        var home = manager.groups["home"];

        // This answer lists the known sites in another order and adds one. The known groups stay
        // the same objects in their old places, and the new one goes to the end.
        mRig.Server.SetLaunchSites(["result", "home", "extra"]);
        manager.OnLaunch();
        mRig.StepUntil(() => manager.groups.Count == 3);
        Assert.Same(home, manager.groups["home"]);
        Assert.Equal(["home", "result", "extra"], manager.groups.Keys);
        // The node's components are counted too, since a group made twice for one name would leave
        // a component that the dictionary doesn't show.
        Assert.Equal(3, manager.Node.GetComponents<MoreGameGroup>().Length);
    }

    [Fact]
    public void A_launch_answer_naming_many_sites_makes_a_bounded_number_of_groups_and_requests()
    {
        // 40,000 names run past the answer limit: a transport failure, tried again later.
        mRig.Server.SetLaunchSites(Enumerable.Range(0, 40_000).Select(i => "site" + i));
        var manager = mRig.StartManager();
        // A pending retry is the sign that the oversized answer has been handled as a failure.
        mRig.StepUntil(() => manager.IsCallPending(MoreGameManager.LaunchRetryMethod));
        Assert.Empty(manager.groups);
        Assert.Contains(mRig.Lines(LogLevel.Warning), l => l.Contains("too large", StringComparison.Ordinal));

        // A thousand names fit: the first ones are taken, up to the bound, in the server's order.
        mRig.Server.SetLaunchSites(Enumerable.Range(0, 1000).Select(i => "site" + i));
        // The pending retry fetches the shorter list by itself; the test makes no call for it.
        mRig.StepUntil(() => manager.groups.Count > 0);
        mRig.StepSeconds(1);
        Assert.Equal(Enumerable.Range(0, MoreGameProtocol.MaxSites).Select(i => "site" + i), manager.groups.Keys);
        // A group sends at most one advert request in this time, so the bound on groups bounds the
        // requests as well.
        Assert.InRange(mRig.Server.Requests.Count(DevRoute.AdList), 1, MoreGameProtocol.MaxSites);
        Assert.Contains(mRig.Lines(LogLevel.Warning), l => l.Contains($"{1000 - MoreGameProtocol.MaxSites} more sites", StringComparison.Ordinal));

        // A later answer adds none past the bound either.
        mRig.Server.SetLaunchSites(["home", "result"]);
        manager.OnLaunch();
        // The third launch counts the oversized answer, the thousand names and this one.
        mRig.StepUntil(() => mRig.Server.Requests.Count(DevRoute.AppLaunch) == 3);
        mRig.StepSeconds(0.5f);
        // Neither new name is taken, because the groups are already at the bound.
        Assert.Equal(MoreGameProtocol.MaxSites, manager.groups.Count);
        Assert.Equal(MoreGameProtocol.MaxSites, manager.Node.GetComponents<MoreGameGroup>().Length);
    }

    /// <summary>
    /// Each fault spoils two answers, so the third launch succeeds.
    /// </summary>
    public static TheoryData<string, Fault> LaunchFaults => new()
    {
        { "status 500", Fault.Status(500, times: 2) },
        { "not JSON", Fault.NotJson(times: 2) },
        { "wrong shape", Fault.WrongShape(times: 2) },
        { "connection dropped", Fault.Drop(times: 2) },
    };

    [Theory]
    [MemberData(nameof(LaunchFaults))]
    public void A_failed_launch_is_a_warning_and_is_tried_again_after_2_then_4_seconds(string what, Fault fault)
    {
        mRig.Server.SetFault(DevRoute.AppLaunch, fault);
        var manager = mRig.StartManager();
        // One request and a pending retry mean that the first failure has been handled and the 2
        // second pause has begun.
        mRig.StepUntil(() => mRig.Server.Requests.Count(DevRoute.AppLaunch) == 1 && manager.IsCallPending(MoreGameManager.LaunchRetryMethod));
        double failedAt = mRig.World.Time.TimeAsDouble;
        // This is already the pause for a second failure, doubled from 2.
        Assert.Equal(4, manager.nextLaunchDelay);
        // Only a launch that succeeds clears the flag, so the repeated request still announces a
        // first game.
        Assert.True(manager.firstGame, what);

        mRig.StepUntil(() => manager.groups.Count == 2);
        // Pauses of 2 and 4 seconds make 6; the rest is room for the answers.
        Assert.InRange(mRig.World.Time.TimeAsDouble - failedAt, 6.0, 7.5);
        Assert.Equal(3, mRig.Server.Requests.Count(DevRoute.AppLaunch));
        Assert.Equal(8, manager.nextLaunchDelay);
        Assert.Equal(2, mRig.Lines(LogLevel.Warning).Count(l => l.StartsWith("MoreGame 位获取失败:", StringComparison.Ordinal)));
        Assert.Empty(mRig.Lines(LogLevel.Error));
        Assert.False(manager.firstGame);
        Assert.Equal(1, mRig.Prefs.GetInt(MoreGameManager.FirstGameKey));
    }

    [Fact]
    public void A_server_that_is_down_is_asked_again_until_it_answers()
    {
        mRig.Server.Stop();
        var manager = mRig.StartManager();
        // Two warnings mean that the first attempt and its retry have both failed, so the server
        // comes back during the 4 second pause.
        mRig.StepUntil(() => mRig.Lines(LogLevel.Warning).Count(l => l.StartsWith("MoreGame 位获取失败:", StringComparison.Ordinal)) == 2);
        Assert.True(manager.firstGame);
        Assert.False(mRig.Prefs.HasKey(MoreGameManager.FirstGameKey));
        Assert.Empty(manager.groups);

        mRig.Server.Restart();
        mRig.StepUntil(() => manager.groups.Count == 2);
        // Two failures give 8 and a third would give 16, so the third attempt was the one that
        // succeeded.
        Assert.Equal(8, manager.nextLaunchDelay);
        Assert.Empty(mRig.Lines(LogLevel.Error));
        Assert.False(manager.firstGame);
    }

    [Fact]
    public void A_slow_answer_is_waited_for_and_the_game_runs_meanwhile()
    {
        mRig.Server.SetFault(DevRoute.AppLaunch, Fault.Delay(1500, times: 1));
        var manager = mRig.StartManager();
        int frames = 0;
        // The condition counts its own calls as frames are stepped. If the request held up the
        // game loop, the count would stay small.
        mRig.StepUntil(() => { frames++; return manager.groups.Count == 2; });
        Assert.True(frames > 100, $"only {frames} frames ran while the answer was on its way");
        Assert.Single(mRig.Server.Requests.Of(DevRoute.AppLaunch));
        Assert.Empty(mRig.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_server_error_is_logged_with_its_message_and_not_retried()
    {
        // The server now expects a key that the game doesn't send, so it gives a readable answer
        // that carries an error. Unlike a transport failure, this is final.
        mRig.Server.ApiKey = "AnotherKey456789abcdefghijklmnopqrstuvwx";
        var manager = mRig.StartManager();
        mRig.StepUntil(() => mRig.Lines(LogLevel.Error).Count > 0);
        // Longer than the 2 second pause before a first retry, so a retry would show in the
        // request count.
        mRig.StepSeconds(5);
        Assert.Equal(["moregame 拉取失败:invalid apiKey"], mRig.Lines(LogLevel.Error));
        Assert.Single(mRig.Server.Requests.Of(DevRoute.AppLaunch));
        Assert.False(manager.IsCallPending(MoreGameManager.LaunchRetryMethod));
        Assert.Empty(manager.groups);
        Assert.True(manager.firstGame);
    }

    [Fact]
    public void Instance_makes_a_manager_on_its_own_node_when_there_is_none()
    {
        // No manager has been started through the rig, so reading the property has to make one; a
        // second read returns the same object.
        var made = MoreGameManager.Instance;
        Assert.Equal(MoreGameManager.NodeName, made.Node.Name);
        Assert.True(made.Node.SurvivesSceneChanges);
        Assert.Same(made, MoreGameManager.Instance);
        // Making the manager doesn't set it up: the key and channel come with a separate call of
        // Setup.
        Assert.False(made.hasSetup);
        Assert.Equal("application/json", made.httpHeader["Content-Type"]);
    }
}
