namespace Tidecatcher.Server.Rooms;

public static class RoomSetup
{
    public const string HubPath = "/rooms";

    /// <summary>Caps one incoming hub message; the largest legal call (a new room with every property) is far below it.</summary>
    public const long MaxMessageBytes = 16 * 1024;

    public static WebApplicationBuilder AddRooms(this WebApplicationBuilder builder)
    {
        builder.Services.AddSignalR(o => o.MaximumReceiveMessageSize = MaxMessageBytes);
        builder.Services.AddSingleton<RoomRegistry>();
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
