using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

// The two-player side of the craft. The own craft writes its position and state into the room's
// stream every tick; the partner's copy is a replica that only follows what arrives.
public partial class RenewPlayer : IRoomStreamObserver
{
    static bool IsMultiplayerMode() => NetworkManager.Current?.IsMultiplayerMode ?? false;

    // Only a service that already exists is asked: solo play must not make one.
    static bool IsConnectedToRoomService() => World.HasCurrent && World.Current.RoomServiceIfMade is { IsConnected: true };

    bool IsReplica() => IsConnectedToRoomService() && !isMine;

    /// <summary>
    /// Takes ownership from the room service's view. The service marks the view after the copy has
    /// woken, so this runs before the first frame; a view no service has bound (solo) is left alone.
    /// </summary>
    void BindToNetworkView()
    {
        if (GetComponent<NetworkView>() is not { OwnerActorNumber: > 0 } view) return;
        isMine = view.IsMine;
        viewId = view.ViewId;
    }

    /// <summary>The partner's replica at a glance: a warmer tint and a name tag under the hull, clear of the stage's top panels.</summary>
    public static readonly Color PartnerTint = new(1f, 0.7f, 0.5f, 0.92f);
    public const string PartnerTagName = "PartnerTag";

    void MarkAsPartner()
    {
        if (skeletonAnimation is not null) skeletonAnimation.Color = PartnerTint;
        if (Transform.Find(PartnerTagName) is not null) return;
        var tag = new GameObject(PartnerTagName, Transform);
        tag.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        tag.AddComponent(new TextMesh
        {
            Text = Managers.STRING.GetString(NetworkManager.STRING_PARTNER_TAG) ?? NetworkManager.TEXT_PARTNER_TAG,
            CharacterSize = 0.24f,
            Color = Color.FromHex(0xFFE3C7),
            OutlineColor = Color.FromHex(0x5A2A10),
            SortingOrder = CraftPrefabs.LabelOrder + 2,
        });
    }

    void FollowNetworkState()
    {
        if (networkPosition.LengthSquared() < 1e-10f) return;
        float t = Mathf.Clamp01(10f * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, networkPosition, t);
        if (networkRotation != Quaternion.Identity)
            Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, networkRotation, t));
    }

    public void OnRoomSerialize(RoomStream stream)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Transform.Position);
            stream.SendNext(Transform.Rotation);
            stream.SendNext(currentState == PlayerState.Shot);
            stream.SendNext(_isHovering);
            return;
        }
        // A tick that does not carry the four values in order is dropped whole, so a bad packet cannot half-move the replica.
        if (stream.ReceiveNext() is not Vector3 position || stream.ReceiveNext() is not Quaternion rotation
            || stream.ReceiveNext() is not bool attacking || stream.ReceiveNext() is not bool hovering)
            return;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)
            || !float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W))
            return;
        networkPosition = position;
        networkRotation = rotation;
        isAttacking = attacking;
        _isHovering = hovering;
    }
}
