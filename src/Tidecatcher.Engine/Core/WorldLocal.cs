namespace Tidecatcher.Engine;

/// <summary>
/// A setting each world keeps for itself. Set while a world is current, it changes that world's value
/// and is also what worlds made later in the same flow start with; set before a world is made, it is
/// that world's starting value. Nothing is shared between flows, so worlds in parallel tests stay apart.
/// </summary>
public sealed class WorldLocal<T>(T initial)
{
    sealed class Box(T value)
    {
        public readonly T Value = value;
        public readonly long Stamp = World.NextStamp();
    }

    readonly int index = World.NextLocalIndex();
    readonly AsyncLocal<Box?> pending = new();

    public T Value
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world?.GetLocal(index) is Box own) return own.Value;
            // A value set after this world was made belongs to the world that was current then.
            return pending.Value is { } box && (world is null || box.Stamp < world.Stamp) ? box.Value : initial;
        }
        set
        {
            var box = new Box(value);
            World.CurrentOrNull?.SetLocal(index, box);
            pending.Value = box;
        }
    }
}

/// <summary>
/// A reference each world holds for itself, in place of a static singleton field: reading it
/// answers the current world's, and none when there is no current world or it holds none.
/// </summary>
public sealed class WorldSlot<T> where T : class
{
    readonly int index = World.NextLocalIndex();

    public T? Value
    {
        // Only this slot writes its index, always a T or null, so no type test is needed on the way out.
        get => System.Runtime.CompilerServices.Unsafe.As<T>(World.CurrentOrNull?.GetLocal(index));
        set
        {
            if (World.CurrentOrNull is { } world) world.SetLocal(index, value);
            else if (value is not null) throw new InvalidOperationException("No world has been created.");
        }
    }
}
