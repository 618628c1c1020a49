using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tidecatcher.Game.Tests.Sync;

/// <summary>
/// A loopback HTTP server that answers the three data paths with set answers, accepts every other
/// request, and records what reached it. The download answer can be held back until <see cref="ReleaseDownload"/>.
/// </summary>
sealed class DataServer : IDisposable
{
    public sealed record Answer(int Status, string Body)
    {
        public static Answer Ok(string body) => new(200, body);
        public static readonly Answer ServerError = new(500, "{\"message\":\"broken\"}");
    }

    public sealed record Received(string Method, string Path, long BodyLength, string? ContentType);

    readonly HttpListener listener;
    readonly TaskCompletionSource downloadGate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly ConcurrentQueue<Received> received = new();

    public Answer Version { get; set; } = Answer.Ok("7\t12.5\t3");
    public Answer Size { get; set; } = Answer.Ok("2048");
    public Answer Download { get; set; } = Answer.Ok("{}");
    public bool HoldDownload { get; set; }

    public string BaseUrl { get; }

    public DataServer()
    {
        // A free port can be taken by someone else between the probe and the bind; try a few.
        for (int attempt = 0; ; attempt++)
        {
            var url = $"http://127.0.0.1:{FreePort()}";
            var candidate = new HttpListener();
            candidate.Prefixes.Add(url + "/");
            try
            {
                candidate.Start();
                listener = candidate;
                BaseUrl = url;
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                candidate.Close();
            }
        }
        _ = Serve();
    }

    /// <summary>An address where nothing listens, so a request to it fails to connect.</summary>
    public static string DeadUrl() => $"http://127.0.0.1:{FreePort()}";

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public IReadOnlyList<Received> Requests => received.ToArray();

    /// <summary>Paths of the data requests, in arrival order.</summary>
    public IReadOnlyList<string> DataPaths => received.Select(r => r.Path).Where(p => p.StartsWith("/data/", StringComparison.Ordinal)).ToArray();

    public void ReleaseDownload() => downloadGate.TrySetResult();

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Handle(context);
        }
    }

    async Task Handle(HttpListenerContext context)
    {
        var request = context.Request;
        using (var body = new MemoryStream())
        {
            await request.InputStream.CopyToAsync(body);
            received.Enqueue(new Received(request.HttpMethod, request.Url!.AbsolutePath, body.Length, request.ContentType));
        }
        Answer answer;
        switch (request.Url.AbsolutePath)
        {
            case CONST.GameDataCheckUrl:
                answer = Version;
                break;
            case CONST.GameDataSizeCheckUrl:
                answer = Size;
                break;
            case CONST.GameDataGetUrl:
                if (HoldDownload) await downloadGate.Task;
                answer = Download;
                break;
            default:
                // The profile's own saves at start-up; accepted so that they log no errors.
                answer = Answer.Ok("{\"success\":true,\"message\":\"saved\"}");
                break;
        }
        try
        {
            var bytes = Encoding.UTF8.GetBytes(answer.Body);
            context.Response.StatusCode = answer.Status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
        {
            // The game released the request, or the server is shutting down.
        }
    }

    public void Dispose()
    {
        ReleaseDownload();
        listener.Close();
    }
}
