namespace Tidecatcher.Engine;

/// <summary>The one seedable random source behind every draw of the game.</summary>
public sealed class GameRandom
{
    System.Random rng;

    public GameRandom(int seed)
    {
        Seed = seed;
        rng = new System.Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        rng = new System.Random(seed);
    }

    /// <summary>An int in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>A float in [min, max] (both ends reachable, as game code expects).</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)(rng.Next(0, 16777217) / 16777216.0);

    public double NextDouble() => rng.NextDouble();
}

/// <summary>Static view of the current world's random source.</summary>
public static class Rand
{
    static GameRandom R => World.Current.Random;
    public static int Range(int min, int maxExclusive) => R.Range(min, maxExclusive);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float Value => R.Value;
    public static System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            float a = R.Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(R.Value);
            return new(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}
