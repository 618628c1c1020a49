using Tidecatcher.Rooms.Contracts;

namespace Tidecatcher.Engine;

/// <summary>A component that takes part in the owner's per-tick stream of a networked object.</summary>
public interface IRoomStreamObserver
{
    void OnRoomSerialize(RoomStream stream);
}

/// <summary>
/// Marks an object as networked. The owner's copy writes its observers' values at the service's
/// serialization rate; the other clients' copies read them in the same order.
/// </summary>
public sealed class NetworkView : Component
{
    internal RoomClient? client;
    float sinceSend;

    public int ViewId { get; set; }
    /// <summary>This client controls the object. Set by the service, or by hand for a local copy.</summary>
    public bool IsMine { get; set; }
    public int OwnerActorNumber { get; internal set; }
    public string PrefabPath { get; internal set; } = "";

    internal IRoomStreamObserver[] Observers => GameObject.GetComponents<IRoomStreamObserver>();

    protected internal override void LateUpdate()
    {
        if (client is null || !IsMine) return;
        sinceSend += Time.UnscaledDeltaTime;
        float interval = 1f / Math.Max(1f, client.SerializationRate);
        if (sinceSend < interval) return;
        sinceSend = 0;
        client.SendViewState(this);
    }

    protected internal override void OnDestroy() => client?.Forget(this);
}

/// <summary>The values of one tick of a networked object, written by the owner and read in order by the others.</summary>
public sealed class RoomStream
{
    readonly List<object?> values;
    int next;

    internal RoomStream() => values = new();

    internal RoomStream(object?[] received)
    {
        values = new(received);
        IsWriting = false;
    }

    public bool IsWriting { get; } = true;
    public bool IsReading => !IsWriting;
    public int Count => values.Count;
    internal IReadOnlyList<object?> Values => values;

    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("The stream is being read.");
        if (!RoomValues.IsSupported(value)) throw new ArgumentException($"A {value!.GetType().Name} cannot be streamed.");
        values.Add(value);
    }

    /// <summary>The next value, or null past the end.</summary>
    public object? ReceiveNext() => next < values.Count ? values[next++] : null;
}
