using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tidecatcher.Engine;

/// <summary>Base of 2D trigger shapes.</summary>
public abstract class Collider2D : Component
{
    internal int id;
    public bool IsTrigger { get; set; } = true;
    public Vector2 Offset { get; set; }

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// The shape as a world centre and two half-edge vectors (a parallelogram); contacts are tested
    /// on it, so a turned box touches only what it really covers.
    /// </summary>
    internal virtual void GetShape(out Vector2 center, out Vector2 halfX, out Vector2 halfY)
    {
        var b = Bounds;
        center = new Vector2(b.Center.X, b.Center.Y);
        halfX = new Vector2(b.Extents.X, 0f);
        halfY = new Vector2(0f, b.Extents.Y);
    }
}

/// <summary>A box in the object's local space (offset and size scaled and moved by its transform).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override Bounds Bounds
    {
        get
        {
            GetShape(out var c, out var hx, out var hy);
            float ex = MathF.Abs(hx.X) + MathF.Abs(hy.X), ey = MathF.Abs(hx.Y) + MathF.Abs(hy.Y);
            return new Bounds(new Vector3(c, 0f), new Vector3(ex * 2f, ey * 2f, 0f));
        }
    }

    internal override void GetShape(out Vector2 center, out Vector2 halfX, out Vector2 halfY)
    {
        var m = Transform.WorldMatrix;
        var c = Vector3.Transform(new Vector3(Offset, 0f), m);
        var ax = Vector3.TransformNormal(new Vector3(Size.X / 2f, 0f, 0f), m);
        var ay = Vector3.TransformNormal(new Vector3(0f, Size.Y / 2f, 0f), m);
        center = new Vector2(c.X, c.Y);
        halfX = new Vector2(ax.X, ax.Y);
        halfY = new Vector2(ay.X, ay.Y);
    }
}

/// <summary>
/// Finds trigger overlaps each frame (after routines, before late updates) and calls
/// OnTriggerEnter2D on both objects' components the first frame a pair touches.
/// </summary>
public sealed class TriggerWorld
{
    readonly List<Collider2D> colliders = new();
    readonly List<Collider2D> idle = new();
    Entry[] active = new Entry[64];
    HashSet<long> touching = new();
    HashSet<long> next = new();
    readonly List<(Collider2D, Collider2D)> enters = new();
    readonly List<Component> receivers = new();
    int nextId = 1, sizedFor;
    // After a step the list holds the live colliders first, sorted, then the idle ones. Until one is
    // added, removed, enabled or disabled that split stands, so a step need not walk the idle ones.
    int liveCount;
    bool membershipChanged = true;

    struct Entry
    {
        public Collider2D C;
        public float MinX, MaxX, MinY, MaxY;
        public Vector2 Center, HalfX, HalfY;
        public bool Turned;
    }

    public int ColliderCount => colliders.Count;

    internal void Add(Collider2D c)
    {
        c.id = nextId++;
        colliders.Add(c);
        membershipChanged = true;
    }

    internal void Remove(Collider2D c)
    {
        colliders.Remove(c);
        membershipChanged = true;
    }

    /// <summary>Told when a collider becomes live or stops being live.</summary>
    internal void OnLiveChanged() => membershipChanged = true;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Step()
    {
        // Room for a few contacts per box, made when boxes are added rather than mid-play.
        if (colliders.Count > sizedFor)
        {
            sizedFor = colliders.Count * 2;
            touching.EnsureCapacity(sizedFor * 2);
            next.EnsureCapacity(sizedFor * 2);
            enters.Capacity = Math.Max(enters.Capacity, sizedFor);
            if (active.Length < sizedFor) Array.Resize(ref active, sizedFor);
        }
        int n = 0;
        bool rebuild = membershipChanged;
        membershipChanged = false;
        idle.Clear();
        int scan = rebuild ? colliders.Count : liveCount;
        for (int k = 0; k < scan; k++)
        {
            var c = colliders[k];
            if (!c.IsActiveAndEnabled) { idle.Add(c); continue; }
            c.GetShape(out var center, out var hx, out var hy);
            float ex = MathF.Abs(hx.X) + MathF.Abs(hy.X), ey = MathF.Abs(hx.Y) + MathF.Abs(hy.Y);
            if (n == active.Length) Array.Resize(ref active, n * 2);
            active[n++] = new Entry
            {
                C = c,
                MinX = center.X - ex, MaxX = center.X + ex, MinY = center.Y - ey, MaxY = center.Y + ey,
                Center = center, HalfX = hx, HalfY = hy,
                Turned = hx.Y != 0f || hy.X != 0f,
            };
        }
        // Insertion sort on min x. The sorted order is kept for the next frame, where it is nearly
        // right already, so this stays close to linear.
        for (int i = 1; i < n; i++)
        {
            var e = active[i];
            int j = i - 1;
            while (j >= 0 && active[j].MinX > e.MinX) { active[j + 1] = active[j]; j--; }
            active[j + 1] = e;
        }
        if (rebuild || idle.Count > 0)
        {
            // Any idle tail left unscanned stays behind the ones found idle in front of it.
            for (int k = scan; k < colliders.Count; k++) idle.Add(colliders[k]);
            colliders.Clear();
            for (int i = 0; i < n; i++) colliders.Add(active[i].C);
            colliders.AddRange(idle);
            idle.Clear();
        }
        else
            for (int i = 0; i < n; i++) colliders[i] = active[i].C;
        liveCount = n;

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
                if ((a.Turned || b.Turned) && Separated(in a, in b)) continue;
                long key = a.C.id < b.C.id ? ((long)a.C.id << 32) | (uint)b.C.id : ((long)b.C.id << 32) | (uint)a.C.id;
                next.Add(key);
                if (!touching.Contains(key)) enters.Add((a.C, b.C));
            }
        }
        for (int i = 0; i < n; i++) active[i].C = null!;
        (touching, next) = (next, touching);
        foreach (var (a, b) in enters)
        {
            Notify(a, b);
            Notify(b, a);
        }
    }

    // Separating axes of two parallelograms: the normals of their four edge directions.
    static bool Separated(in Entry a, in Entry b)
    {
        var d = b.Center - a.Center;
        return SeparatedOn(Perp(a.HalfX), d, a, b) || SeparatedOn(Perp(a.HalfY), d, a, b)
            || SeparatedOn(Perp(b.HalfX), d, a, b) || SeparatedOn(Perp(b.HalfY), d, a, b);
    }

    static Vector2 Perp(Vector2 v) => new(-v.Y, v.X);

    static bool SeparatedOn(Vector2 axis, Vector2 d, in Entry a, in Entry b)
    {
        if (axis == Vector2.Zero) return false;
        float ra = MathF.Abs(Vector2.Dot(a.HalfX, axis)) + MathF.Abs(Vector2.Dot(a.HalfY, axis));
        float rb = MathF.Abs(Vector2.Dot(b.HalfX, axis)) + MathF.Abs(Vector2.Dot(b.HalfY, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb;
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
        receivers.Clear();
    }
}
