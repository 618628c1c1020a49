using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Tidecatcher.Server.Common;

/// <summary>
/// The rate limits. Requests per connection run in ASP.NET Core's rate-limiting middleware; the limits
/// keyed by what a body says (new players, a player's letters and logs) use the same fixed-window
/// limiters, taken by the endpoints once they know the key.
/// </summary>
public sealed class RequestLimits : IDisposable
{
    public RequestLimits(IOptions<LimitOptions> options)
    {
        var o = options.Value;
        NewPlayers = Keyed(o.NewPlayersPerAddress);
        Letters = Keyed(o.LettersPerPlayer);
        Logs = Keyed(o.LogsPerPlayer);
    }

    public PartitionedRateLimiter<string> NewPlayers { get; }

    public PartitionedRateLimiter<string> Letters { get; }

    public PartitionedRateLimiter<string> Logs { get; }

    /// <summary>The 429 of every limit: the JSON message the game logs, and when to come back.</summary>
    public static async ValueTask WriteTooManyAsync(HttpContext http, RateLimitLease lease, CancellationToken ct)
    {
        http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        if (lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
        {
            http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        }
        await http.Response.WriteAsJsonAsync(new ErrorAnswer("too many requests, try again later"), ct);
    }

    /// <summary>As an endpoint's result, for the limits the endpoints take themselves.</summary>
    public static IResult TooMany(RateLimitLease lease) => new TooManyResult(lease);

    private static PartitionedRateLimiter<string> Keyed(WindowLimit limit) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(limit)));

    internal static FixedWindowRateLimiterOptions Window(WindowLimit limit) => new()
    {
        PermitLimit = Math.Max(1, limit.PermitLimit),
        Window = limit.Window,
        QueueLimit = 0,
    };

    public void Dispose()
    {
        NewPlayers.Dispose();
        Letters.Dispose();
        Logs.Dispose();
    }

    private sealed class TooManyResult(RateLimitLease lease) : IResult
    {
        public async Task ExecuteAsync(HttpContext http)
        {
            using (lease)
            {
                await WriteTooManyAsync(http, lease, http.RequestAborted);
            }
        }
    }
}

public static class RequestLimitSetup
{
    public static WebApplicationBuilder AddRequestLimits(this WebApplicationBuilder builder)
    {
        builder.Services.Configure<LimitOptions>(builder.Configuration.GetSection(LimitOptions.Section));
        builder.Services.AddSingleton<RequestLimits>();
        builder.Services.AddSingleton<RefusalLog>();
        builder.Services.AddHostedService<RefusalLog.Summarizer>();
        builder.Services.AddRateLimiter(_ => { });
        builder.Services.AddOptions<RateLimiterOptions>().Configure<IOptions<LimitOptions>, RefusalLog>((o, limits, refusals) =>
        {
            var perConnection = limits.Value.RequestsPerConnection;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
                RateLimitPartition.GetFixedWindowLimiter(ConnectionKey(http), _ => RequestLimits.Window(perConnection)));
            o.OnRejected = (context, ct) =>
            {
                refusals.Refused(context.HttpContext, "too many requests on one connection");
                return RequestLimits.WriteTooManyAsync(context.HttpContext, context.Lease, ct);
            };
        });
        return builder;
    }

    /// <summary>
    /// The client's connection; behind a proxy on this machine, which may carry many players on one
    /// connection of its own, the client's address (the forwarded-headers step has already put it in
    /// place and kept the proxy's own in X-Original-For).
    /// </summary>
    private static string ConnectionKey(HttpContext http) =>
        http.Request.Headers.ContainsKey("X-Original-For")
            ? "address " + http.Connection.RemoteIpAddress
            : "connection " + http.Connection.Id;
}
