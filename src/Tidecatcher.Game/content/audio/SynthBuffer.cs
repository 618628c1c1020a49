using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// A mono mix bus. A looping buffer wraps every write past its end round to its start, so tails of
/// the last notes ring on into the first bar and the loop has no seam.
/// </summary>
internal sealed class SynthBuffer
{
    public SynthBuffer(int rate, int frames, bool loop)
    {
        if (rate <= 0 || frames <= 0) throw new ArgumentOutOfRangeException(nameof(frames));
        Rate = rate;
        Data = new float[frames];
        Loop = loop;
    }

    public SynthBuffer(int rate, float seconds, bool loop = false)
        : this(rate, FramesFor(rate, seconds), loop) { }

    public static int FramesFor(int rate, float seconds) => Math.Max(1, (int)MathF.Round(seconds * rate));

    public int Rate { get; }
    public float[] Data { get; }
    public bool Loop { get; }
    public int Frames => Data.Length;

    public float Peak()
    {
        float peak = 0f;
        foreach (var v in Data) peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    public float Rms()
    {
        double sum = 0;
        foreach (var v in Data) sum += v * v;
        return (float)Math.Sqrt(sum / Data.Length);
    }

    public void Scale(float gain)
    {
        for (int i = 0; i < Data.Length; i++) Data[i] *= gain;
    }

    public void Normalize(float peak)
    {
        float current = Peak();
        if (current > 1e-9f) Scale(peak / current);
    }

    /// <summary>
    /// Drives the mix to <paramref name="drive"/> at its loudest, rounds the peaks off with tanh and
    /// settles it at <paramref name="peak"/>: loud moments squash a little instead of clipping.
    /// </summary>
    public void Master(float drive, float peak)
    {
        Normalize(drive);
        for (int i = 0; i < Data.Length; i++) Data[i] = MathF.Tanh(Data[i]);
        Normalize(peak);
    }

    /// <summary>Short ramps at both ends of a one-shot so it never starts or stops on a click.</summary>
    public void FadeEdges(float inSeconds, float outSeconds)
    {
        int fin = Math.Min(Data.Length, (int)(inSeconds * Rate));
        for (int i = 0; i < fin; i++) Data[i] *= i / (float)fin;
        int fout = Math.Min(Data.Length, (int)(outSeconds * Rate));
        for (int i = 0; i < fout; i++) Data[Data.Length - 1 - i] *= i / (float)fout;
    }

    /// <summary>Hands the samples over to a clip; the buffer is done with after this.</summary>
    public AudioClip ToClip(string name) => new(name, Data, Rate, 1);
}
