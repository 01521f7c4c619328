namespace TumbleRun.Platform.Net;

/// <summary>How a request ended.</summary>
public enum WebResult
{
    InProgress,
    /// <summary>The server answered with a success status.</summary>
    Success,
    /// <summary>No answer: the server could not be reached, the connection broke or the time ran out.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (4xx, 5xx).</summary>
    ProtocolError,
}

/// <summary>One HTTP GET. Its fields change once, on the main thread, when it completes.</summary>
public sealed class GetRequest
{
    internal GetRequest(string url) => Url = url;

    public string Url { get; }

    public bool IsDone { get; private set; }

    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>The status code of the answer; 0 when there was none.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The body of the answer as text (empty when there was none).</summary>
    public string Text { get; private set; } = "";

    /// <summary>What went wrong, for the log; empty on success.</summary>
    public string Error { get; private set; } = "";

    internal void Complete(WebResult result, int code, string text, string error)
    {
        Result = result;
        ResponseCode = code;
        Text = text;
        Error = error;
        IsDone = true;
    }
}

/// <summary>
/// HTTP GET for game code. A request runs on the thread pool; its completion is handed to the
/// main thread through <paramref name="post"/> (the world's end-of-frame queue), so a routine can
/// wait for <see cref="GetRequest.IsDone"/> and read the answer there. Nothing here blocks the
/// caller, whatever the server does.
/// </summary>
public sealed class WebRequests(Action<Action> post, OnlineEndpoint? endpoint = null, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Answers larger than this are cut off as an error.</summary>
    public const int MaxBodyBytes = 1024 * 1024;

    private readonly HttpClient _http = new(handler ?? new SocketsHttpHandler { ConnectTimeout = timeout ?? DefaultTimeout })
    {
        Timeout = timeout ?? DefaultTimeout,
        MaxResponseContentBufferSize = MaxBodyBytes,
    };
    private readonly OnlineEndpoint _endpoint = endpoint ?? OnlineEndpoint.None;

    /// <summary>Starts a GET of <paramref name="url"/> (absolute, or a path on the online
    /// server); <paramref name="completed"/>, if given, runs on the main thread when it is done.</summary>
    public GetRequest Get(string url, Action<GetRequest>? completed = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new GetRequest(url);
        _ = Task.Run(async () =>
        {
            var (result, code, text, error) = await SendAsync(url).ConfigureAwait(false);
            post(() =>
            {
                request.Complete(result, code, text, error);
                completed?.Invoke(request);
            });
        });
        return request;
    }

    private async Task<(WebResult, int, string, string)> SendAsync(string url)
    {
        try
        {
            var address = await _endpoint.ResolveAsync(url).ConfigureAwait(false);
            using var response = await _http.GetAsync(address).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            int code = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? (WebResult.Success, code, text, "")
                : (WebResult.ProtocolError, code, text, $"HTTP/1.1 {code} {response.ReasonPhrase}");
        }
        catch (TaskCanceledException)
        {
            return (WebResult.ConnectionError, 0, "", "Request timeout");
        }
        catch (Exception e)
        {
            // Whatever went wrong on the way (no server, refused, reset, a server that failed to
            // start), the request ends, as a connection error.
            return (WebResult.ConnectionError, 0, "", WebErrors.Describe(e));
        }
    }

    public void Dispose() => _http.Dispose();
}
