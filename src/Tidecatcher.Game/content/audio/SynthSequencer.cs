namespace Tidecatcher.Game;

/// <summary>A sound played at a pitch: a tone template plus unison voices and echoes.</summary>
internal sealed record SynthInstrument(SynthTone Tone)
{
    public int Unison { get; init; } = 1;
    /// <summary>Spread of the unison voices in cents, from the lowest to the highest.</summary>
    public float DetuneCents { get; init; }
    /// <summary>Echo taps after the note, in beats, each one <see cref="EchoFeedback"/> quieter.</summary>
    public float EchoBeats { get; init; }
    public int Echoes { get; init; }
    public float EchoFeedback { get; init; } = 0.35f;
    /// <summary>Seconds of each note cut from its written length, so repeated notes stay detached.</summary>
    public float Staccato { get; init; }
}

internal enum SynthDrum { Kick, Snare, Clap, ClosedHat, OpenHat, Shaker, Rim, Tom }

/// <summary>
/// Places notes on a beat grid of a looping bar count. Beats count from 0 at the top of the loop;
/// everything renders into one looping bus so the loop joins without a seam.
/// </summary>
internal sealed class SynthSequencer
{
    SynthRandom rng;

    public SynthSequencer(float bpm, int bars, int rate, ulong seed, int beatsPerBar = 4)
    {
        Bars = bars;
        BeatsPerBar = beatsPerBar;
        BeatSeconds = 60.0 / bpm;
        rng = new SynthRandom(seed);
        Bus = new SynthBuffer(rate, FramesFor(bpm, bars, rate, beatsPerBar), loop: true);
    }

    /// <summary>The loop's length in frames, known before anything is rendered.</summary>
    public static int FramesFor(float bpm, int bars, int rate, int beatsPerBar = 4) =>
        (int)Math.Round(bars * beatsPerBar * (60.0 / bpm) * rate);

    public int Bars { get; }
    public int BeatsPerBar { get; }
    public double BeatSeconds { get; }
    public SynthBuffer Bus { get; }
    public int TotalBeats => Bars * BeatsPerBar;

    int FrameOf(double beat) => (int)Math.Round(beat * BeatSeconds * Bus.Rate);

    public void Note(SynthInstrument inst, double beat, double beats, int midi, float velocity = 1f)
    {
        float gate = MathF.Max(0.01f, (float)(beats * BeatSeconds) - inst.Staccato);
        float hz = SynthPitch.MidiToHz(midi);
        for (int echo = 0; echo <= inst.Echoes; echo++)
        {
            float echoGain = MathF.Pow(inst.EchoFeedback, echo);
            int start = FrameOf(beat + echo * inst.EchoBeats);
            for (int v = 0; v < inst.Unison; v++)
            {
                float cents = inst.Unison == 1 ? 0f : inst.DetuneCents * (v / (float)(inst.Unison - 1) - 0.5f);
                var tone = inst.Tone with
                {
                    Frequency = hz * MathF.Pow(2f, cents / 1200f),
                    EndFrequency = inst.Tone.EndFrequency > 0f ? inst.Tone.EndFrequency * hz / inst.Tone.Frequency : 0f,
                    Gate = gate,
                    Gain = inst.Tone.Gain * velocity * echoGain / MathF.Sqrt(inst.Unison),
                    // Unison voices start apart so they beat instead of stacking into one loud attack.
                    Phase = inst.Unison == 1 ? inst.Tone.Phase : rng.Next01(),
                };
                tone.Render(Bus, start, ref rng);
            }
        }
    }

    public void Chord(SynthInstrument inst, double beat, double beats, IEnumerable<int> midis, float velocity = 1f)
    {
        foreach (var m in midis) Note(inst, beat, beats, m, velocity);
    }

    /// <summary>Cycles through <paramref name="midis"/> upwards, one note every <paramref name="step"/> beats.</summary>
    public void Arpeggio(SynthInstrument inst, double beat, double beats, IReadOnlyList<int> midis, double step,
        float velocity = 1f, bool upDown = false)
    {
        int count = (int)Math.Round(beats / step);
        int cycle = upDown && midis.Count > 2 ? midis.Count * 2 - 2 : midis.Count;
        for (int i = 0; i < count; i++)
        {
            int k = i % cycle;
            if (k >= midis.Count) k = cycle - k;
            float accent = i % 4 == 0 ? 1f : 0.8f;
            Note(inst, beat + i * step, step, midis[k], velocity * accent);
        }
    }

    /// <summary>
    /// A line written as "note/beats" tokens, e.g. "E5/1 D5/.5 -/.5", where "-" is a rest.
    /// Returns the beat after the line.
    /// </summary>
    public double Melody(SynthInstrument inst, double beat, string line, float velocity = 1f, int transpose = 0)
    {
        foreach (var token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int slash = token.IndexOf('/');
            if (slash <= 0) throw new FormatException($"Bad melody token '{token}'.");
            double beats = double.Parse(token.AsSpan(slash + 1), System.Globalization.CultureInfo.InvariantCulture);
            var name = token[..slash];
            if (name != "-") Note(inst, beat, beats, SynthPitch.NoteToMidi(name) + transpose, velocity);
            beat += beats;
        }
        return beat;
    }

    /// <summary>
    /// A drum line over one bar in sixteenth steps: 'x' a full hit, 'o' a soft one, '.' nothing.
    /// Played in every bar from <paramref name="fromBar"/> up to, not including, <paramref name="toBar"/>.
    /// </summary>
    public void DrumPattern(SynthDrum drum, string pattern, float velocity = 1f, int fromBar = 0, int toBar = -1, float swing = 0f)
    {
        if (toBar < 0) toBar = Bars;
        double step = BeatsPerBar / (double)pattern.Length;
        for (int bar = fromBar; bar < toBar; bar++)
        {
            for (int i = 0; i < pattern.Length; i++)
            {
                float v = pattern[i] switch { 'x' => 1f, 'o' => 0.55f, _ => 0f };
                if (v == 0f) continue;
                double at = bar * BeatsPerBar + i * step + (i % 2 == 1 ? swing * step : 0);
                Drum(drum, at, velocity * v * rng.Range(0.9f, 1f));
            }
        }
    }

    /// <summary>One hit; <paramref name="pitch"/> retunes its pitched parts (toms down a fill).</summary>
    public void Drum(SynthDrum drum, double beat, float velocity = 1f, float pitch = 1f)
    {
        int start = FrameOf(beat);
        foreach (var tone in SynthDrums.Hit(drum, Bus.Rate))
        {
            var hit = tone with { Gain = tone.Gain * velocity };
            if (pitch != 1f && tone.Wave != SynthWave.Noise)
                hit = hit with { Frequency = tone.Frequency * pitch, EndFrequency = tone.EndFrequency * pitch };
            hit.Render(Bus, start, ref rng);
        }
    }

    /// <summary>A free tone such as surf or wind, starting on a beat; its tail wraps like any note's.</summary>
    public void Texture(SynthTone tone, double beat) => tone.Render(Bus, FrameOf(beat), ref rng);
}

internal static class SynthDrums
{
    public static IEnumerable<SynthTone> Hit(SynthDrum drum, int rate)
    {
        float white = rate;
        switch (drum)
        {
            case SynthDrum.Kick:
                yield return new SynthTone { Wave = SynthWave.Sine, Frequency = 150f, EndFrequency = 48f, SweepTime = 0.07f,
                    Envelope = SynthEnvelope.Pluck(0.28f, 0.001f), Gate = 0.3f, Gain = 1f };
                yield return new SynthTone { Wave = SynthWave.Noise, Frequency = white, LowPass = 2500f,
                    Envelope = SynthEnvelope.Pluck(0.012f, 0.0005f, 0.005f), Gate = 0.02f, Gain = 0.35f };
                break;
            case SynthDrum.Snare:
                yield return new SynthTone { Wave = SynthWave.Triangle, Frequency = 210f, EndFrequency = 170f, SweepTime = 0.05f,
                    Envelope = SynthEnvelope.Pluck(0.09f, 0.001f), Gate = 0.1f, Gain = 0.55f };
                yield return new SynthTone { Wave = SynthWave.Noise, Frequency = white, HighPass = 900f, LowPass = 7000f,
                    Envelope = SynthEnvelope.Pluck(0.17f, 0.001f), Gate = 0.18f, Gain = 0.6f };
                break;
            case SynthDrum.Clap:
                for (int i = 0; i < 3; i++)
                    yield return new SynthTone { Wave = SynthWave.Noise, Frequency = white, HighPass = 1100f, LowPass = 4500f,
                        Envelope = new SynthEnvelope(0.001f + i * 0.011f, i == 2 ? 0.14f : 0.012f, 0f, 0.01f),
                        Gate = 0.2f, Gain = i == 2 ? 0.6f : 0.45f };
                break;
            case SynthDrum.ClosedHat:
                yield return new SynthTone { Wave = SynthWave.Noise, Frequency = white, HighPass = 7000f,
                    Envelope = SynthEnvelope.Pluck(0.04f, 0.0005f, 0.01f), Gate = 0.05f, Gain = 0.45f };
                break;
            case SynthDrum.OpenHat:
                yield return new SynthTone { Wave = SynthWave.Noise, Frequency = white, HighPass = 6500f,
                    Envelope = SynthEnvelope.Pluck(0.22f, 0.001f, 0.05f), Gate = 0.25f, Gain = 0.35f };
                break;
            case SynthDrum.Shaker:
                yield return new SynthTone { Wave = SynthWave.Noise, Frequency = white, HighPass = 5000f, LowPass = 10000f,
                    Envelope = new SynthEnvelope(0.012f, 0.05f, 0f, 0.02f), Gate = 0.07f, Gain = 0.4f };
                break;
            case SynthDrum.Rim:
                yield return new SynthTone { Wave = SynthWave.Triangle, Frequency = 820f, EndFrequency = 760f, SweepTime = 0.02f,
                    Envelope = SynthEnvelope.Pluck(0.035f, 0.0005f, 0.01f), Gate = 0.04f, Gain = 0.5f };
                yield return new SynthTone { Wave = SynthWave.Noise, Frequency = white, HighPass = 2000f,
                    Envelope = SynthEnvelope.Pluck(0.01f, 0.0005f, 0.005f), Gate = 0.01f, Gain = 0.25f };
                break;
            case SynthDrum.Tom:
                yield return new SynthTone { Wave = SynthWave.Sine, Frequency = 190f, EndFrequency = 110f, SweepTime = 0.18f,
                    Envelope = SynthEnvelope.Pluck(0.26f, 0.001f), Gate = 0.3f, Gain = 0.8f };
                break;
        }
    }
}

/// <summary>Chord names such as "D", "Bm7", "Gmaj7", "A7sus4" turned into pitches.</summary>
internal readonly record struct SynthChord(int Root, int[] Intervals)
{
    public static SynthChord Parse(string name)
    {
        int i = 1;
        int root = SynthPitch.NoteToMidi(name[..1] + "0") % 12;
        if (name.Length > 1 && name[1] == '#') { root = (root + 1) % 12; i++; }
        else if (name.Length > 1 && name[1] == 'b') { root = (root + 11) % 12; i++; }
        var quality = name[i..];
        int[] intervals = quality switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "sus4" => [0, 5, 7],
            "7sus4" => [0, 5, 7, 10],
            "add9" => [0, 4, 7, 14],
            "madd9" => [0, 3, 7, 14],
            _ => throw new FormatException($"Unknown chord '{name}'."),
        };
        return new SynthChord(root, intervals);
    }

    /// <summary>The chord's pitches stacked from its root at or above <paramref name="lowest"/>.</summary>
    public int[] Voice(int lowest)
    {
        int r = lowest + ((Root - lowest) % 12 + 12) % 12;
        return Intervals.Select(iv => r + iv).ToArray();
    }

    /// <summary>The root at or above <paramref name="lowest"/>.</summary>
    public int Bass(int lowest) => lowest + ((Root - lowest) % 12 + 12) % 12;
}
