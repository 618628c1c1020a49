/*
 * Gives the backend tests a real HTTP endpoint on this machine. The constructor binds a free port
 * and starts Serve in the background, which reads one request, queues it, asks Respond for the
 * answer and writes it before accepting the next. The test's thread takes the queued requests in
 * order with Next. A Respond that blocks therefore holds up later requests, which some tests use
 * to control timing.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tidecatcher.Game.Tests;

/// <summary>A small HTTP server on a free loopback port that records each request and answers it.</summary>
sealed class LoopbackServer : IDisposable
{
    public sealed record Received(string Method, string Path, string? ContentType, string[] HeaderNames, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    readonly HttpListener listener = new();
    readonly BlockingCollection<Received> received = new();
    readonly CancellationTokenSource stop = new();

    /// <summary>Status and body for a request; runs on the listener's thread.</summary>
    public Func<Received, (int status, string body)> Respond { get; set; } = _ => (200, "{\"success\":true}");

    /// <summary>
    /// Has no trailing slash, since the client's paths begin with one, while the listener's prefix
    /// must end in one.
    /// </summary>
    public string BaseUrl { get; }

    public LoopbackServer()
    {
        // Another process may take the port between the probe and Start. The first five failures
        // are retried with a new port; a sixth is thrown.
        for (int attempt = 0; ; attempt++)
        {
            var url = $"http://127.0.0.1:{FreePort()}/";
            // Drops the prefix of a failed attempt, or Start would try that port again.
            listener.Prefixes.Clear();
            listener.Prefixes.Add(url);
            try
            {
                listener.Start();
                BaseUrl = url.TrimEnd('/');
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Serve);
    }

    /// <summary>A loopback address on which nothing listens: connecting is refused.</summary>
    public static string RefusingUrl() => $"http://127.0.0.1:{FreePort()}";

    /// <summary>
    /// Binding to port 0 lets the system pick a free port, which is released again at once so the
    /// caller can use it.
    /// </summary>
    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                // Closing the listener makes the pending wait throw; once stop is set, that is the
                // normal way out of the loop.
                return;
            }
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            var request = new Received(context.Request.HttpMethod, context.Request.Url!.AbsolutePath,
                context.Request.ContentType, context.Request.Headers.AllKeys.Select(k => k!).ToArray(), body.ToArray());
            // Queued before Respond runs, so a test can see that a request has arrived while its
            // answer is still held back.
            received.Add(request);
            var (status, text) = Respond(request);
            var bytes = Encoding.UTF8.GetBytes(text);
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            // The length counts encoded bytes, not characters: a Korean syllable takes three in
            // UTF-8.
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    /// <summary>The next request, waiting at most a few seconds for it.</summary>
    public Received Next()
    {
        if (!received.TryTake(out var request, TimeSpan.FromSeconds(10)))
            throw new TimeoutException("No request reached the server.");
        return request;
    }

    /// <summary>
    /// Requests that have arrived and have not yet been taken with Next.
    /// </summary>
    public int Pending => received.Count;

    public void Dispose()
    {
        // Cancelled before the listener closes, so that Serve recognises the resulting exception
        // as a shutdown.
        stop.Cancel();
        listener.Close();
        received.Dispose();
    }
}
