/*
 * Exercises the posting queue of HttpManager end to end, with real requests to a loopback server
 * and a HeadlessHost whose frames drive the queue. A post adds a session; in later frames the
 * converter encodes its package, the answer comes back and is filled in, and a callback writes a
 * line to mEvents, which the tests compare in order. An optional responder can stop a session
 * before it is queued or silence its callback afterwards. The settings and the queue are reached
 * through static members but belong to the current world, so the host is created first and then
 * configured. Nothing advances unless a test steps the host.
 */
using System.Text;
using DevServer;
using Engine.Core;
using Engine.Hosting;
using Engine.Json;
using Ko;

namespace Game.Tests.Net;

public sealed class HttpManagerTests : IDisposable
{
    // ---- fixture: packages, converter and responder of a made-up JSON protocol ----

    sealed class ReplyPackage : HttpRevPackage
    {
        public string? Reply;
        public string? ReplyHeader;
        /// <summary>
        /// Counts how often the converter filled this package, which tells an answer that was
        /// discarded unread (0) from one that was filled but not reported (1).
        /// </summary>
        public int Fills;
        public override void SerializeFromJson(JsonValue json) => Reply = json.Get("reply")?.AsString();
    }

    sealed class AskPackage(string api) : HttpSendPackage
    {
        /// <summary>
        /// RelevantRevPackage hands out this same object on each call, so a test can inspect after
        /// the fact what the manager filled in.
        /// </summary>
        public readonly ReplyPackage Answer = new();
        public override string MessageAPI => api;
        public override HttpRevPackage RelevantRevPackage => Answer;
        public override string ToJson()
        {
            var ask = JsonValue.NewObject();
            ask["ask"] = api;
            return ask.ToJson();
        }
    }

    sealed class JsonConvertor : IHttpDataConvertor
    {
        /// <summary>
        /// Makes encoding fail before anything is sent; a test can switch it off again to show that
        /// the next session is unaffected.
        /// </summary>
        public bool ThrowOnSend;

        public byte[] ConvertSendNetDataToBytes(HttpSendPackage package, Dictionary<string, string>? httpHeader)
        {
            if (ThrowOnSend) throw new InvalidOperationException("cannot encode this one");
            // Writes into the dictionary it is handed, which is null when no shared headers are
            // configured.
            if (httpHeader != null) httpHeader["X-Added"] = "by-convertor";
            return Encoding.UTF8.GetBytes(package.ToJson() ?? "");
        }

        public HttpRevPackage? FillRevNetData(HttpRevPackage? rev, string text, Dictionary<string, string> httpHeader)
        {
            rev?.SerializeFromJson(text);
            if (rev is ReplyPackage r)
            {
                // Reached only when there is a package to fill; the header lookup gives null when
                // the server sent no X-Reply.
                r.Fills++;
                r.ReplyHeader = httpHeader.GetValueOrDefault("X-Reply");
            }
            return rev;
        }
    }

    sealed class ScriptedResponser : IHttpResponser
    {
        /// <summary>
        /// The verdicts default to CONTINUE, so a test changes only the hook it is about. Each hook
        /// records its call before it returns its verdict, so a BREAK still shows up in Calls.
        /// </summary>
        public HttpResponseResult Before = HttpResponseResult.CONTINUE;
        public HttpResponseResult Succeed = HttpResponseResult.CONTINUE;
        public HttpResponseResult Failed = HttpResponseResult.CONTINUE;
        public readonly List<string> Calls = new();

        public override HttpResponseResult OnNotifyBeforePost(HttpSendPackage p) { Calls.Add("before " + p.MessageAPI); return Before; }
        public override HttpResponseResult OnNotifyResponseSucceed(HttpSession s) { Calls.Add("succeed " + s.SendPackage.MessageAPI); return Succeed; }
        public override HttpResponseResult OnNotifyResponseFailed(string e, HttpSendPackage p) { Calls.Add("failed " + p.MessageAPI); return Failed; }
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so this host's world is already there
    /// when the constructor sets up HttpManager.
    /// </summary>
    readonly HeadlessHost mHost = new();
    readonly LoopbackServer mServer = new();
    readonly JsonConvertor mConvertor = new();
    readonly List<string> mEvents = new();
    /// <summary>
    /// An upper bound for waiting, not a delay: stepping ends as soon as the condition holds.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public HttpManagerTests()
    {
        ResetSettings();
        HttpManager.HTTP_HOST_IP = mServer.BaseUrl;
        HttpManager.DataConvertor = mConvertor;
    }

    public void Dispose()
    {
        mHost.Dispose();
        mServer.Dispose();
    }

    static void ResetSettings()
    {
        HttpManager.HttpSessions.Clear();
        HttpManager.HTTPHeader = null;
        HttpManager.HTTP_HOST_IP = "127.0.0.1";
        HttpManager.DataConvertor = null;
        HttpManager.HttpResponser = null;
    }

    /// <summary>Posts an AskPackage whose callbacks write "ok api reply" or "fail api error" to the event list.</summary>
    AskPackage Post(string api)
    {
        // The package is returned so that a test can look at its Answer even when no callback
        // runs.
        var p = new AskPackage(api);
        HttpManager.POST(p,
            rev => mEvents.Add($"ok {api} {((ReplyPackage)rev!).Reply}"),
            error => mEvents.Add($"fail {api} {error}"));
        return p;
    }

    /// <summary>
    /// The reply goes into the JSON unescaped, so it must not hold quotes or backslashes. With a
    /// status such as 500 the body is still sent, which lets a test show that it is not filled in.
    /// </summary>
    void Answer(string path, string reply, int status = 200)
    {
        var r = mServer.On(path);
        r.Status = status;
        r.Body = $"{{\"reply\":\"{reply}\"}}";
    }

    /// <summary>
    /// Gives false when the limit passes, so callers wrap it in Assert.True; otherwise a timeout
    /// would go unnoticed.
    /// </summary>
    bool StepUntil(Func<bool> condition) => mHost.StepUntil(condition, Limit);

    /// <summary>Frames with a little real time in between, for things that must not happen.</summary>
    void StepAWhile(int frames = 25)
    {
        // The default of 25 frames with 2 ms of sleep gives at least about 50 ms of real time.
        // Without the sleep the frames could be over before a wrongly sent request had reached the
        // server.
        for (int i = 0; i < frames; i++)
        {
            mHost.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// A session may stay queued for a frame after its callback, so tests that wait on mEvents step
    /// once more before asking this.
    /// </summary>
    bool QueueDrained() => HttpManager.HttpSessions.Count == 0;

    // ---- order and one request in flight ----

    [Fact]
    public void Posts_go_out_one_at_a_time_in_posting_order()
    {
        // Holding back the answer to /a keeps it in flight, which opens a window in which /b or /c
        // could wrongly go out.
        var first = mServer.Held("/a");
        Answer("/a", "A");
        Answer("/b", "B");
        Answer("/c", "C");
        SessionState? secondWhenFirstAnswered = null;
        var a = new AskPackage("/a");
        HttpManager.POST(a, rev =>
        {
            // Read inside the callback of /a, while /a is still expected at index 0 and /b at
            // index 1.
            secondWhenFirstAnswered = HttpManager.HttpSessions[1].State;
            mEvents.Add("ok /a " + ((ReplyPackage)rev!).Reply);
        }, e => mEvents.Add("fail /a " + e));
        Post("/b");
        Post("/c");

        Assert.True(StepUntil(() => mServer.Received.Count == 1));
        StepAWhile();
        Assert.Equal(["/a"], mServer.ReceivedPaths);
        Assert.Equal([SessionState.Processing, SessionState.Wait, SessionState.Wait], HttpManager.HttpSessions.Select(s => s.State));

        first.Release();
        Assert.True(StepUntil(() => mEvents.Count == 3));
        Assert.Equal(["ok /a A", "ok /b B", "ok /c C"], mEvents);
        Assert.Equal(["/a", "/b", "/c"], mServer.ReceivedPaths);
        // The order of arrival alone would not prove this: requests can arrive in order and still
        // overlap.
        Assert.Equal(1, mServer.MaxInFlight);
        Assert.Equal(SessionState.Wait, secondWhenFirstAnswered); // the next one starts in a later frame
        mHost.Step();
        Assert.True(QueueDrained());
    }

    // ---- kills ----

    [Theory]
    [InlineData("one", new[] { "/a", "/c" }, new[] { "ok /a", "ok /c" })]
    [InlineData("all", new[] { "/a" }, new[] { "ok /a" })]
    public void Sessions_killed_while_waiting_are_dropped_unsent(string kill, string[] sent, string[] events)
    {
        var first = mServer.Held("/a");
        Answer("/a", "A");
        Answer("/c", "C");
        Post("/a");
        Post("/b");
        Assert.True(StepUntil(() => mServer.Received.Count == 1));
        // Sessions are picked by their API path. /c is posted between the two kills, so it
        // outlives the single kill and falls to the one for all.
        if (kill == "one") HttpManager.KillSession("/b");
        Post("/c");
        if (kill == "all") HttpManager.KillAllSession();   // kills /a in flight too
        mHost.Step();
        // One frame is enough to drop the killed sessions that were waiting, while /a stays at the
        // head because its request is still out. Only the head is compared, since /c may stand
        // behind it.
        Assert.Equal(["/a"], HttpManager.HttpSessions.Select(s => s.SendPackage.MessageAPI).Take(1));
        Assert.DoesNotContain(HttpManager.HttpSessions, s => s.SendPackage.MessageAPI == "/b");

        first.Release();
        Assert.True(StepUntil(() => QueueDrained() && mServer.Received.Count == sent.Length));
        StepAWhile();
        Assert.Equal(sent, mServer.ReceivedPaths);
        // When all are killed, /a has reached the server but its callback stays silent, so no
        // event is expected. Otherwise just the outcome and the path are compared, without the
        // reply text.
        Assert.Equal(kill == "all" ? [] : events, mEvents.Select(e => e.Split(' ')[0] + " " + e.Split(' ')[1]));
    }

    [Fact]
    public void A_session_killed_before_the_first_frame_is_never_sent()
    {
        Answer("/b", "B");
        Post("/a");
        Post("/b");
        // No frame has run since the posts, so /a is still waiting and can leave without a
        // request.
        HttpManager.KillSession("/a");
        mHost.Step();
        Assert.Equal(["/b"], HttpManager.HttpSessions.Select(s => s.SendPackage.MessageAPI));
        Assert.True(StepUntil(() => mEvents.Count == 1));
        Assert.Equal(["ok /b B"], mEvents);
        Assert.Equal(["/b"], mServer.ReceivedPaths);
    }

    [Fact]
    public void A_session_killed_in_flight_gets_its_answer_discarded_and_then_leaves()
    {
        var held = mServer.Held("/a");
        Answer("/a", "A");
        var a = Post("/a");
        Assert.True(StepUntil(() => mServer.Received.Count == 1));
        HttpManager.KillAllSession();
        StepAWhile(5);
        Assert.Single(HttpManager.HttpSessions); // still in flight, so still queued
        Assert.Equal(SessionState.Processing, HttpManager.HttpSessions[0].State);

        held.Release();
        Assert.True(StepUntil(QueueDrained));
        Assert.Empty(mEvents);
        // The answer is thrown away before the converter sees it, not merely kept from the
        // callback.
        Assert.Equal(0, a.Answer.Fills);

        // A further post has to go through, which shows that the kill applied to the sessions
        // queued at the time and not to later ones.
        Answer("/b", "B");
        Post("/b");
        Assert.True(StepUntil(() => mEvents.Count == 1));
        Assert.Equal(["ok /b B"], mEvents);
    }

    // ---- responder ----

    const HttpResponseResult C = HttpResponseResult.CONTINUE, B = HttpResponseResult.BREAK;

    /// <summary>
    /// The rows follow the order of the hooks. A BREAK before the post means no request at all. On
    /// success the package is filled before the responder is asked, so a BREAK there leaves it
    /// filled while the callback stays silent. A status of 500 goes to the failure hook, and
    /// nothing is filled.
    /// </summary>
    [Theory]
    [InlineData(200, C, C, C, "ok /r R", true, 1, "before succeed")]
    [InlineData(200, B, C, C, "", false, 0, "before")]
    [InlineData(200, C, B, C, "", true, 1, "before succeed")]   // filled, yet no callback
    [InlineData(500, C, C, C, "fail /r HTTP/1.1 500 Internal Server Error", true, 0, "before failed")]
    [InlineData(500, C, C, B, "", true, 0, "before failed")]
    public void The_responder_can_veto_posts_and_answers(int status, HttpResponseResult before, HttpResponseResult succeed,
        HttpResponseResult failed, string expectedEvent, bool sent, int fills, string calls)
    {
        var responser = new ScriptedResponser { Before = before, Succeed = succeed, Failed = failed };
        HttpManager.HttpResponser = responser;
        Answer("/r", "R", status);
        var p = Post("/r");
        if (!sent) Assert.True(QueueDrained()); // a veto queues nothing

        Assert.True(StepUntil(QueueDrained));
        // The queue is already empty here; the extra frames would reveal a late callback or
        // request.
        StepAWhile(5);
        Assert.Equal(expectedEvent == "" ? [] : [expectedEvent], mEvents);
        Assert.Equal(sent ? ["/r"] : [], mServer.ReceivedPaths);
        Assert.Equal(fills, p.Answer.Fills);
        Assert.Equal(calls.Split(' ').Select(c => c + " /r"), responser.Calls);
    }

    // ---- failures never stall the queue ----

    [Theory]
    [InlineData("server", "/missing", "404")]
    [InlineData("refused", "/x", "127.0.0.1")]
    [InlineData("none", "Unknown", "127.0.0.1Unknown")] // the initial host and the base API path: no scheme, no separator
    [InlineData("ftp", "/x", "ftp")]
    public void Transport_failures_reach_the_failure_callback_and_the_queue_moves_on(string host, string api, string fragment)
    {
        mServer.On("/missing").Status = 404;
        HttpManager.HTTP_HOST_IP = host switch
        {
            "server" => mServer.BaseUrl,
            "refused" => $"http://127.0.0.1:{LoopbackServer.FreePort()}",
            "none" => "127.0.0.1",
            _ => "ftp://127.0.0.1",
        };
        Post(api);
        Assert.True(StepUntil(() => mEvents.Count == 1));
        Assert.StartsWith($"fail {api} ", mEvents[0]);
        Assert.Contains(fragment, mEvents[0]);

        // The host is put right before the next post, so its success shows that the failed session
        // has left the head of the queue.
        HttpManager.HTTP_HOST_IP = mServer.BaseUrl;
        Answer("/next", "N");
        Post("/next");
        Assert.True(StepUntil(() => mEvents.Count == 2));
        Assert.Equal("ok /next N", mEvents[1]);
    }

    [Fact]
    public void Without_a_converter_each_session_fails_with_the_logged_error()
    {
        HttpManager.DataConvertor = null;
        var errors = new List<string>();
        void OnLog(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        // The event is static, so the handler has to be removed in the finally block, or it would
        // go on collecting lines from later tests.
        Log.Written += OnLog;
        try
        {
            Post("/a");
            Post("/b");
            Assert.True(StepUntil(() => mEvents.Count == 2));
        }
        finally
        {
            Log.Written -= OnLog;
        }
        // The text asks for a data converter to be configured in HttpManager. It is compared word
        // for word with both the log line and the callback errors, so it has to change together
        // with the message there.
        const string message = "请在HttpManager中配置一个数据转化器";
        // The second session's error is the same text: a repeat, counted rather than written again.
        Assert.Equal([message], errors);
        Assert.Equal([$"fail /a {message}", $"fail /b {message}"], mEvents);
        Assert.Empty(mServer.Received);
        mHost.Step();
        Assert.True(QueueDrained());
    }

    [Fact]
    public void A_converter_that_throws_fails_its_session_only()
    {
        mConvertor.ThrowOnSend = true;
        Post("/a");
        Assert.True(StepUntil(() => mEvents.Count == 1));
        // The text of the exception is passed unchanged to the failure callback.
        Assert.Equal("fail /a cannot encode this one", mEvents[0]);

        mConvertor.ThrowOnSend = false;
        Answer("/b", "B");
        Post("/b");
        Assert.True(StepUntil(() => mEvents.Count == 2));
        Assert.Equal(["/b"], mServer.ReceivedPaths);
    }

    // ---- what goes over the wire ----

    [Fact]
    public void The_request_is_host_plus_API_with_the_converters_body_and_the_shared_headers()
    {
        // This dictionary is shared by the requests, and the converter gets it too, so one request
        // carries both the headers set here and those the converter adds.
        HttpManager.HTTPHeader = new() { ["X-Token"] = "t-1", ["Content-Type"] = "application/json" };
        var r = mServer.On("/api/v1/ask");
        r.Body = "{\"reply\":\"fine\"}";
        r.Headers["X-Reply"] = "yes";
        var p = Post("/api/v1/ask");
        Assert.True(StepUntil(() => mEvents.Count == 1));

        var got = Assert.Single(mServer.Received);
        Assert.Equal("/api/v1/ask", got.Path);
        Assert.Equal("{\"ask\":\"/api/v1/ask\"}", got.Body);
        Assert.Equal("t-1", got.Headers["X-Token"]);
        Assert.Equal("by-convertor", got.Headers["X-Added"]); // added by the converter to the shared headers
        Assert.Equal("application/json", got.Headers["Content-Type"]);
        Assert.Equal(["ok /api/v1/ask fine"], mEvents);
        // The headers of the response travel the other way and reach the converter together with
        // the body.
        Assert.Equal("yes", p.Answer.ReplyHeader);
    }

    // ---- the manager itself ----

    [Fact]
    public void The_manager_is_one_surviving_node_created_on_first_post()
    {
        // Looking up the node before any post shows that configuring HttpManager in the
        // constructor does not create it.
        Assert.Null(mHost.World.FindNode(HttpManager.NodeName));
        Post("/a");
        var m = HttpManager.HttpManagerInstance!;
        Post("/b");
        Assert.Same(m, HttpManager.HttpManagerInstance);
        Assert.Equal(HttpManager.NodeName, m.Node.Name);
        Assert.True(m.Node.SurvivesSceneChanges);
        var found = new List<Node>();
        mHost.World.FindNodes(HttpManager.NodeName, found);
        // Searching the whole world by name catches a second node that comparing
        // HttpManagerInstance with itself could miss.
        Assert.Single(found);
    }

    [Fact]
    public void A_new_world_gets_a_new_manager_and_a_request_left_in_flight_does_not_hold_the_queue()
    {
        // The answer is never released, so this request is still in flight when the second world
        // appears.
        mServer.Held("/old");
        Post("/old");
        Assert.True(StepUntil(() => mServer.Received.Count == 1));
        var oldManager = HttpManager.HttpManagerInstance;

        // Creating this host makes its world the current one, although the first host is still
        // alive; from here on the static members of HttpManager refer to the new world.
        using var next = new HeadlessHost();
        // The settings and the queue are the world's: the new one starts empty and is configured anew.
        Assert.Empty(HttpManager.HttpSessions);
        HttpManager.HTTP_HOST_IP = mServer.BaseUrl;
        HttpManager.DataConvertor = mConvertor;
        Answer("/new", "N");
        Post("/new");
        Assert.NotSame(oldManager, HttpManager.HttpManagerInstance);
        // The new host is stepped directly, because the StepUntil helper of this class drives the
        // first one. The old request would hold up /new if the two worlds shared a queue.
        Assert.True(next.StepUntil(() => mEvents.Count == 1, Limit));
        Assert.Equal(["ok /new N"], mEvents);
    }
}
