using System.Numerics;

namespace Tidecatcher.Engine;

/// <summary>Base of 2D trigger shapes.</summary>
public abstract class Collider2D : Component
{
    internal int id;
    public bool IsTrigger { get; set; } = true;
    public Vector2 Offset { get; set; }

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }
}

/// <summary>A box in the object's local space (offset and size scaled and moved by its transform).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            var center = t.TransformPoint(new Vector3(Offset, 0f));
            var s = t.LossyScale;
            float hw = MathF.Abs(Size.X * s.X) / 2f, hh = MathF.Abs(Size.Y * s.Y) / 2f;
            // A rotated box is bounded by its rotated half extents.
            var q = t.Rotation;
            if (q.Z != 0f || q.X != 0f || q.Y != 0f)
            {
                var ax = Vector3.Transform(new Vector3(hw, 0, 0), q);
                var ay = Vector3.Transform(new Vector3(0, hh, 0), q);
                float ex = MathF.Abs(ax.X) + MathF.Abs(ay.X);
                float ey = MathF.Abs(ax.Y) + MathF.Abs(ay.Y);
                hw = ex;
                hh = ey;
            }
            return new Bounds(new Vector3(center.X, center.Y, 0f), new Vector3(hw * 2f, hh * 2f, 0f));
        }
    }
}

/// <summary>
/// Finds trigger overlaps each frame (after routines, before late updates) and calls
/// OnTriggerEnter2D on both objects' components the first frame a pair touches.
/// </summary>
public sealed class TriggerWorld
{
    readonly List<Collider2D> colliders = new();
    Entry[] active = new Entry[64];
    HashSet<long> touching = new();
    HashSet<long> next = new();
    readonly List<(Collider2D, Collider2D)> enters = new();
    readonly List<Component> receivers = new();
    int nextId = 1;

    struct Entry
    {
        public Collider2D C;
        public float MinX, MaxX, MinY, MaxY;
    }

    public int ColliderCount => colliders.Count;

    internal void Add(Collider2D c)
    {
        c.id = nextId++;
        colliders.Add(c);
    }

    internal void Remove(Collider2D c) => colliders.Remove(c);

    internal void Step()
    {
        int n = 0;
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            var b = c.Bounds;
            if (n == active.Length) Array.Resize(ref active, n * 2);
            active[n++] = new Entry { C = c, MinX = b.Min.X, MaxX = b.Max.X, MinY = b.Min.Y, MaxY = b.Max.Y };
        }
        // Insertion sort on min x: nearly sorted from frame to frame, so close to linear.
        for (int i = 1; i < n; i++)
        {
            var e = active[i];
            int j = i - 1;
            while (j >= 0 && active[j].MinX > e.MinX) { active[j + 1] = active[j]; j--; }
            active[j + 1] = e;
        }
        next.Clear();
        enters.Clear();
        for (int i = 0; i < n; i++)
        {
            ref var a = ref active[i];
            for (int j = i + 1; j < n; j++)
            {
                ref var b = ref active[j];
                if (b.MinX > a.MaxX) break;
                if (b.MinY > a.MaxY || b.MaxY < a.MinY) continue;
                if (ReferenceEquals(a.C.GameObject, b.C.GameObject)) continue;
                long key = a.C.id < b.C.id ? ((long)a.C.id << 32) | (uint)b.C.id : ((long)b.C.id << 32) | (uint)a.C.id;
                next.Add(key);
                if (!touching.Contains(key)) enters.Add((a.C, b.C));
            }
        }
        (touching, next) = (next, touching);
        foreach (var (a, b) in enters)
        {
            Notify(a, b);
            Notify(b, a);
        }
    }

    void Notify(Collider2D self, Collider2D other)
    {
        if (self.IsDestroyed || other.IsDestroyed) return;
        receivers.Clear();
        self.GameObject.GetComponents(receivers);
        foreach (var r in receivers)
        {
            if (!r.IsActiveAndEnabled || (r.Overrides & Component.Callbacks.Trigger) == 0) continue;
            try { r.OnTriggerEnter2D(other); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
