namespace Rollway.Engine.Sdk;

/// <summary>A non-blocking web request, polled from the main thread.</summary>
public interface IWebRequest
{
    bool isDone { get; }

    /// <summary>Why the request failed (network, time-out or an HTTP error status); null on success or while running.</summary>
    string? error { get; }

    /// <summary>The HTTP status, 0 until a response arrives.</summary>
    int responseCode { get; }

    /// <summary>Gives the request up and closes its connection; a request already done is left as it is.</summary>
    void Abort();
}

/// <summary>Starts web requests; injectable so tests and offline runs use a stand-in.</summary>
public interface IWebRequests
{
    /// <summary>Starts a GET and returns at once; never throws.</summary>
    IWebRequest Get(string url);
}

/// <summary>GET requests on one shared <see cref="HttpClient"/> with a time-out, run off the main thread.</summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    private readonly TimeSpan _timeout;
    private readonly HttpMessageHandler? _handler;
    private HttpClient? _made;

    public HttpWebRequests(TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        _timeout = timeout;
        _handler = handler;
    }

    // Made with the first request: with probing off (the default) a start never loads the HTTP stack.
    private HttpClient _client => _made ??= new HttpClient(_handler ?? new SocketsHttpHandler(), disposeHandler: true) { Timeout = _timeout };

    public IWebRequest Get(string url)
    {
        var request = new Request();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish(0, $"not an http address: '{url}'");
            return request;
        }
        // Task.Run keeps even the synchronous part of sending (proxy look-up, connection set-up) off the frame.
        var client = _client;
        _ = Task.Run(() => Send(client, uri, request));
        return request;
    }

    private async Task Send(HttpClient client, Uri uri, Request request)
    {
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, request.token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            request.Finish(code, code >= 400 ? $"HTTP {code} {response.ReasonPhrase}" : null);
        }
        catch (OperationCanceledException) when (request.aborted)
        {
            request.Finish(0, "aborted");
        }
        catch (TaskCanceledException)
        {
            request.Finish(0, $"timed out after {_timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e)
        {
            request.Finish(0, e.InnerException != null ? $"{e.Message} ({e.InnerException.Message})" : e.Message);
        }
    }

    public void Dispose()
    {
        if (_made != null) _made.Dispose();
        else _handler?.Dispose();
    }

    private sealed class Request : IWebRequest
    {
        private readonly CancellationTokenSource _cancel = new();
        private volatile bool _done, _aborted;
        private string? _error;
        private int _code;

        public bool isDone => _done;
        public string? error => _done ? _error : null;
        public int responseCode => _done ? _code : 0;
        internal bool aborted => _aborted;
        internal CancellationToken token => _cancel.Token;

        public void Abort()
        {
            if (_done || _aborted) return;
            _aborted = true;
            // Cancelling a request in flight makes the handler drop its connection rather than keep it for reuse.
            _cancel.Cancel();
        }

        internal void Finish(int code, string? error)
        {
            _code = code;
            _error = error;
            _done = true; // the volatile write publishes the two fields above
        }
    }
}

/// <summary>A machine without network: every request is done at once with an error.</summary>
public sealed class OfflineWebRequests : IWebRequests
{
    private static readonly IWebRequest Failed = new Done();

    public IWebRequest Get(string url) => Failed;

    private sealed class Done : IWebRequest
    {
        public bool isDone => true;
        public string? error => "offline";
        public int responseCode => 0;
        public void Abort() { }
    }
}
