using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>The actors' pictures from the art library, by path.</summary>
internal static class ActorArt
{
    /// <summary>
    /// The library's sprite at <paramref name="path"/>; without one, a picture of the expected size that
    /// the host draws as missing, so the actor keeps its size and its collider.
    /// </summary>
    public static Sprite Load(string path, int width, int height, float pixelsPerUnit)
    {
        var sprite = Resources.Load<Sprite>(path);
        if (sprite is not null) return sprite;
        LOGGER.LogWarning("Sprite not found: " + path);
        return new Sprite(path, width, height, null, pixelsPerUnit);
    }
}
