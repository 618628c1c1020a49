using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

// The two-player side of the craft. Solo play never enters a room, so these answer false and the
// replica branch does not run; the room service will drive networkPosition and networkRotation.
public partial class RenewPlayer
{
    static bool IsMultiplayerMode() => false;

    static bool IsConnectedToRoomService() => false;

    bool IsReplica() => IsConnectedToRoomService() && !isMine;

    void FollowNetworkState()
    {
        if (networkPosition.LengthSquared() < 1e-10f) return;
        float t = Mathf.Clamp01(10f * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, networkPosition, t);
        if (networkRotation != Quaternion.Identity)
            Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, networkRotation, t));
    }
}
