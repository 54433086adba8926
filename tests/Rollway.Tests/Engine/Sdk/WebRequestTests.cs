/*
 * Checks that HttpWebRequests turns the outcomes of a GET into an object to poll, with isDone, a
 * response code and an error text, instead of throwing. Handler takes the place of the network: it
 * makes its answer from a delegate, may wait at a gate first and counts its calls. Tests start a
 * request with Get and pass it to Finish, which waits until it is done, except where the state
 * right after Get is the point.
 */
using System.Net;
using Rollway.Engine.Sdk;

namespace Rollway.Tests.Engine.Sdk;

public class WebRequestTests
{
    /// <summary>Answers every request with <paramref name="answer"/>, after <paramref name="gate"/> opens if given.</summary>
    private sealed class Handler(Func<HttpResponseMessage> answer, ManualResetEventSlim? gate = null) : HttpMessageHandler
    {
        public int calls;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            // Atomic because the handler may run on a thread other than the test's.
            Interlocked.Increment(ref calls);
            gate?.Wait(token); // blocks its thread, never the caller's
            await Task.Yield();
            return answer();
        }
    }

    /// <summary>
    /// Sleeps at least 5 ms a round for up to 2000 rounds, so a request that never ends fails the
    /// assert after ten seconds or somewhat more.
    /// </summary>
    private static IWebRequest Finish(IWebRequest request)
    {
        // Polled as a frame would; the cap only guards a broken build from hanging the run.
        for (int i = 0; i < 2000 && !request.isDone; i++) Thread.Sleep(5);
        Assert.True(request.isDone);
        return request;
    }

    [Theory]
    [InlineData(HttpStatusCode.NoContent, null)]
    [InlineData(HttpStatusCode.OK, null)]
    [InlineData(HttpStatusCode.NotFound, "HTTP 404")]
    [InlineData(HttpStatusCode.ServiceUnavailable, "HTTP 503")]
    public void An_answer_is_done_with_an_error_only_for_an_error_status(HttpStatusCode status, string? error)
    {
        using var web = new HttpWebRequests(TimeSpan.FromSeconds(30), new Handler(() => new HttpResponseMessage(status)));
        var r = Finish(web.Get("http://probe.test/"));
        Assert.Equal((int)status, r.responseCode);
        if (error == null) Assert.Null(r.error);
        else Assert.StartsWith(error, r.error);
    }

    [Fact]
    public void A_network_failure_is_an_error_text_not_an_exception()
    {
        using var web = new HttpWebRequests(TimeSpan.FromSeconds(30), new Handler(() => throw new HttpRequestException("no route to host")));
        var r = Finish(web.Get("http://probe.test/"));
        Assert.Contains("no route to host", r.error);
    }

    /// <summary>
    /// isDone is read straight after Get, without Finish, so the refusal has to happen inside the
    /// call. The ftp case is a well-formed address whose scheme is refused.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://probe.test/file")]
    [InlineData("")]
    public void A_bad_address_is_done_at_once_with_an_error(string url)
    {
        var handler = new Handler(() => new HttpResponseMessage(HttpStatusCode.OK));
        using var web = new HttpWebRequests(TimeSpan.FromSeconds(30), handler);
        var r = web.Get(url);
        Assert.True(r.isDone);
        Assert.NotNull(r.error);
        Assert.Equal(0, handler.calls);
    }

    /// <summary>
    /// A Get that ran the handler on the calling thread would wait at a gate that is opened only
    /// further down in this test.
    /// </summary>
    [Fact]
    public void Get_returns_at_once_while_the_request_is_still_running()
    {
        using var gate = new ManualResetEventSlim(false);
        using var web = new HttpWebRequests(TimeSpan.FromSeconds(30), new Handler(() => new HttpResponseMessage(HttpStatusCode.NoContent), gate));
        var r = web.Get("http://probe.test/");
        Assert.False(r.isDone); // the handler is held at the gate
        Assert.Null(r.error);
        gate.Set();
        Assert.Null(Finish(r).error);
    }

    /// <summary>
    /// The gate is never set, so only the 100 ms limit can end this request.
    /// </summary>
    [Fact]
    public void A_request_that_gets_no_answer_times_out_with_an_error_text()
    {
        using var gate = new ManualResetEventSlim(false);
        using var web = new HttpWebRequests(TimeSpan.FromMilliseconds(100), new Handler(() => new HttpResponseMessage(HttpStatusCode.OK), gate));
        Assert.Contains("timed out", Finish(web.Get("http://probe.test/")).error);
    }
}
