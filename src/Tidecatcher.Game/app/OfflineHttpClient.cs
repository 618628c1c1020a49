using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The HTTP client of an --offline run: nothing leaves the machine. Every request fails as a
/// connection error on the next main-thread turn, so a waiting routine ends as it would without a network.
/// </summary>
public sealed class OfflineHttpClient : IHttpClient
{
    public const string OfflineError = "Offline: the network is switched off.";

    /// <summary>The world whose main thread hears the answers; set once the world exists.</summary>
    public World? World { get; set; }

    public WebRequest Post(string url, byte[]? body, string? headerName = null, string? headerValue = null)
    {
        var request = new WebRequest(url);
        var world = World ?? Tidecatcher.Engine.World.Current;
        world.Post(() => request.Complete(RequestResult.ConnectionError, 0, "", OfflineError));
        return request;
    }
}
