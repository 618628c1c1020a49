using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// A rubber duck dropped by a pelican: it falls to its water line, then rides the sea's surface
/// points, tilting with the slope, until the craft picks it up or the stage ends.
/// </summary>
public class RubberDuckScript : Component
{
    public const float DESCEND_SPEED = 2.0f;

    public float targetY;
    public float lastWaveHeight;
    public bool isDescending = true;
    public bool isOnWater;
    public WaterShape? waterShape;

    protected override void OnEnable() => GameEvents.OnStageClear += Leave;
    protected override void OnDisable() => GameEvents.OnStageClear -= Leave;

    void Leave() => World.Destroy(GameObject);

    public void Initialize(float targetYPosition)
    {
        targetY = targetYPosition;
        waterShape = Managers.MEDIATOR.waterShape;
    }

    protected override void Update()
    {
        var p = Transform.Position;
        if (isDescending)
        {
            float step = DESCEND_SPEED * Time.DeltaTime;
            p.Y = MathF.Abs(targetY - p.Y) <= step ? targetY : p.Y + MathF.Sign(targetY - p.Y) * step;
            Transform.Position = p;
            if (p.Y == targetY)
            {
                isDescending = false;
                isOnWater = true;
                lastWaveHeight = p.Y;
            }
            return;
        }

        if (!isOnWater || waterShape is null || !waterShape.IsAlive) return;
        float w = GetWaveHeightAt(p.X);
        p.Y += w - lastWaveHeight;
        Transform.Position = p;
        float slope = GetWaveHeightAt(p.X + 0.1f) - GetWaveHeightAt(p.X - 0.1f);
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y, MathF.Atan2(slope, 0.2f) * Mathf.Rad2Deg);
        lastWaveHeight = w;
    }

    /// <summary>The sea's height at x from its surface points; the duck's own height without a sea.</summary>
    public float GetWaveHeightAt(float x)
    {
        var springs = waterShape is not null && waterShape.IsAlive ? waterShape.springs : null;
        return WaveHeightAt(springs, x, Transform.Position.Y);
    }

    /// <summary>
    /// Linear between the first pair of consecutive points around x; the nearer end's height outside
    /// them; <paramref name="fallback"/> without points.
    /// </summary>
    public static float WaveHeightAt(IReadOnlyList<GameObject>? springs, float x, float fallback)
    {
        if (springs is null || springs.Count == 0) return fallback;
        for (int i = 0; i + 1 < springs.Count; i++)
        {
            var a = springs[i].Transform.Position;
            var b = springs[i + 1].Transform.Position;
            if (a.X <= x && x <= b.X)
            {
                float t = b.X == a.X ? 0f : Mathf.Clamp01((x - a.X) / (b.X - a.X));
                return a.Y + t * (b.Y - a.Y);
            }
        }
        var first = springs[0].Transform.Position;
        return x <= first.X ? first.Y : springs[^1].Transform.Position.Y;
    }
}
