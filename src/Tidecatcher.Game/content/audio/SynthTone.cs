namespace Tidecatcher.Game;

/// <summary>
/// One voice: a wave with an envelope, an optional pitch sweep, vibrato, tremolo, a two-operator FM
/// colour for sines, and one-pole filters. Recipes build these with `with` from a few templates.
/// </summary>
internal sealed record SynthTone
{
    public SynthWave Wave { get; init; } = SynthWave.Sine;
    public float Duty { get; init; } = 0.5f;
    public float Frequency { get; init; } = 440f;

    /// <summary>Target of the pitch sweep; 0 keeps the pitch.</summary>
    public float EndFrequency { get; init; }
    /// <summary>Seconds the sweep takes (an even glide in pitch); 0 sweeps over the held part of the note.</summary>
    public float SweepTime { get; init; }

    public SynthEnvelope Envelope { get; init; } = new(0.005f, 0.1f, 0.7f, 0.1f);
    /// <summary>Seconds the note is held before its release.</summary>
    public float Gate { get; init; } = 0.25f;
    public float Gain { get; init; } = 1f;

    public float VibratoRate { get; init; }
    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth { get; init; }
    public float VibratoDelay { get; init; }
    /// <summary>Seconds over which the vibrato fades out; 0 keeps it.</summary>
    public float VibratoDecay { get; init; }

    public float TremoloRate { get; init; }
    public float TremoloDepth { get; init; }

    /// <summary>Modulator frequency as a ratio of the carrier (sines only); 0 is plain.</summary>
    public float FmRatio { get; init; }
    public float FmIndex { get; init; }
    /// <summary>Seconds for the FM brightness to fall by e; 0 keeps it.</summary>
    public float FmDecay { get; init; }

    /// <summary>Low-pass cutoff in Hz; 0 is open.</summary>
    public float LowPass { get; init; }
    /// <summary>Low-pass cutoff reached at the end of the sound (exponential glide); 0 keeps it.</summary>
    public float LowPassEnd { get; init; }
    /// <summary>High-pass cutoff in Hz; 0 is off.</summary>
    public float HighPass { get; init; }

    /// <summary>Start phase 0..1; a sine starting at 0 starts silent.</summary>
    public float Phase { get; init; }

    /// <summary>Adds the voice to <paramref name="bus"/> from frame <paramref name="start"/>.</summary>
    /// <remarks>
    /// The hot loop of every clip: properties are read once into locals and pitch, filter glide and
    /// FM depth move at a control rate of 32 frames, which keeps a music loop well under a second even
    /// in an unoptimised build.
    /// </remarks>
    public void Render(SynthBuffer bus, int start, ref SynthRandom rng)
    {
        const int Block = 32;
        int rate = bus.Rate;
        var env = Envelope;
        float gate = Gate, gain = Gain;
        float length = env.Length(gate);
        int frames = (int)MathF.Ceiling(length * rate);
        if (frames <= 0 || gain == 0f) return;

        var data = bus.Data;
        int n = data.Length;
        bool loop = bus.Loop;
        int index = start, first = 0;
        if (loop)
        {
            index %= n;
            if (index < 0) index += n;
        }
        else
        {
            if (start >= n) return;
            // A one-shot keeps only what falls inside it; a voice starting early is heard from frame 0.
            if (start < 0)
            {
                first = Math.Min(frames, -start);
                index = 0;
            }
        }

        var wave = Wave;
        float duty = Math.Clamp(Duty, 0.01f, 0.99f);
        float squareOffset = 2f * duty - 1f;
        float f0 = Frequency, f1 = EndFrequency;
        bool sweeps = f1 > 0f && f1 != f0;
        float sweepTime = SweepTime > 0f ? SweepTime : MathF.Max(gate, 1f / rate);
        float vibRate = VibratoRate, vibDepth = VibratoDepth, vibDelay = VibratoDelay, vibDecay = VibratoDecay;
        float tremRate = TremoloRate, tremDepth = TremoloDepth;
        bool fm = wave == SynthWave.Sine && FmRatio > 0f;
        float fmRatio = FmRatio, fmIndex = FmIndex, fmDecay = FmDecay;
        float lowPass = LowPass, lowPassEnd = LowPassEnd, highPass = HighPass;
        bool glides = lowPass > 0f && lowPassEnd > 0f && lowPassEnd != lowPass;
        float lpA = SynthFilter.Coefficient(lowPass, rate);
        float hpA = SynthFilter.Coefficient(highPass, rate);
        float lp1 = 0f, lp2 = 0f, hpLow = 0f;

        float attack = env.Attack, decay = env.Decay, sustain = env.Sustain, release = env.Release;
        float atRelease = env.Level(gate, gate);
        float invRate = 1f / rate;
        const float TwoPi = 2f * MathF.PI;

        double phase = Phase, modPhase = 0, dt = 0;
        float index0 = fmIndex, held = 0f;

        for (int i = 0; i < frames; i++)
        {
            float t = i * invRate;
            if (i % Block == 0)
            {
                float f = f0;
                if (sweeps)
                {
                    float x = MathF.Min(1f, t / sweepTime);
                    f = f0 * MathF.Pow(f1 / f0, x);
                }
                if (vibDepth > 0f && t > vibDelay)
                {
                    float vt = t - vibDelay;
                    float depth = vibDecay > 0f ? vibDepth * MathF.Exp(-vt / vibDecay) : vibDepth;
                    f *= MathF.Pow(2f, depth * MathF.Sin(TwoPi * vibRate * vt) / 12f);
                }
                dt = f * invRate;
                if (glides) lpA = SynthFilter.Coefficient(lowPass * MathF.Pow(lowPassEnd / lowPass, t / length), rate);
                if (fm && fmDecay > 0f) index0 = fmIndex * MathF.Exp(-t / fmDecay);
            }

            float level;
            if (t < gate)
            {
                if (t < attack) level = t / attack;
                else if (t < attack + decay)
                {
                    float x = 1f - (t - attack) / decay;
                    level = sustain + (1f - sustain) * x * x * x;
                }
                else level = sustain;
            }
            else
            {
                float x = 1f - (t - gate) / release;
                level = x > 0f ? atRelease * x * x : 0f;
            }

            float s;
            switch (wave)
            {
                case SynthWave.Sine:
                    s = fm
                        ? MathF.Sin(TwoPi * (float)phase + index0 * MathF.Sin(TwoPi * (float)modPhase))
                        : MathF.Sin(TwoPi * (float)phase);
                    break;
                case SynthWave.Triangle:
                    s = (float)(1.0 - 4.0 * Math.Abs(phase - 0.5));
                    break;
                case SynthWave.Saw:
                    s = (float)(2.0 * phase - 1.0);
                    if (phase < dt || phase > 1.0 - dt) s -= PolyBlep(phase, dt);
                    break;
                case SynthWave.Square:
                {
                    s = phase < duty ? 1f : -1f;
                    if (phase < dt || phase > 1.0 - dt) s += PolyBlep(phase, dt);
                    double shifted = phase - duty;
                    if (shifted < 0) shifted += 1.0;
                    if (shifted < dt || shifted > 1.0 - dt) s -= PolyBlep(shifted, dt);
                    // Centred whatever the duty, so narrow pulses do not push the mix off zero.
                    s -= squareOffset;
                    break;
                }
                default:
                    // Sample-and-hold noise at the tone's frequency: at the sample rate and above it is white.
                    if (i == 0 || phase + dt >= 1.0) held = rng.NextSigned();
                    s = held;
                    break;
            }

            phase += dt;
            if (phase >= 1.0) phase -= Math.Floor(phase);
            if (fm)
            {
                modPhase += dt * fmRatio;
                if (modPhase >= 1.0) modPhase -= Math.Floor(modPhase);
            }

            if (lowPass > 0f)
            {
                lp1 += lpA * (s - lp1);
                lp2 += lpA * (lp1 - lp2);
                s = lp2;
            }
            if (highPass > 0f)
            {
                hpLow += hpA * (s - hpLow);
                s -= hpLow;
            }
            if (tremDepth > 0f) s *= 1f - tremDepth * (0.5f + 0.5f * MathF.Sin(TwoPi * tremRate * t));

            if (i < first) continue;
            data[index] += s * level * gain;
            if (++index == n)
            {
                if (!loop) return;
                index = 0;
            }
        }
    }

    // Smooths the jump of a saw or square edge so high notes do not alias into noise.
    static float PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return (float)(t + t - t * t - 1.0);
        }
        t = (t - 1.0) / dt;
        return (float)(t * t + t + t + 1.0);
    }
}
