using Microsoft.Extensions.DependencyInjection.Extensions;
using Tidecatcher.Rooms.Contracts;

namespace Tidecatcher.Server.Rooms;

public static class RoomSetup
{
    public const string HubPath = RoomWire.HubPath;

    /// <summary>Caps one incoming hub message; the largest legal call (a new room with every property) is far below it.</summary>
    public const long MaxMessageBytes = 16 * 1024;

    /// <summary>The hub and its in-memory rooms; a directory registered before this call is kept.</summary>
    public static WebApplicationBuilder AddRooms(this WebApplicationBuilder builder)
    {
        builder.Services.AddSignalR(o => o.MaximumReceiveMessageSize = MaxMessageBytes);
        var options = builder.Configuration.GetSection("Rooms").Get<RoomHubOptions>() ?? new RoomHubOptions();
        builder.Services.AddSingleton(options);
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<RoomConnections>();
        builder.Services.TryAddSingleton<IRoomPost>(s => s.GetRequiredService<RoomConnections>());
        builder.Services.TryAddSingleton<IRoomDirectory, InMemoryRoomDirectory>();
        builder.Services.AddSingleton<RoomRateLimits>();
        // A refused call is the client's mistake, not a server error; the hub logs its own failures.
        builder.Logging.AddFilter("Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher", LogLevel.Critical);
        return builder;
    }

    public static WebApplication MapRoomHub(this WebApplication app)
    {
        app.MapHub<RoomHub>(HubPath);
        return app;
    }
}
