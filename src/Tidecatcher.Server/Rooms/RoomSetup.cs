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
        return builder;
    }

    public static WebApplication MapRoomHub(this WebApplication app)
    {
        app.MapHub<RoomHub>(HubPath);
        return app;
    }
}
