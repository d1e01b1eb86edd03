/*
 * Runs the cross-promotion groups against a development server and checks what they request, keep
 * on disk, log and show. A test first sets the server's sites or faults, then starts a manager;
 * the launch answer makes the groups, and frames are stepped until a group reaches a state or a
 * retry delay. A group reaches Completed after its advert is read and its video lies on disk under
 * its hash. The retry delay starts at 2 seconds and doubles with an answer that doesn't make the
 * group ready, so nextFetchDelay tells how many attempts have been given up.
 */
using System.Security.Cryptography;
using DevServer;
using Engine.Core;
using Game.Config;
using Game.CrossPromo;

namespace Game.Tests.CrossPromo;

/// <summary>
/// The tests put bounds on game time while answers come from a running server, so load from other
/// tests could upset them. xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(Shared.LoopbackTiming)]
public sealed class MoreGameGroupTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own rig,
    /// which Dispose ends.
    /// </summary>
    readonly MoreGameRig mRig = new();

    public void Dispose() => mRig.Dispose();

    /// <summary>
    /// Groups exist only after the launch answer has been handled, so indexing straight after the
    /// start would fail.
    /// </summary>
    MoreGameGroup Group(MoreGameManager manager, string site)
    {
        mRig.StepUntil(() => manager.groups.ContainsKey(site));
        return manager.groups[site];
    }

    /// <summary>The server's first default site, changed by <paramref name="change"/>, served alone; the manager started and its "home" group made.</summary>
    (MoreGameManager Manager, MoreGameGroup Group) StartHome(Action<SiteOptions> change)
    {
        // With a single site, the advert requests, video requests and warnings counted later all
        // belong to the home group.
        var sites = DevServerOptions.DefaultSites().Take(1).ToList();
        change(sites[0]);
        mRig.Server.SetSites(sites);
        var manager = mRig.StartManager();
        return (manager, Group(manager, "home"));
    }

    /// <summary>
    /// ToHexString writes upper-case digits, and the comparison with the clip's hash is exact about
    /// case.
    /// </summary>
    static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>Display-count keys in the preference store.</summary>
    List<string> CountKeys() =>
        mRig.Prefs.Keys.Where(k => k.StartsWith("mg_", StringComparison.Ordinal) && k is not (MoreGameManager.UserIdKey or MoreGameManager.FirstGameKey)).ToList();

    /// <summary>
    /// Numbers sent as JSON numbers and numbers sent as text have to give the same values.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_advert_is_read_exactly_and_its_video_is_kept_under_its_hash(bool numbersAsText)
    {
        var sites = DevServerOptions.DefaultSites();
        foreach (var s in sites) s.NumbersAsText = numbersAsText;
        mRig.Server.SetSites(sites);
        var manager = mRig.StartReady();

        var result = manager.groups["result"];
        Assert.Equal(102, result.siteId);
        Assert.Equal(1002, result.adsetId);
        Assert.Equal(3600, result.frequencyDuration);
        Assert.Equal(5, result.frequencyLimit);
        var m = result.material!;
        Assert.Equal(9007199254740993L, m.adId); // above 2^53: no trip through a double
        Assert.Equal("Lava Roll", m.title);
        Assert.Equal("Roll the red bomber across the lava fields.", m.description);
        Assert.Equal(mRig.Server.BaseUrl + "store/9007199254740993", m.url);
        Assert.Equal(mRig.Server.VideoUrl("bomber_red.mp4"), m.videoUrl);

        var clip = mRig.Server.Videos.Single(v => v.Name == "bomber_red.mp4");
        Assert.Equal(clip.Hash, m.videoHash);
        // The path is plain concatenation, so moreGamePath has to end in a slash, as checked
        // below.
        Assert.Equal(manager.moreGamePath + clip.Hash + ".mp4", m.videoFilePath);
        Assert.Equal(clip.Bytes, File.ReadAllBytes(m.videoFilePath));
        Assert.EndsWith("/MoreGame/", manager.moreGamePath);

        var adList = mRig.Bodies(DevRoute.AdList);
        // Two groups ask at about the same time and the order of arrival isn't tested, so the
        // sites are sorted first.
        Assert.Equal(["home", "result"], adList.Select(b => (string?)b["site"]).Order());
        Assert.All(adList, b => Assert.Equal(GameSettings.Current.PromotionApiKey, (string?)b["info"]!["apiKey"]));
        Assert.Equal(2, mRig.Server.Requests.Count(DevRoute.Video));
        // Fetching an advert stores no display count; a key appears once an advert has been shown.
        Assert.Empty(CountKeys());
        Assert.Empty(mRig.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Each fault spoils two answers, so the third attempt gets a good one. The text is only a
    /// label for the case. On the video route the same faults take another form: NotJson sends
    /// bytes that are no video, and WrongShape sends half of one.
    /// </summary>
    public static TheoryData<string, DevRoute, Fault> Faults => new()
    {
        { "advert answer status 500", DevRoute.AdList, Fault.Status(500, times: 2) },
        { "advert answer not JSON", DevRoute.AdList, Fault.NotJson(times: 2) },
        { "advert answer of the wrong shape", DevRoute.AdList, Fault.WrongShape(times: 2) },
        { "advert connection dropped", DevRoute.AdList, Fault.Drop(times: 2) },
        { "video status 500", DevRoute.Video, Fault.Status(500, times: 2) },
        { "video bytes that are no video", DevRoute.Video, Fault.NotJson(times: 2) },
        { "video cut in half", DevRoute.Video, Fault.WrongShape(times: 2) },
        { "video connection dropped", DevRoute.Video, Fault.Drop(times: 2) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failure_is_a_warning_and_retried_after_2_then_4_seconds_and_nothing_unchecked_is_kept(string what, DevRoute route, Fault fault)
    {
        // One site, so the two faulty answers both reach it.
        mRig.Server.SetLaunchSites(["home"]);
        mRig.Server.SetFault(route, fault);
        var manager = mRig.StartManager();
        var group = Group(manager, "home");

        // nextFetchDelay is the pause after the next failure, not the one now running: 4 means one
        // attempt has failed and the 2 second pause has begun.
        mRig.StepUntil(() => group.nextFetchDelay == 4f);
        double firstFailure = mRig.World.Time.TimeAsDouble;
        Assert.Equal(MoreGameState.Processing, group.state);
        Assert.False(manager.IsReady("home"), what);
        Assert.Empty(mRig.WrittenFiles());

        mRig.StepUntil(() => group.state == MoreGameState.Completed);
        // From the first failure on there are pauses of 2 and 4 seconds, 6 in all; the other 1.5
        // seconds leave room for the answers and the video.
        Assert.InRange(mRig.World.Time.TimeAsDouble - firstFailure, 6.0, 7.5);
        // Two failures doubled the delay from 2 to 4 to 8, and reaching Completed doesn't set it
        // back.
        Assert.Equal(8f, group.nextFetchDelay);
        // Two faulty answers and the good one, counted on the route that carries the fault.
        Assert.Equal(3, mRig.Server.Requests.Count(route));
        Assert.Equal(2, mRig.Lines(LogLevel.Warning).Count(l => l.StartsWith("MoreGame site 'home'", StringComparison.Ordinal)));
        Assert.Empty(mRig.Lines(LogLevel.Error));

        var clip = mRig.Server.Videos.Single(v => v.Name == "bomber_blue.mp4");
        Assert.Equal(["MoreGame/" + clip.Hash + ".mp4"], mRig.WrittenFiles());
        Assert.Equal(clip.Bytes, File.ReadAllBytes(group.material!.videoFilePath));
        Assert.Empty(CountKeys());
        // The launch itself succeeded, so the first-game flag is cleared even though fetches
        // failed.
        Assert.False(manager.firstGame);
    }

    [Fact]
    public void A_site_the_server_refuses_keeps_asking_with_a_warning_while_the_others_show()
    {
        mRig.Server.SetLaunchSites(["nowhere", "home"]);
        var manager = mRig.StartManager();
        var nowhere = Group(manager, "nowhere");
        // A delay of 8 means the unknown site has been turned down twice, so a ready group is seen
        // beside one that is still retrying.
        mRig.StepUntil(() => nowhere.nextFetchDelay == 8f && manager.IsReady("home"));
        Assert.Equal(MoreGameState.Processing, nowhere.state);
        Assert.Contains(mRig.Lines(LogLevel.Warning), l => l.StartsWith("MoreGame site 'nowhere': code ", StringComparison.Ordinal) && l.Contains("unknown site"));
        // The unknown site comes first in the launch answer, yet the lookup passes over it and
        // returns the group that is ready.
        Assert.Same(manager.groups["home"], manager.GetValidMoreGame(""));
        Assert.Empty(mRig.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_slow_video_is_waited_for()
    {
        mRig.Server.SetLaunchSites(["home"]);
        mRig.Server.SetFault(DevRoute.Video, Fault.Trickle(2048, 60));
        var manager = mRig.StartManager();
        var group = Group(manager, "home");
        mRig.StepUntil(() => group.state == MoreGameState.Completed);
        // A single request and no warning show that slow progress wasn't taken for a failure and
        // started over.
        Assert.Single(mRig.Server.Requests.Of(DevRoute.Video));
        Assert.Empty(mRig.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The hash becomes the file name, so it has to be checked before a path is built from it. The
    /// cases include a relative and an absolute path, 32 good digits with more text behind them, 32
    /// characters ending in g, and only 16 digits.
    /// </summary>
    [Theory]
    [InlineData("../../../escaped")]
    [InlineData("/tmp/evil")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF/../x")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("")]
    [InlineData("0123456789ABCDEF")]
    public void A_hash_that_is_not_32_hexadecimal_digits_is_an_unreadable_answer_and_nothing_is_written(string hash)
    {
        var (_, group) = StartHome(site => site.Advert.VideoHash = hash);
        mRig.StepUntil(() => group.nextFetchDelay >= 8f);

        Assert.Equal(MoreGameState.Processing, group.state);
        Assert.Null(group.material);
        // The answer is rejected while it is being read, so the video isn't even asked for.
        Assert.Equal(0, mRig.Server.Requests.Count(DevRoute.Video));
        Assert.Empty(mRig.WrittenFiles());
        Assert.Contains(mRig.Lines(LogLevel.Warning), l => l.Contains("unreadable answer") && l.Contains("videoHash"));
        Assert.Empty(mRig.Lines(LogLevel.Error));
        Assert.Empty(CountKeys());
    }

    [Fact]
    public void An_advert_answer_past_the_protocol_limit_is_a_failure_tried_again_and_nothing_is_written()
    {
        // The title alone has as many bytes as the limit, so the JSON around it pushes the answer
        // past it.
        var (_, group) = StartHome(site => site.Advert.Title = new string('t', (int)MoreGameProtocol.MaxAnswerBytes));
        mRig.StepUntil(() => group.nextFetchDelay >= 4f);

        Assert.Equal(MoreGameState.Processing, group.state);
        Assert.Null(group.material);
        Assert.Equal(0, mRig.Server.Requests.Count(DevRoute.Video));
        Assert.Empty(mRig.WrittenFiles());
        Assert.Contains(mRig.Lines(LogLevel.Warning), l => l.Contains("site 'home'") && l.Contains("too large"));
    }

    [Fact]
    public void Downloads_a_run_left_unfinished_are_removed_when_the_next_run_starts_and_finished_videos_stay()
    {
        var clip = mRig.Server.Videos.Single(v => v.Name == "bomber_red.mp4");
        Directory.CreateDirectory(mRig.VideoFolder);
        // An unfinished download has the final file's name plus a unique part and .part. The
        // finished file below carries the same hash, so the clean-up can't go by the hash alone.
        var left = Path.Combine(mRig.VideoFolder, clip.Hash + ".mp4." + Guid.NewGuid().ToString("N") + ".part");
        File.WriteAllBytes(left, clip.Bytes.AsSpan(0, 1000).ToArray());
        var kept = Path.Combine(mRig.VideoFolder, clip.Hash + ".mp4");
        File.WriteAllBytes(kept, clip.Bytes);

        // The folder's contents outlast NewRun, so the next start finds both files.
        mRig.NewRun();
        mRig.StartReady();

        Assert.False(File.Exists(left));
        Assert.Empty(Directory.GetFiles(mRig.VideoFolder, "*.part"));
        Assert.True(File.Exists(kept));
        // The finished file is used as it is. Only this clip is looked for, since the other site
        // may still download its own video.
        Assert.DoesNotContain(mRig.Server.Requests.Snapshot(), r => r.Route == DevRoute.Video && r.Path.EndsWith("bomber_red.mp4", StringComparison.Ordinal));
    }

    [Fact]
    public void Bytes_that_do_not_match_their_hash_are_never_kept_nor_shown()
    {
        var sites = DevServerOptions.DefaultSites().Take(1).ToList();
        // Thirty-two letters A are well-formed hexadecimal, so the advert is accepted and the
        // mismatch shows only after the download.
        var wrong = new string('A', 32);
        sites[0].Advert.VideoHash = wrong;
        mRig.Server.SetSites(sites);
        var manager = mRig.StartManager();
        var group = Group(manager, "home");
        mRig.StepUntil(() => mRig.Server.Requests.Count(DevRoute.Video) == 3);
        // The third request has been counted, but its answer may not have been checked yet. Half a
        // second gives time for that and is far shorter than the 8 second pause before a fourth
        // request.
        mRig.StepSeconds(0.5f);

        Assert.Equal(MoreGameState.Processing, group.state);
        Assert.False(manager.IsReady());
        Assert.Empty(mRig.WrittenFiles()); // neither the file nor a temporary one
        // The warning says which hash was expected, so a server using another one can tell.
        var actual = mRig.Server.Videos.Single(v => v.Name == sites[0].Advert.Video).Hash;
        Assert.Contains(mRig.Lines(LogLevel.Warning), l => l.Contains($"have the MD5 {actual}, not the advert's videoHash {wrong} (taken as the MD5 of the video's bytes)"));
    }

    [Fact]
    public void A_video_already_on_disk_is_checked_once_and_used_without_a_download()
    {
        var clip = mRig.Server.Videos.Single(v => v.Name == "bomber_blue.mp4");
        Directory.CreateDirectory(mRig.VideoFolder);
        // The file is in place before the manager starts, under the name the group looks for and
        // with bytes that match the hash.
        File.WriteAllBytes(Path.Combine(mRig.VideoFolder, clip.Hash + ".mp4"), clip.Bytes);
        mRig.Server.SetLaunchSites(["home"]);
        var manager = mRig.StartManager();
        var group = Group(manager, "home");
        mRig.StepUntil(() => group.state == MoreGameState.Completed);
        Assert.Equal(0, mRig.Server.Requests.Count(DevRoute.Video));
    }

    [Fact]
    public void A_file_left_under_the_hash_with_other_bytes_is_replaced_by_the_real_video()
    {
        var clip = mRig.Server.Videos.Single(v => v.Name == "bomber_blue.mp4");
        Directory.CreateDirectory(mRig.VideoFolder);
        var path = Path.Combine(mRig.VideoFolder, clip.Hash + ".mp4");
        // Half the clip under the right name: the name alone isn't enough, because the bytes are
        // compared with the hash before the file is used.
        File.WriteAllBytes(path, clip.Bytes.AsSpan(0, clip.Bytes.Length / 2).ToArray());
        mRig.Server.SetLaunchSites(["home"]);
        var manager = mRig.StartManager();
        var group = Group(manager, "home");
        mRig.StepUntil(() => group.state == MoreGameState.Completed);
        Assert.Equal(1, mRig.Server.Requests.Count(DevRoute.Video));
        // The hash is taken anew from the file on disk, which proves that the short file was
        // overwritten.
        Assert.Equal(clip.Hash, Md5(File.ReadAllBytes(path)));
        Assert.Contains(mRig.Lines(LogLevel.Warning), l => l.Contains("is not the advert's"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-30)]
    public void A_period_of_no_length_counts_as_one_second(int duration)
    {
        // The clock is set because the expected key is computed from this moment.
        mRig.World.Clock.Set(new DateTime(2026, 3, 1, 12, 0, 7));
        var (_, group) = StartHome(site => site.FrequencyDuration = duration);
        mRig.StepUntil(() => group.state == MoreGameState.Completed);
        Assert.Equal(1, group.frequencyDuration);
        // The key is mg_, the advert set's id and the number of whole periods since the year 1.
        // With periods of one second this moment gives mg_1001_63907963207. A period of zero
        // couldn't be divided by.
        Assert.Equal($"mg_1001_{new DateTime(2026, 3, 1, 12, 0, 7).Ticks / TimeSpan.TicksPerSecond}", group.playTimesKey);
    }

    [Fact]
    public void A_limit_of_zero_never_makes_the_group_ready_and_it_keeps_asking_after_2_4_8_seconds()
    {
        var (_, group) = StartHome(site => site.FrequencyLimit = 0);
        mRig.StepUntil(() => mRig.Server.Requests.Count(DevRoute.AdList) == 1 && group.nextFetchDelay == 4f);
        double first = mRig.World.Time.TimeAsDouble;
        mRig.StepUntil(() => mRig.Server.Requests.Count(DevRoute.AdList) == 4);
        // After the first answer, requests two to four follow pauses of 2, 4 and 8 seconds, 14 in
        // all.
        Assert.InRange(mRig.World.Time.TimeAsDouble - first, 2 + 4 + 8 - 0.2, 2 + 4 + 8 + 1.0);
        // Three answers have doubled the delay from 2 to 4, 8 and 16; the fourth request has only
        // just gone out.
        Assert.Equal(16f, group.nextFetchDelay);
        Assert.Equal(MoreGameState.Processing, group.state);
        Assert.Equal(0, mRig.Server.Requests.Count(DevRoute.Video));
        // A limit that allows no display is a normal answer, so it is retried with the same delays
        // as a failure but without a warning.
        Assert.Empty(mRig.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Three_displays_a_day_use_up_the_advert_set_until_the_next_day()
    {
        // "home": frequencyDuration 86400, frequencyLimit 3.
        mRig.Server.SetLaunchSites(["home"]);
        var day = new DateTime(2026, 5, 4, 10, 0, 0);
        mRig.World.Clock.Set(day);
        var manager = mRig.StartManager();
        var group = Group(manager, "home");
        var card = mRig.Card();
        for (int i = 1; i <= 3; i++)
        {
            // A display uses up the advert and the group fetches another, so each round waits
            // until it is ready again.
            mRig.StepUntil(() => group.state == MoreGameState.Completed);
            Assert.NotNull(manager.ShowWithSite("home", card));
            Assert.Equal(i, group.playTimes);
            manager.Hide();
        }
        string key = group.playTimesKey;
        // The period index is the number of whole days since the year 1, here 739739 at any time
        // of that day. The next day counts under 739740 and so starts from zero.
        Assert.Equal($"mg_1001_{day.Ticks / (86400 * TimeSpan.TicksPerSecond)}", key);
        Assert.Equal(3, mRig.Prefs.GetInt(key));

        // The fourth answer names the same set: not ready, asked again after 2, 4 … seconds.
        mRig.StepUntil(() => group.nextFetchDelay == 8f);
        Assert.Equal(MoreGameState.Processing, group.state);
        Assert.Null(manager.ShowWithSite("home", card));

        mRig.World.Clock.Set(day.AddDays(1));
        // No new launch is needed: the group's own retry asks again, and its answer is counted
        // against the new day.
        mRig.StepUntil(() => group.state == MoreGameState.Completed);
        Assert.Equal(0, group.playTimes);
        Assert.Equal(3, mRig.Prefs.GetInt(key)); // old periods' keys stay
    }

    [Fact]
    public void Init_frees_the_group_and_the_next_frame_asks_for_an_advert()
    {
        var manager = mRig.StartManager();
        mRig.StepUntil(() => manager.groups.Count == 2);
        // This group is added straight to the node, outside manager.groups, so its steps can be
        // watched from None: Init makes it Free, and the next frame sends the request.
        var extra = manager.Node.AddComponent<MoreGameGroup>();
        Assert.Equal(MoreGameState.None, extra.state);
        extra.Init(manager.moreGamePath, "result", MoreGameManager.c_UrlHost + MoreGameManager.c_ApiAdList, new Dictionary<string, string> { ["Content-Type"] = "application/json" });
        Assert.Equal(MoreGameState.Free, extra.state);
        mRig.Host.Step();
        Assert.Equal(MoreGameState.Processing, extra.state);
        mRig.StepUntil(() => extra.state == MoreGameState.Completed);
    }
}

/// <summary>The download's limits, lowered for the test so the development server's small clips break them.</summary>
public sealed class MoreGameDownloadLimitTests : IDisposable
{
    readonly MoreGameRig mRig = new();

    /// <summary>
    /// One site, so the two warnings counted in ExpectRefused both come from it.
    /// </summary>
    public MoreGameDownloadLimitTests() => mRig.Server.SetLaunchSites(["home"]);

    public void Dispose() => mRig.Dispose();

    /// <summary>
    /// Limits and faults have to be set before this is called, because it starts the manager
    /// itself. The reason is a piece of the warning's text that tells this refusal from other
    /// failures.
    /// </summary>
    void ExpectRefused(string reason)
    {
        var manager = mRig.StartManager();
        mRig.StepUntil(() => manager.groups.ContainsKey("home"));
        var group = manager.groups["home"];
        // Checked in the frame the second attempt is given up: the third starts 4 s of game time
        // later, so no download is under way (the server's request count can lag behind it).
        mRig.StepUntil(() => group.nextFetchDelay == 8f);
        Assert.Equal(MoreGameState.Processing, group.state);
        Assert.Empty(mRig.WrittenFiles());
        Assert.Equal(2, mRig.Lines(LogLevel.Warning).Count(l => l.Contains(reason)));
        Assert.Empty(mRig.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // arriving in pieces: refused while it comes
    public void A_video_longer_than_the_limit_is_refused(bool trickle)
    {
        // The limit has to stay below the clip's size for the case to mean anything. The warning
        // quotes it, so the number is also the text to look for.
        VideoLimits.Of(mRig.World).MaxVideoBytes = 4000;
        if (trickle) mRig.Server.SetFault(DevRoute.Video, Fault.Trickle(1500, 5));
        ExpectRefused("4000");
    }

    [Fact]
    public void A_video_that_does_not_arrive_in_time_is_given_up_and_fetched_again()
    {
        VideoLimits.Of(mRig.World).DownloadTimeout = TimeSpan.FromMilliseconds(300);
        // The clip keeps arriving in pieces, so it is the total time and not a silent connection
        // that ends the attempt.
        mRig.Server.SetFault(DevRoute.Video, Fault.Trickle(1024, 150));
        ExpectRefused("no complete video within");
    }
}
