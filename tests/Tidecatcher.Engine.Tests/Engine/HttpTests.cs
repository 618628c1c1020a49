/*
 * Runs the engine's web requests against a real HTTP listener that the test process hosts on the
 * loopback address. The listener answers on a background task and records what the latest request
 * carried. A test sends a request, steps its world frame by frame until the request is done, then
 * checks both the request's result and the listener's records. Stepping is essential, because a
 * request finishes only inside a frame, however early the answer arrives. The cases cover success,
 * an error status, requests that never get out and compressed answers.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tidecatcher.Engine;

namespace Tidecatcher.Engine.Tests;

/// <summary>
/// A loopback HTTP server: "/fail" answers 500, "/gzip" and "/br" answer in that encoding when the
/// request accepts it (plainly otherwise), anything else 200 with a fixed body.
/// </summary>
sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Task loop;

    public LoopbackServer()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        // Serve starts only after listener.Start, because its loop tests IsListening first and
        // would otherwise end at once.
        loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    /// <summary>
    /// The Last values are written on the serving task before the answer goes out, so a test that
    /// has seen its request finish reads the values of that request.
    /// </summary>
    public byte[] LastBody { get; private set; } = [];
    public string? LastContentType { get; private set; }
    public string? LastToken { get; private set; }
    /// <summary>The encoding the last answer went out in, or null when it went out plainly.</summary>
    public string? LastEncoding { get; private set; }

    public static int FreePort()
    {
        // Port 0 lets the system pick a free port. The probe gives it up before returning, so the
        // caller can bind it, or leave it closed to have a connection refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw. These exception types are
            // therefore the normal way out of the loop, not a test failure.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            LastBody = ms.ToArray();
            LastContentType = ctx.Request.ContentType;
            LastToken = ctx.Request.Headers["X-Tide-Token"];
            bool fail = ctx.Request.Url!.AbsolutePath == "/fail";
            ctx.Response.StatusCode = fail ? 500 : 200;
            var answer = Encoding.UTF8.GetBytes(fail ? "{\"message\":\"broken\"}" : "{\"result\":\"잡았다\"}");
            ctx.Response.ContentType = "application/json; charset=utf-8";
            // "/gzip" becomes "gzip" and "/br" becomes "br", while a path such as
            // "/users/newLogin" becomes "users/newLogin" and matches neither name below.
            string encoding = ctx.Request.Url.AbsolutePath.TrimStart('/');
            LastEncoding = null;
            // The "or" belongs to the pattern and binds before &&, so the Accept-Encoding check
            // holds for both encodings. A missing header counts as accepting nothing.
            if (encoding is "gzip" or "br" && (ctx.Request.Headers["Accept-Encoding"] ?? "").Contains(encoding))
            {
                answer = Compress(answer, encoding);
                LastEncoding = encoding;
                ctx.Response.AddHeader("Content-Encoding", encoding);
            }
            await ctx.Response.OutputStream.WriteAsync(answer);
            ctx.Response.Close();
        }
    }

    static byte[] Compress(byte[] bytes, string encoding)
    {
        using var ms = new MemoryStream();
        // The compressor has to be disposed before the buffer is read, since closing it writes the
        // last block. ToArray still works on the MemoryStream that this closes.
        using (Stream z = encoding == "gzip"
            ? new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.Fastest)
            : new System.IO.Compression.BrotliStream(ms, System.IO.Compression.CompressionLevel.Fastest))
        {
            z.Write(bytes);
        }
        return ms.ToArray();
    }

    public void Dispose()
    {
        // Closing first ends the pending wait in Serve, which lets the loop finish. The bounded
        // wait keeps a stuck loop from hanging the test run.
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}

public class HttpTests
{
    sealed class Waiter
    {
        /// <summary>
        /// -1 stands for "not resumed yet", so a coroutine that never went on cannot match a real
        /// frame number.
        /// </summary>
        public int ResumedInFrame = -1;
        public int ResumedOnThread;
    }

    static IEnumerator Await(WebRequest request, Waiter waiter)
    {
        yield return request;
        waiter.ResumedInFrame = Time.FrameCount;
        waiter.ResumedOnThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// Steps frames until the request is done, within a deadline. Between steps it checks that the
    /// request did not change on its own: completions land only inside a frame.
    /// </summary>
    /// <returns>The thread that ran the frame in which it finished.</returns>
    static async Task<int> StepUntilDone(World w, WebRequest request)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        int thread = 0;
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "the request did not finish in time");
            // The pause gives the network time to answer outside any frame. The check after it
            // fails if the request completed by itself in the meantime.
            await Task.Delay(5);
            Assert.False(request.IsDone);
            // Code after an await may continue on a different thread, so the thread is noted right
            // before each step and the last note belongs to the finishing frame.
            thread = Environment.CurrentManagedThreadId;
            w.Step(Worlds.Dt);
        }
        return thread;
    }

    [Fact]
    public async Task A_post_delivers_its_body_and_header_and_completes_on_the_main_thread()
    {
        using var server = new LoopbackServer();
        var w = Worlds.New();
        var host = new GameObject("@GameNet").AddComponent<Host>();
        var body = Encoding.UTF8.GetBytes("{\"userID\":\"물고기\"}");
        var request = Http.PostJson(server.Url("/users/newLogin"), Encoding.UTF8.GetString(body));
        var waiter = new Waiter();
        host.StartCoroutine(Await(request, waiter));

        int thread = await StepUntilDone(w, request);
        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"result\":\"잡았다\"}", request.Text);
        Assert.Null(request.Error);
        Assert.Equal(body, server.LastBody);
        Assert.Equal("application/json", server.LastContentType);
        Assert.Equal(w.Clock.FrameCount, waiter.ResumedInFrame); // the frame that took in the answer
        Assert.Equal(thread, waiter.ResumedOnThread);

        // The bytes 1, 2, 250 are not valid UTF-8, so they arrive unchanged only if the body is
        // never treated as text.
        var withToken = Http.Post(server.Url("/game/SaveUserResource"), [1, 2, 250], "X-Tide-Token", "abc");
        await StepUntilDone(w, withToken);
        Assert.Equal("abc", server.LastToken);
        Assert.Equal(new byte[] { 1, 2, 250 }, server.LastBody);
        request.Dispose();
        // A second Dispose must be harmless; the test fails if it throws.
        request.Dispose();
    }

    [Fact]
    public async Task A_server_error_is_a_protocol_error_with_its_code_and_body()
    {
        using var server = new LoopbackServer();
        var w = Worlds.New();
        var request = Http.PostJson(server.Url("/fail"), "{}");
        await StepUntilDone(w, request);
        Assert.Equal(RequestResult.ProtocolError, request.Result);
        Assert.Equal(500, request.ResponseCode);
        Assert.Contains("500", request.Error);
        Assert.Equal("{\"message\":\"broken\"}", request.Text);
    }

    // requests that cannot even be sent: nobody listening, a header that does not parse
    public static TheoryData<string, string?> Unsendable => new()
    {
        { "refused", "application/json" },
        { "bad header", "not a media type;;" },
    };

    [Theory]
    [MemberData(nameof(Unsendable))]
    public async Task A_request_that_cannot_be_sent_ends_as_a_connection_error(string what, string? contentType)
    {
        var w = Worlds.New();
        // The refused case targets a port that was just given up. In the other case the content
        // type does not parse, so the request fails before the address matters.
        string url = what == "refused"
            ? $"http://127.0.0.1:{LoopbackServer.FreePort()}/data/getUpdateData"
            : "http://127.0.0.1:9/data/getUpdateData";
        var request = Http.Post(url, [], "Content-Type", contentType);
        await StepUntilDone(w, request);
        Assert.Equal(RequestResult.ConnectionError, request.Result);
        // No answer was received, so there is no status code and it stays 0, unlike a protocol
        // error, which carries the server's code.
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("br")]
    public async Task A_compressed_answer_is_asked_for_and_arrives_as_plain_text(string encoding)
    {
        using var server = new LoopbackServer();
        var w = Worlds.New();
        var request = Http.Post(server.Url("/" + encoding), null);
        await StepUntilDone(w, request);
        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal("{\"result\":\"잡았다\"}", request.Text);
        // The text alone would also match a plain answer. The server sets this value only when the
        // request offered the encoding, so it proves that compression was asked for.
        Assert.Equal(encoding, server.LastEncoding);
    }
}
