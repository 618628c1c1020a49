namespace Tidecatcher.Game;

internal enum SynthWave { Sine, Triangle, Square, Saw, Noise }

/// <summary>A small xorshift generator: the same seed gives the same sound on every machine and run.</summary>
internal struct SynthRandom
{
    ulong state;

    public SynthRandom(ulong seed) => state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public ulong NextBits()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return state;
    }

    /// <summary>A float in [0, 1).</summary>
    public float Next01() => (NextBits() >> 40) / 16777216f;

    /// <summary>A float in [-1, 1).</summary>
    public float NextSigned() => Next01() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * Next01();
}

/// <summary>Attack, decay, sustain, release; times in seconds, sustain as a level 0..1.</summary>
internal readonly record struct SynthEnvelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A struck sound that dies away by itself.</summary>
    public static SynthEnvelope Pluck(float decay, float attack = 0.002f, float release = 0.02f) =>
        new(attack, decay, 0f, release);

    /// <summary>Level at <paramref name="t"/> seconds after note-on for a note held <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0f) return 0f;
        if (t < gate) return Held(t);
        float r = t - gate;
        if (r >= Release) return 0f;
        float x = 1f - r / Release;
        return Held(gate) * x * x;
    }

    /// <summary>Seconds after note-on when the sound is over.</summary>
    public float Length(float gate)
    {
        float held = Sustain <= 0f ? MathF.Min(gate, Attack + Decay) : gate;
        return held + Release;
    }

    float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay)
        {
            float x = 1f - t / Decay;
            return Sustain + (1f - Sustain) * x * x * x;
        }
        return Sustain;
    }
}

/// <summary>One-pole filter maths; the stages themselves run inline in <see cref="SynthTone"/>.</summary>
internal static class SynthFilter
{
    /// <summary>The smoothing factor of a one-pole low-pass at <paramref name="cutoff"/> Hz; 0 Hz is open.</summary>
    public static float Coefficient(float cutoff, int rate) =>
        cutoff <= 0f ? 1f : 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(cutoff, rate * 0.49f) / rate);
}

internal static class SynthPitch
{
    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    static readonly int[] letterSemis = [9, 11, 0, 2, 4, 5, 7];

    /// <summary>"C4" is 60, "A4" is 69; sharps as "#", flats as "b".</summary>
    public static int NoteToMidi(string note)
    {
        if (note.Length < 2) throw new FormatException($"Bad note '{note}'.");
        int letter = char.ToUpperInvariant(note[0]) - 'A';
        if (letter is < 0 or > 6) throw new FormatException($"Bad note '{note}'.");
        int semis = letterSemis[letter];
        int i = 1;
        if (note[i] == '#') { semis++; i++; }
        else if (note[i] == 'b') { semis--; i++; }
        if (!int.TryParse(note.AsSpan(i), out int octave)) throw new FormatException($"Bad note '{note}'.");
        return 12 * (octave + 1) + semis;
    }
}
