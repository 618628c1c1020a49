/*
 * Places objects in a parent-child tree and converts between local and world space. Local
 * position, rotation and scale are the stored state; the world matrix is a cache built on demand
 * from them and the parent's matrix. Setters that change local state call MarkDirty, which
 * invalidates the cache down the subtree, and the next WorldMatrix read rebuilds it. World-space
 * setters convert their value through the parent and store it locally. SetParent relinks the tree,
 * then tells the World, which updates its root list, scene ids and the live state of the moved
 * components.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tidecatcher.Engine;

public enum Space
{
    World,
    Self,
}

/// <summary>Position, rotation and scale of an object relative to its parent.</summary>
public class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 world = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so the first WorldMatrix read builds the cache. While it is true, the whole
    /// subtree must be dirty too, because MarkDirty stops at a dirty node.
    /// </summary>
    bool dirty = true;
    Transform? parent;
    /// <summary>
    /// List order is sibling order. An entry here must match that child's parent field, so change
    /// both together.
    /// </summary>
    internal readonly List<Transform> children = new();

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotation_.ToEuler(localRotation);
        set => LocalRotation = Rotation_.Euler(value);
    }

    public Vector3 Position
    {
        // A root answers from its local position without building the matrix.
        get => parent is null ? localPosition : WorldMatrix.Translation;
        set
        {
            if (parent is null) localPosition = value;
            else
            {
                // The parent's inverse turns the world point into a local one: with an unrotated
                // parent at X 2 and scale 2, world X 5 is stored as 1.5.
                Matrix4x4.Invert(parent.WorldMatrix, out var inv);
                localPosition = Vector3.Transform(value, inv);
            }
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        // The right-hand quaternion applies first, so the local turn comes before the parent's.
        // The setter undoes the parent: under a parent turned 90 degrees about Z, a world turn of
        // 120 about Z is stored as 30.
        get => parent is null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation_.ToEuler(Rotation);
        set => Rotation = Rotation_.Euler(value);
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 WorldMatrix
    {
        // Compiled optimised from its first call, as the marking below: every world position goes through here.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            if (dirty)
            {
                // Scale, then rotate, then move (row vectors), written out rather than two full products.
                var local = Matrix4x4.CreateFromQuaternion(localRotation);
                local.M11 *= localScale.X; local.M12 *= localScale.X; local.M13 *= localScale.X;
                local.M21 *= localScale.Y; local.M22 *= localScale.Y; local.M23 *= localScale.Y;
                local.M31 *= localScale.Z; local.M32 *= localScale.Z; local.M33 *= localScale.Z;
                local.M41 = localPosition.X; local.M42 = localPosition.Y; local.M43 = localPosition.Z;
                // Reading the parent's matrix cleans every ancestor first, so a clean transform
                // never sits below a dirty one.
                world = parent is null ? local : local * parent.WorldMatrix;
                dirty = false;
            }
            return world;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(worldPoint, inv);
    }

    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDir) => Vector3.Transform(worldDir, Quaternion.Inverse(Rotation));

    /// <summary>Rotates and scales a vector into world space.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, WorldMatrix);

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // Self space rotates the delta but does not scale it: a delta of length 1 moves 1 world
        // unit even on an object of scale 2.
        if (space == Space.World) Position += delta;
        else Position += TransformDirection(delta);
    }

    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        var q = Rotation_.Euler(euler);
        // Multiplying on the right turns about the object's own axes; on the left, about the
        // world's.
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        // Checked before anything changes, so a refused parent leaves the tree as it was. The walk
        // starts at newParent, which also catches parenting to itself.
        for (var p = newParent; p is not null; p = p.parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be its own ancestor.");

        // World values and root status must be read before relinking, since they depend on the old
        // parent.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        bool wasRoot = parent is null;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPosition = pos;
                localRotation = rot;
                localScale = scale;
            }
            else
            {
                Matrix4x4.Invert(newParent.WorldMatrix, out var inv);
                localPosition = Vector3.Transform(pos, inv);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
                var ps = newParent.LossyScale;
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        // Needed even when the local values stay the same, because the matrix now builds on
        // another parent.
        MarkDirty();
        // Comes last because it may run Awake, OnEnable or OnDisable, which should see the
        // finished links and placement.
        GameObject.World.OnParentChanged(GameObject, wasRoot);
    }

    /// <summary>
    /// On an axis where the parent's scale is 0, the world scale is kept as the local one instead
    /// of dividing by zero.
    /// </summary>
    static float Div(float a, float b) => b == 0f ? a : a / b;

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? GameObject.World.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        // Roots have no sibling list here, so the call does nothing for them.
        if (parent is null) return;
        parent.children.Remove(this);
        // Clamped after the removal: with three children, two remain, so any index above 2 becomes
        // 2, the last place.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by name, or by a slash-separated path of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Each name is matched against direct children, and the first match is taken without
            // trying later siblings of the same name.
            foreach (var c in t.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MarkDirty()
    {
        // A dirty transform's whole subtree is dirty already: only a clean one has anything to mark.
        if (dirty) return;
        dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    // The helper has a trailing underscore so the property named Rotation does not shadow it.
    static class Rotation_
    {
        public static Vector3 ToEuler(Quaternion q) => Engine.Rotation.ToEuler(q);
        public static Quaternion Euler(Vector3 e) => Engine.Rotation.Euler(e);
    }
}
