using Tidecatcher.Engine;
using Tidecatcher.Game;
using Tidecatcher.Rooms.Client;
using Tidecatcher.Rooms.Contracts;

namespace Tidecatcher.Desktop;

/// <summary>The room service the desktop game plays two-player through: the game server's room hub.</summary>
public static class DesktopRooms
{
    /// <summary>An offline run gets none: its world's room service cannot connect.</summary>
    public static Func<World, IRoomService>? For(GameOptions options) =>
        options.Offline ? null : world => new SignalRRoomService(world, RoomWire.HubUrlFor(CONST.GameServerUrl));
}
