using Microsoft.Extensions.DependencyInjection.Extensions;
using StackExchange.Redis;

namespace Tidecatcher.Server.Rooms.Cluster;

/// <summary>
/// Several server instances behind one address: with a Redis connection string under "Rooms:Redis",
/// SignalR runs on the Redis backplane and the rooms live in Redis. Without one, nothing here is
/// registered and the single process keeps its rooms in memory.
/// </summary>
public static class ClusterSetup
{
    public const string RedisKey = "Rooms:Redis";

    /// <summary>Every key and channel of one deployment starts with this, so a shared Redis can hold several.</summary>
    public const string PrefixKey = "Rooms:RedisPrefix";
    public const string DefaultPrefix = "tidecatcher";

    /// <summary>The name a proxy in front knows this instance by; see <see cref="InstanceCookie"/>.</summary>
    public const string InstanceKey = "Rooms:Instance";

    /// <summary>
    /// Set on the room hub's negotiation answer: the client's WebSocket that follows must reach the
    /// instance that negotiated it, and the proxy routes on this cookie.
    /// </summary>
    public const string InstanceCookie = "tidecatcher_instance";

    public static WebApplicationBuilder AddCluster(this WebApplicationBuilder builder)
    {
        string? redis = builder.Configuration[RedisKey];
        if (string.IsNullOrWhiteSpace(redis)) return builder;
        string prefix = builder.Configuration[PrefixKey] is { Length: > 0 } p ? p : DefaultPrefix;

        var options = ConfigurationOptions.Parse(redis);
        // Start without Redis rather than fail: the connection keeps retrying in the background.
        options.AbortOnConnectFail = false;
        string? instance = builder.Configuration[InstanceKey];
        builder.Services.AddSingleton(new ClusterOptions(options, prefix, instance));
        if (!string.IsNullOrEmpty(instance))
            builder.Services.AddSingleton<IStartupFilter>(new InstanceCookieFilter(instance));
        builder.Services.AddSingleton<IConnectionMultiplexer>(services =>
        {
            var log = services.GetRequiredService<ILogger<ClusterOptions>>();
            var connection = ConnectionMultiplexer.Connect(options.Clone());
            log.LogInformation("Rooms on Redis {Endpoints} (prefix {Prefix})",
                string.Join(",", options.EndPoints.Select(e => e.ToString())), prefix);
            return connection;
        });
        builder.Services.RemoveAll<IRoomDirectory>();
        builder.Services.AddSingleton<RedisRoomDirectory>();
        builder.Services.AddSingleton<IRoomDirectory>(s => s.GetRequiredService<RedisRoomDirectory>());
        builder.Services.AddHostedService(s => s.GetRequiredService<RedisRoomDirectory>());
        builder.Services.AddSignalR().AddStackExchangeRedis(o =>
        {
            o.Configuration = options.Clone();
            o.Configuration.ChannelPrefix = RedisChannel.Literal(prefix + ":signalr:");
        });
        return builder;
    }
}

/// <summary>What the instance knows about the Redis it shares with the others.</summary>
public sealed class ClusterOptions(ConfigurationOptions redis, string prefix, string? name)
{
    public ConfigurationOptions Redis { get; } = redis;
    public string Prefix { get; } = prefix;

    /// <summary>This process's name among the instances, after its configured name; a restarted process is a new instance.</summary>
    public string InstanceId { get; } = (name is { Length: > 0 } ? name + "-" : "") + Guid.NewGuid().ToString("N")[..12];
}

sealed class InstanceCookieFilter(string instance) : IStartupFilter
{
    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use((context, nextStep) =>
        {
            if (context.Request.Path.StartsWithSegments(RoomSetup.HubPath + "/negotiate"))
                context.Response.Cookies.Append(ClusterSetup.InstanceCookie, instance, new CookieOptions
                {
                    Path = RoomSetup.HubPath,
                    HttpOnly = true,
                    SameSite = SameSiteMode.Strict,
                });
            return nextStep(context);
        });
        next(app);
    };
}
