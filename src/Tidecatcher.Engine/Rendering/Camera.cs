using System.Numerics;

namespace Tidecatcher.Engine;

/// <summary>
/// An orthographic camera looking down -z. Screen coordinates are pixels from the bottom-left
/// corner of the screen (or of the target texture), y up.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public bool ClearsBackground { get; set; } = true;
    public int Depth { get; set; }
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Layers this camera draws, as a bit mask; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    public int PixelWidth => TargetTexture?.Width ?? World.Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? World.Screen.Height;
    public float Aspect => PixelHeight == 0 ? 1f : PixelWidth / (float)PixelHeight;
    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in World.Current.cameras)
            {
                if (!c.IsActiveAndEnabled || c.TargetTexture is not null) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Every live camera of the current world, lowest depth first.</summary>
    public static List<Camera> AllLive()
    {
        var list = World.Current.cameras.Where(c => c.IsActiveAndEnabled).ToList();
        list.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        return list;
    }

    protected internal override void OnEnable() => World.cameras.Add(this);
    protected internal override void OnDisable() => World.cameras.Remove(this);

    /// <summary>World rectangle the camera sees.</summary>
    public Rect ViewRect
    {
        get
        {
            var p = Transform.Position;
            return new Rect(p.X - HalfWidth, p.Y - OrthographicSize, HalfWidth * 2f, OrthographicSize * 2f);
        }
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        float wx = p.X + (screen.X / PixelWidth - 0.5f) * HalfWidth * 2f;
        float wy = p.Y + (screen.Y / PixelHeight - 0.5f) * OrthographicSize * 2f;
        return new Vector3(wx, wy, screen.Z + p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        float sx = ((world.X - p.X) / (HalfWidth * 2f) + 0.5f) * PixelWidth;
        float sy = ((world.Y - p.Y) / (OrthographicSize * 2f) + 0.5f) * PixelHeight;
        return new Vector3(sx, sy, world.Z - p.Z);
    }
}
