/*
 * Tests web requests end to end against a loopback HTTP server, with a headless host standing for
 * the game's main loop. The constructor sets up the server's paths; a test sends a request into
 * the host's world and then steps frames until it is done. The transfer runs in real time on its
 * own, but its outcome is handed over only inside a host step, on the thread that steps. StepUntil
 * therefore pauses and steps by turns, while WaitUntilArrived only waits, to show the state
 * between arrival and hand-over.
 */
using System.Collections;
using DevServer;
using Engine.Core;
using Engine.Hosting;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>Awaits a request in a routine, as the game's fetches do.</summary>
public sealed class WebWaiter : Component
{
    /// <summary>
    /// Stays null until the routine has resumed, which is what the test polls for.
    /// </summary>
    public string? Answer;
    public int ResumedOnThread = -1;

    public void Fetch(string url) => StartRoutine(Run(url));

    /// <summary>
    /// Yielding the request suspends the routine until the request is done. A failure puts its
    /// error text into Answer, so a failed fetch shows up in the test's comparison instead of as a
    /// time-out.
    /// </summary>
    IEnumerator Run(string url)
    {
        var request = WebRequest.Get(url).Send(World);
        yield return request;
        Answer = request.Error ?? request.Text;
        ResumedOnThread = Environment.CurrentManagedThreadId;
    }
}

public sealed class WebRequestTests : IDisposable
{
    readonly LoopbackServer _server = new();
    readonly HeadlessHost _host = new();
    /// <summary>
    /// The tests are synchronous, so the thread that constructs the class also runs the test and
    /// steps the host.
    /// </summary>
    readonly int _mainThread = Environment.CurrentManagedThreadId;

    // /hello: text and a header; /echo: the method, a request header, the content type and the body
    // back; /big and /big-chunked: 100,000 bytes, with and without a length; /missing: 404 with a
    // body; /slow: held until the server stops.
    public WebRequestTests()
    {
        var hello = _server.On("/hello");
        hello.Body = "hi, 炸弹人";
        hello.ContentType = "text/plain; charset=utf-8";
        hello.Headers["X-Greeting"] = "yes";
        var echo = _server.On("/echo");
        echo.ContentType = "text/plain; charset=utf-8";
        // Built for each request from what arrived. A missing header gives an empty piece between
        // the bars, as null is interpolated as nothing.
        echo.BodyOf = r => $"{r.Method}|{r.Headers.GetValueOrDefault("X-Token")}|{r.Headers.GetValueOrDefault("Content-Type")}|{r.Body}";
        _server.On("/big").Body = new string('b', 100_000);
        var chunked = _server.On("/big-chunked");
        chunked.Body = new string('c', 100_000);
        chunked.Chunked = true;
        var missing = _server.On("/missing");
        missing.Status = 404;
        missing.Body = "nothing here";
        _server.Held("/slow");
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    // The transfer runs in real time, so frames are stepped with short real pauses, for at most 10 s.
    void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The request did not finish within 10 s.");
            Thread.Sleep(2);
            _host.Step();
        }
    }

    /// <summary>
    /// Does not step the host, unlike StepUntil: the answer is in, but no frame has yet handed it
    /// over.
    /// </summary>
    static void WaitUntilArrived(WebRequest r)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!r.Arrived)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("No answer within 10 s.");
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void An_answer_is_handed_over_on_the_main_thread_at_the_start_of_the_next_frame()
    {
        int completedOn = -1, completedInFrame = -1;
        var r = WebRequest.Get(_server.Url("/hello")).Send(_host.World);
        // Attaching the handler after Send cannot miss the event, because completion needs a host
        // step and none has run yet.
        r.Completed += x =>
        {
            completedOn = Environment.CurrentManagedThreadId;
            completedInFrame = _host.World.Time.FrameCount;
        };

        WaitUntilArrived(r);
        // Gives a completion wrongly raised from the transfer's own thread time to show up before
        // the checks.
        Thread.Sleep(20);
        Assert.False(r.IsDone); // nothing changes between frames
        Assert.Equal(-1, completedOn);

        _host.Step();

        Assert.True(r.IsDone);
        Assert.Equal(_mainThread, completedOn);
        Assert.Equal(_host.World.Time.FrameCount, completedInFrame);
        Assert.Equal(WebResult.Success, r.Result);
        Assert.Null(r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("hi, 炸弹人", r.Text);
        // The server sent the name as X-Greeting; the lower-case lookup shows that header names
        // match in any case.
        Assert.Equal("yes", r.ResponseHeaders["x-greeting"]);
        Assert.StartsWith("text/plain", r.ResponseHeaders["Content-Type"]);
    }

    [Fact]
    public void A_post_sends_its_headers_and_body()
    {
        // The body holds a character outside ASCII, so the comparison fails if either direction
        // uses an encoding other than UTF-8.
        var r = WebRequest.Post(_server.Url("/echo"), "{\"firstGame\":true,\"名\":1}")
            .SetHeaders(new Dictionary<string, string> { ["Content-Type"] = "application/json", ["X-Token"] = "t-1" })
            .Send(_host.World);

        StepUntil(() => r.IsDone);

        Assert.True(r.IsSuccess);
        Assert.Equal("POST|t-1|application/json|{\"firstGame\":true,\"名\":1}", r.Text);
    }

    /// <summary>
    /// An error status is still an answer, so its code and body are kept. Without an answer the
    /// status is 0 and the text is empty. Error is compared by its start only, which leaves room
    /// for further detail.
    /// </summary>
    [Theory]
    [InlineData("error status", WebResult.ProtocolError, "HTTP/1.1 404 Not Found", 404, "nothing here")]
    [InlineData("refused", WebResult.ConnectionError, "Cannot connect to destination host", 0, "")]
    [InlineData("time-out", WebResult.TimedOut, "Request timeout", 0, "")]
    public void A_failed_request_completes_with_an_error_text(string kind, WebResult result, string error, int status, string body)
    {
        // The refused case uses a port that was just released, so nothing listens there. The last
        // arm, the time-out, asks for a path that is held back, with a limit of 0.3 s.
        var r = kind switch
        {
            "error status" => WebRequest.Get(_server.Url("/missing")),
            "refused" => WebRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/"),
            _ => WebRequest.Get(_server.Url("/slow")).WithTimeout(0.3f),
        };
        r.Send(_host.World);

        StepUntil(() => r.IsDone);

        Assert.Equal(result, r.Result);
        Assert.False(r.IsSuccess);
        Assert.StartsWith(error, r.Error);
        Assert.Equal(status, r.StatusCode);
        Assert.Equal(body, r.Text);
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_on_the_main_thread()
    {
        var node = new Node(_host.World, "Fetcher");
        var waiter = node.AddComponent<WebWaiter>();
        _host.Step();

        waiter.Fetch(_server.Url("/hello"));
        // Answer is set just before ResumedOnThread, but within one step on this thread, so both
        // are filled in when the condition is next looked at.
        StepUntil(() => waiter.Answer != null);

        Assert.Equal("hi, 炸弹人", waiter.Answer);
        Assert.Equal(_mainThread, waiter.ResumedOnThread);
    }

    [Fact]
    public void Frames_go_on_while_a_request_is_outstanding_and_an_aborted_one_completes_as_aborted()
    {
        // The 20 s limit is longer than the 10 s that StepUntil allows, so a time-out cannot be
        // what completes this request.
        var r = WebRequest.Get(_server.Url("/slow")).WithTimeout(20).Send(_host.World);

        _host.Step(30);
        Assert.False(r.IsDone);

        r.Abort();
        // Abort alone does not complete the request here: the aborted result, too, is awaited by
        // stepping.
        StepUntil(() => r.IsDone);
        Assert.Equal(WebResult.Aborted, r.Result);
        Assert.Equal("Request aborted", r.Error);
    }

    /// <summary>
    /// Each bad value is refused by the call that receives it: the address by Get, a line break in
    /// a header by SetHeader, a zero time-out by its setter. The request stays usable after the
    /// last two and can be sent, but only once; the single entry in Received confirms that the
    /// second Send put nothing on the wire.
    /// </summary>
    [Fact]
    public void Bad_requests_are_refused_before_anything_is_sent()
    {
        Assert.Throws<ArgumentException>(() => WebRequest.Get("ftp://127.0.0.1/x"));
        Assert.Throws<ArgumentException>(() => WebRequest.Get("/relative"));
        var r = WebRequest.Get(_server.Url("/hello"));
        Assert.Throws<ArgumentException>(() => r.SetHeader("X-Evil", "a\r\nHost: other"));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.TimeoutSeconds = 0);
        r.Send(_host.World);
        Assert.Throws<InvalidOperationException>(() => r.Send(_host.World));
        StepUntil(() => r.IsDone);
        Assert.Single(_server.Received);
    }

    [Theory]
    [InlineData("/big")]
    [InlineData("/big-chunked")]
    public void An_answer_beyond_its_size_limit_fails_as_a_transport_error_and_is_not_kept(string path)
    {
        // Both answers are 100,000 bytes long. The roomy request's limit equals that size and
        // passes, so the limit is inclusive; the capped one fails even when no length is
        // announced, and none of its partial bytes remain.
        var capped = WebRequest.Get(_server.Url(path)).WithMaxAnswerBytes(50_000).Send(_host.World);
        var roomy = WebRequest.Get(_server.Url(path)).WithMaxAnswerBytes(100_000).Send(_host.World);
        StepUntil(() => capped.IsDone && roomy.IsDone);

        Assert.Equal(WebResult.ConnectionError, capped.Result);
        Assert.Equal("Answer too large: more than 50000 bytes", capped.Error);
        Assert.Empty(capped.Bytes);
        Assert.Equal("", capped.Text);
        Assert.True(roomy.IsSuccess, roomy.Error);
        Assert.Equal(100_000, roomy.Bytes.Length);
        // This request is only built, not sent, to read the limit that applies when none is given.
        Assert.Equal(WebRequest.DefaultMaxAnswerBytes, WebRequest.Get(_server.Url(path)).MaxAnswerBytes);
    }
}
