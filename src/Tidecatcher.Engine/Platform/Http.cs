using System.Net.Http.Headers;
using System.Text;

namespace Tidecatcher.Engine;

public enum RequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
}

/// <summary>
/// One POST in flight. Yield it from a routine to wait; its fields change only on the main thread,
/// at the start of the frame after the answer arrived.
/// </summary>
public sealed class WebRequest : IYieldInstruction, IDisposable
{
    internal readonly CancellationTokenSource Cancel = new();
    bool disposed;

    public WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; private set; }
    public RequestResult Result { get; private set; } = RequestResult.InProgress;
    public long ResponseCode { get; private set; }
    public string Text { get; private set; } = "";
    public string? Error { get; private set; }
    public bool KeepWaiting => !IsDone;

    public void Complete(RequestResult result, long code, string text, string? error)
    {
        if (IsDone) return;
        Result = result;
        ResponseCode = code;
        Text = text;
        Error = error;
        IsDone = true;
    }

    /// <summary>Releases the request; one still in flight is abandoned.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!IsDone) Cancel.Cancel();
        Cancel.Dispose();
    }
}

/// <summary>The HTTP client the game talks to its server through.</summary>
public interface IHttpClient
{
    /// <summary>Starts a POST of <paramref name="body"/> (null for none) with at most one extra header.</summary>
    WebRequest Post(string url, byte[]? body, string? headerName = null, string? headerValue = null);
}

/// <summary>HttpClient underneath; completions are handed to the world's main thread.</summary>
public sealed class NetHttpClient : IHttpClient
{
    // Asks for compressed answers (the data download shrinks several times) and hands on the plain text.
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = System.Net.DecompressionMethods.GZip | System.Net.DecompressionMethods.Brotli,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly World world;

    public NetHttpClient(World world) => this.world = world;

    /// <summary>Hears the outcome of every request that completes, on the thread it completed on.</summary>
    public Action<string, RequestResult>? Observer { get; set; }

    public WebRequest Post(string url, byte[]? body, string? headerName = null, string? headerValue = null)
    {
        var request = new WebRequest(url);
        _ = Send(request, request.Cancel.Token, body, headerName, headerValue);
        return request;
    }

    async Task Send(WebRequest request, CancellationToken token, byte[]? body, string? headerName, string? headerValue)
    {
        RequestResult result;
        long code = 0;
        string text = "";
        string? error;
        try
        {
            using var msg = new HttpRequestMessage(HttpMethod.Post, request.Url);
            var content = new ByteArrayContent(body ?? []);
            if (headerName is not null && headerValue is not null)
            {
                if (headerName.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                    content.Headers.ContentType = MediaTypeHeaderValue.Parse(headerValue);
                else msg.Headers.TryAddWithoutValidation(headerName, headerValue);
            }
            msg.Content = content;
            using var response = await client.SendAsync(msg, token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            text = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                result = RequestResult.Success;
                error = null;
            }
            else
            {
                result = RequestResult.ProtocolError;
                error = $"HTTP/1.1 {code} {response.ReasonPhrase}";
            }
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            return; // released by its owner; nobody waits any more
        }
        catch (Exception e)
        {
            // Whatever went wrong (a refused port, a connect time-out, a header that does not parse),
            // the waiting routine must hear of it, or it waits for ever.
            result = RequestResult.ConnectionError;
            error = e.InnerException?.Message is { } inner ? $"{e.Message} ({inner})" : e.Message;
        }
        try { Observer?.Invoke(request.Url, result); }
        catch (Exception e) { Debug.LogException(e); }
        var r = result;
        var c = code;
        var t = text;
        var er = error;
        world.Post(() => request.Complete(r, c, t, er));
    }
}

/// <summary>Static view of the current world's HTTP client.</summary>
public static class Http
{
    public static WebRequest Post(string url, byte[]? body, string? headerName = null, string? headerValue = null) =>
        World.Current.Http.Post(url, body, headerName, headerValue);

    public static WebRequest PostJson(string url, string json) =>
        Post(url, Encoding.UTF8.GetBytes(json), "Content-Type", "application/json");
}
