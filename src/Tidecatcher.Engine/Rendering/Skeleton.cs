using System.Numerics;

namespace Tidecatcher.Engine;

/// <summary>A picture a slot can show, placed relative to the skeleton's object.</summary>
public sealed record SkeletonAttachment(string Name, Sprite? Sprite, Vector2 Offset, float Rotation = 0f, float Scale = 1f);

/// <summary>A draw slot: which attachment it shows and its tint.</summary>
public sealed class SkeletonSlot
{
    internal SkeletonSlot(string name, string? setupAttachment, Color setupColor, int order)
    {
        Name = name;
        SetupAttachment = setupAttachment;
        SetupColor = setupColor;
        Attachment = setupAttachment;
        Color = setupColor;
        DrawOrder = order;
    }

    public string Name { get; }
    public string? SetupAttachment { get; }
    public Color SetupColor { get; }
    public string? Attachment { get; set; }
    public Color Color { get; set; }
    public int DrawOrder { get; }

    // The skin key of the current attachment, made again only when the attachment changes.
    string? keyFor;
    string key = "";

    internal string SkinKey()
    {
        if (!ReferenceEquals(keyFor, Attachment))
        {
            keyFor = Attachment;
            key = Name + "/" + Attachment;
        }
        return key;
    }
}

/// <summary>
/// A skeletal model as render state: slots with colours and attachments, named skins that supply
/// attachments per slot, a setup pose, and the name and clock of the playing animation.
/// The host draws each slot's attachment; motion comes from the object's transform.
/// </summary>
public sealed class SkeletonAnimation : Renderer
{
    readonly List<SkeletonSlot> slots = new();
    readonly Dictionary<string, Dictionary<string, SkeletonAttachment>> skins = new(StringComparer.Ordinal);

    public string? SkinName { get; private set; }
    public string? AnimationName { get; private set; }
    public bool AnimationLoop { get; private set; }
    public float AnimationTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public IReadOnlyList<SkeletonSlot> Slots => slots;

    public SkeletonSlot AddSlot(string name, string? setupAttachment = null, Color? setupColor = null)
    {
        var s = new SkeletonSlot(name, setupAttachment, setupColor ?? Color.White, slots.Count);
        slots.Add(s);
        return s;
    }

    /// <summary>Adds an attachment to a skin; the skin "default" backs every other skin.</summary>
    public void AddAttachment(string skin, string slot, SkeletonAttachment attachment)
    {
        if (!skins.TryGetValue(skin, out var map)) skins[skin] = map = new(StringComparer.Ordinal);
        map[slot + "/" + attachment.Name] = attachment;
    }

    public IEnumerable<string> SkinNames => skins.Keys;

    /// <summary>Every attachment of every skin, shown or not.</summary>
    public IEnumerable<SkeletonAttachment> AllAttachments => skins.Values.SelectMany(map => map.Values);

    public SkeletonSlot? FindSlot(string name)
    {
        foreach (var s in slots) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Switches skin; false (and no change) when the skin does not exist.</summary>
    public bool SetSkin(string name)
    {
        if (!skins.ContainsKey(name)) return false;
        SkinName = name;
        return true;
    }

    /// <summary>Slots back to their setup attachments and colours.</summary>
    public void SetSlotsToSetupPose()
    {
        foreach (var s in slots)
        {
            s.Attachment = s.SetupAttachment;
            s.Color = s.SetupColor;
        }
    }

    public void SetAnimation(string name, bool loop)
    {
        AnimationName = name;
        AnimationLoop = loop;
        AnimationTime = 0f;
    }

    /// <summary>The attachment a slot shows under the current skin, falling back to "default".</summary>
    public SkeletonAttachment? GetAttachment(SkeletonSlot slot)
    {
        if (slot.Attachment is null) return null;
        var key = slot.SkinKey();
        if (SkinName is not null && skins.TryGetValue(SkinName, out var map) && map.TryGetValue(key, out var a)) return a;
        return skins.TryGetValue("default", out var d) && d.TryGetValue(key, out var b) ? b : null;
    }

    protected internal override void Update() => AnimationTime += World.Clock.DeltaTime * TimeScale;

    public override Bounds Bounds
    {
        get
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            bool any = false;
            foreach (var s in slots)
            {
                var a = GetAttachment(s);
                if (a?.Sprite is null) continue;
                var half = a.Sprite.WorldSize * a.Scale / 2f;
                var c = Transform.TransformPoint(new Vector3(a.Offset, 0));
                var sc = Transform.LossyScale;
                var h = new Vector2(MathF.Abs(half.X * sc.X), MathF.Abs(half.Y * sc.Y));
                min = Vector2.Min(min, new Vector2(c.X, c.Y) - h);
                max = Vector2.Max(max, new Vector2(c.X, c.Y) + h);
                any = true;
            }
            if (!any) return new Bounds(Transform.Position, Vector3.Zero);
            return new Bounds(new Vector3((min + max) / 2f, 0f), new Vector3(max - min, 0f));
        }
    }
}
