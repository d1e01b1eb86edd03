/*
 * Drives the fetch of remote parameters against a development server and checks the values read,
 * the ads and quit switches, the retries and the events raised. PlatformRig supplies the world,
 * the server and the captured log lines, while StartWatched starts the app and appends each
 * outcome to mEvents. The app begins its first fetch on its own, so a test sets the served
 * document or the fault before starting it. The test then steps frames until mEvents shows the
 * outcome it waits for, and the order of that list is part of what is asserted.
 */
using DevServer;
using Engine.Core;
using Engine.Json;
using Game.Platform;

namespace Game.Tests.Platform;

public sealed class RemoteParamsTests : IDisposable
{
    readonly PlatformRig mRig = new();
    readonly List<string> mEvents = new();

    public void Dispose() => mRig.Dispose();

    /// <summary>
    /// Subscribes before any frame is stepped, so no outcome can be missed. Handlers a test adds
    /// later run after these, which means mEvents already holds the outcome when they are called.
    /// </summary>
    RecordingApp StartWatched()
    {
        var app = mRig.Start<RecordingApp>();
        app.onGetRemoteParamsCompleted += () => mEvents.Add("completed");
        app.onGetRemoteParamsFailed += () => mEvents.Add("failed");
        app.onGetRemoteParamsError += () => mEvents.Add("error");
        return app;
    }

    [Fact]
    public void Parameters_are_fetched_for_the_package_with_the_local_time_as_query_and_read_by_kind()
    {
        var now = new DateTime(2024, 2, 29, 7, 5, 9);
        mRig.World.Clock.Set(now);
        mRig.Server.SetRemoteDocument("""{"ads": true, "n": 5, "f": 5.0, "e": 1e3, "big": 3000000000, "s": "x", "b": false}""");
        var app = StartWatched();
        // Nothing is stored until frames have been stepped, so the raw data is still null right
        // after the start.
        Assert.Null(app.GetRemoteOriginalJsonData());
        mRig.StepUntil(() => mEvents.Count > 0);

        Assert.Equal(["completed"], mEvents);
        Assert.Contains("Kova云参数获取成功", mRig.Lines(LogLevel.Info));
        var request = Assert.Single(mRig.Server.Requests.Of(DevRoute.Config));
        Assert.Equal("/RemoteConfiguration/" + PlatformRig.Package + ".config", request.Path);
        // The query is the clock's time as ToString formats it in the current culture,
        // percent-encoded, so it has to be unescaped before the comparison.
        Assert.Equal(now.ToString(), Uri.UnescapeDataString(request.Query.TrimStart('?')));

        Assert.True(app.GetRemoteOriginalJsonData()!.DeepEquals(JsonValue.Parse(mRig.Server.RemoteDocument)));
        Assert.Equal(5, app.GetRemoteInt("n", -1));
        // The way a number is written decides its kind: 5 reads only as an int, while 5.0 and 1e3
        // read only as floats. Asking for the other kind gives the caller's default, here -1, and
        // not a converted value.
        Assert.Equal(-1, app.GetRemoteInt("f", -1));
        // 3000000000 is above int.MaxValue (2147483647), so the default comes back instead of a
        // wrapped number.
        Assert.Equal(-1, app.GetRemoteInt("big", -1));
        Assert.Equal(5f, app.GetRemoteFloat("f", -1));
        Assert.Equal(1000f, app.GetRemoteFloat("e", -1));
        Assert.Equal(-1f, app.GetRemoteFloat("n", -1));
        Assert.Equal("x", app.GetRemoteString("s", "d"));
        Assert.Equal("d", app.GetRemoteString("n", "d"));
        Assert.False(app.GetRemoteBool("b", true));
        Assert.True(app.GetRemoteBool("s", true));
        Assert.Equal(7, app.GetRemoteInt("missing", 7));
    }

    /// <summary>
    /// Only a literal false turns adverts off. The string "false", the number 0 and a missing key
    /// leave the value at true, which is also what holds before the first answer.
    /// </summary>
    [Theory]
    [InlineData("""{"ads": false}""", false)]
    [InlineData("""{"ads": "false"}""", true)]
    [InlineData("""{"ads": 0}""", true)]
    [InlineData("{}", true)]
    public void The_ads_switch_takes_only_a_JSON_boolean(string document, bool canAds)
    {
        mRig.Server.SetRemoteDocument(document);
        var app = StartWatched();
        Assert.True(app.CanAdsByRemote);
        mRig.StepUntil(() => mEvents.Count > 0);
        Assert.Equal(["completed"], mEvents);
        Assert.Equal(canAds, app.CanAdsByRemote);
        Assert.False(mRig.World.QuitRequested);
    }

    [Fact]
    public void Failed_requests_retry_after_2_then_4_seconds_of_game_time_with_a_warning_each()
    {
        // Two 503 answers followed by a normal one give three requests in total, with one wait
        // after each failure.
        mRig.Server.SetFault(DevRoute.Config, Fault.Status(503, times: 2));
        var failedAt = new List<double>();
        var retriedAt = new List<double>();
        var app = StartWatched();
        app.onGetRemoteParamsFailed += () =>
        {
            failedAt.Add(mRig.World.Time.TimeAsDouble);
            // Every fetch, the retries included, switches ads back on: that marks the retry.
            app.CanAdsByRemote = false;
        };
        // The condition is evaluated as frames pass, so it doubles as a probe: it notes the time
        // at which the ads flag is back on. Comparing the two counts pairs each failure with a
        // single retry time.
        mRig.StepUntil(() =>
        {
            if (failedAt.Count > retriedAt.Count && app.CanAdsByRemote) retriedAt.Add(mRig.World.Time.TimeAsDouble);
            return mEvents.Contains("completed");
        }, 30);

        Assert.Equal(["failed", "failed", "completed"], mEvents);
        Assert.Equal(2, retriedAt.Count);
        var frame = mRig.Host.FrameTime;
        // Both times are read on frame boundaries, so the measured wait may differ from the
        // nominal one by up to a frame.
        Assert.InRange(retriedAt[0] - failedAt[0], 2 - frame, 2 + frame);
        Assert.InRange(retriedAt[1] - failedAt[1], 4 - frame, 4 + frame);
        Assert.Equal(
            [$"[{PlatformRig.Package}] Kova云参数获取失败 2s 后重新获取", $"[{PlatformRig.Package}] Kova云参数获取失败 4s 后重新获取"],
            mRig.Lines(LogLevel.Warning));
        Assert.Equal(3, mRig.Server.Requests.Count(DevRoute.Config));
    }

    [Fact]
    public void A_transport_failure_keeps_the_parameters_stored_before()
    {
        mRig.Server.SetRemoteDocument("""{"k": 1}""");
        var app = StartWatched();
        mRig.StepUntil(() => mEvents.Count == 1);
        // The fault is set only after the first answer has arrived, so it hits the second request
        // and k is already stored when the connection drops.
        mRig.Server.SetFault(DevRoute.Config, Fault.Drop(times: 1));
        app.RequestRemoteParams();
        mRig.StepUntil(() => mEvents.Count == 2);
        Assert.Equal(["completed", "failed"], mEvents);
        Assert.Equal(1, app.GetRemoteInt("k", 0));
    }

    [Fact]
    public void Game_run_false_quits_after_the_completion_and_ends_the_fetch_with_a_row_of_hashes()
    {
        mRig.Server.SetRemoteDocument("""{"game_run": false}""");
        var app = StartWatched();
        // Starts as true so that the later Assert.False also fails if the completion handler never
        // ran.
        bool quitBeforeCompletion = true;
        app.onGetRemoteParamsCompleted += () => quitBeforeCompletion = mRig.World.QuitRequested;

        // The condition is never met, so the exception is what ends the stepping. It surfaces from
        // the frame loop wrapped in a HookException, with the row of 52 hashes as the inner
        // message.
        var failure = Assert.Throws<HookException>(() => mRig.StepUntil(() => false));
        Assert.Equal(new string('#', 52), failure.InnerException!.Message);
        Assert.False(quitBeforeCompletion);
        Assert.True(mRig.World.QuitRequested);
        Assert.Equal(["completed"], mEvents);
    }

    [Theory]
    [InlineData("notjson")]
    [InlineData("wrongshape")]
    public void An_unreadable_body_clears_the_parameters_raises_the_error_and_never_quits(string fault)
    {
        // Both values differ from their defaults, so clearing them shows: k goes from 1 to the
        // default 0, and ads from false back to true.
        mRig.Server.SetRemoteDocument("""{"k": 1, "ads": false}""");
        var app = StartWatched();
        mRig.StepUntil(() => mEvents.Count == 1);
        Assert.False(app.CanAdsByRemote);

        mRig.Server.SetFault(DevRoute.Config, Fault.Parse(fault));
        app.RequestRemoteParams();
        mRig.StepUntil(() => mEvents.Count == 2);
        // A few more frames give a quit that came late the chance to show before it is ruled out.
        mRig.Host.Step(3);

        Assert.Equal(["completed", "error"], mEvents);
        Assert.StartsWith("Kova云参数 json解析错误:", Assert.Single(mRig.Lines(LogLevel.Error)));
        Assert.Null(app.GetRemoteOriginalJsonData());
        Assert.Equal(0, app.GetRemoteInt("k", 0));
        Assert.True(app.CanAdsByRemote);
        Assert.False(mRig.World.QuitRequested);
    }

    [Fact]
    public void A_failing_subscriber_is_reported_as_a_processing_error_and_the_remote_ads_value_stays()
    {
        mRig.Server.SetRemoteDocument("""{"ads": false, "game_run": false}""");
        var app = StartWatched();
        // This handler runs after the one from StartWatched, so "completed" is recorded before the
        // throw. The exception then takes the same path as a body that does not parse: an error
        // line, cleared parameters and the error event.
        app.onGetRemoteParamsCompleted += () => throw new InvalidOperationException("subscriber broke");
        mRig.StepUntil(() => mEvents.Count > 1);
        mRig.Host.Step(3);

        Assert.Equal(["completed", "error"], mEvents);
        Assert.Equal("Kova云参数 json解析错误:subscriber broke", Assert.Single(mRig.Lines(LogLevel.Error)));
        Assert.Null(app.GetRemoteOriginalJsonData());
        // The ads value was applied before the completion event, so clearing the parameters
        // afterwards does not undo it.
        Assert.False(app.CanAdsByRemote);
        // With the parameters cleared, "game_run" reads its default: the game goes on.
        Assert.False(mRig.World.QuitRequested);
    }

    /// <summary>
    /// Opens the inherited delay field to the test, which can then start near the cap instead of
    /// waiting through each doubling.
    /// </summary>
    sealed class RetryApp : RecordingApp
    {
        public int NextDelay
        {
            get => mNextRequestRemoteParamsTime;
            set => mNextRequestRemoteParamsTime = value;
        }
    }

    [Fact]
    public void An_answer_that_does_not_parse_is_asked_again_like_a_transport_failure()
    {
        mRig.Server.SetFault(DevRoute.Config, Fault.NotJson(times: 1));
        StartWatched();
        mRig.StepUntil(() => mEvents.Contains("completed"), 30);

        Assert.Equal(["error", "completed"], mEvents);
        Assert.Equal(2, mRig.Server.Requests.Count(DevRoute.Config));
    }

    [Fact]
    public void The_retry_delay_stops_doubling_at_five_minutes_so_a_long_run_keeps_asking()
    {
        mRig.Server.SetFault(DevRoute.Config, Fault.Drop());
        var app = mRig.Start<RetryApp>();
        int failures = 0;
        app.onGetRemoteParamsFailed += () => failures++;
        mRig.StepUntil(() => failures == 1);
        // The field holds the wait for the next failure: the first one used 2 s and doubled it to
        // 4.
        Assert.Equal(4, app.NextDelay);

        // The retry the first failure scheduled (4 s of game time) may fail beside the one asked
        // here when a loaded machine answers slowly: at least so many failures, the cap either way.
        app.NextDelay = 200;
        app.RequestRemoteParams();
        mRig.StepUntil(() => failures >= 2);
        // Doubling 200 would give 400, which is cut to the cap of 300.
        Assert.Equal(KoApplication.MaxRequestRemoteParamsTime, app.NextDelay);
        int before = failures;
        app.RequestRemoteParams();
        // A further failure at the cap must leave the delay at 300 and announce that same wait in
        // the last warning.
        mRig.StepUntil(() => failures > before);
        Assert.Equal(300, app.NextDelay);
        Assert.EndsWith("Kova云参数获取失败 300s 后重新获取", mRig.Lines(LogLevel.Warning)[^1]);
    }

    [Fact]
    public void An_answer_beyond_the_size_limit_fails_as_a_transport_error_without_being_parsed()
    {
        // The padding alone is as long as the limit, and the ten characters around it push the
        // body over. They are all ASCII, so characters and bytes count the same.
        var big = "{\"pad\":\"" + new string('x', (int)KoApplication.MaxRemoteParamsBytes) + "\"}";
        mRig.Server.SetRemoteDocument(big);
        var app = StartWatched();
        mRig.StepUntil(() => mEvents.Count > 0);

        Assert.Equal(["failed"], mEvents);
        Assert.Null(app.GetRemoteOriginalJsonData());
        // A body that reached the parser and failed there would log an error line. A single
        // warning and no error shows the transport path was taken.
        Assert.Empty(mRig.Lines(LogLevel.Error));
        Assert.Single(mRig.Lines(LogLevel.Warning));
    }
}
