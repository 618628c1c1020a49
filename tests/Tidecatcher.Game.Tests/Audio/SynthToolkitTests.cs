/*
 * Checks the synthesiser's parts from the bottom up: note and chord names, oscillators, sweeps,
 * filters, envelopes, the buffer voices are mixed into, and the sequencer that places notes on
 * beats. The tone tests render one voice through Render and judge it by energy or by counted zero
 * crossings. The buffer and sequencer tests make their own buses, because where a voice lands is
 * what they examine.
 */
using Tidecatcher.Game;

namespace Tidecatcher.Game.Tests.Audio;

public class SynthToolkitTests
{
    const int Rate = 44100;

    /// <summary>
    /// Renders one tone from frame 0 into a fresh buffer. The generator starts from a fixed seed,
    /// so a tone gives the same samples in each test run.
    /// </summary>
    static float[] Render(SynthTone tone, float seconds = 1f)
    {
        var bus = new SynthBuffer(Rate, seconds);
        var rng = new SynthRandom(1);
        tone.Render(bus, 0, ref rng);
        return bus.Data;
    }

    /// <summary>
    /// Root mean square over the half-open range from..to, without wrapping. An empty range gives
    /// 0, since the divisor is at least 1.
    /// </summary>
    static double Rms(float[] s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += s[i] * s[i];
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }

    /// <summary>
    /// Counts steps from below zero to zero or above, which a plain wave makes once a cycle, so the
    /// count over one second is its frequency in hertz. The scan starts at index 1 at the earliest
    /// because it looks one sample back.
    /// </summary>
    static int RisingCrossings(float[] s, int from, int to)
    {
        int count = 0;
        for (int i = Math.Max(1, from); i < to; i++)
            if (s[i - 1] < 0f && s[i] >= 0f) count++;
        return count;
    }

    public static readonly TheoryData<string, int> Notes = new()
    {
        { "C4", 60 }, { "A4", 69 }, { "C#5", 73 }, { "Bb3", 58 }, { "B2", 47 }, { "G#5", 80 },
    };

    [Theory]
    [MemberData(nameof(Notes))]
    public void NoteNamesMapToMidi(string note, int midi) => Assert.Equal(midi, SynthPitch.NoteToMidi(note));

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    public void BadNoteNamesAreRejected(string note) => Assert.Throws<FormatException>(() => SynthPitch.NoteToMidi(note));

    /// <summary>
    /// Chord, lowest allowed root, expected notes. For Bbmaj7 over 60, the Bb at 58 is too low, so
    /// the root is 70 and the intervals 4, 7 and 11 give 74, 77 and 81. A7sus4 over 57 shows that
    /// the floor itself may be the root.
    /// </summary>
    public static readonly TheoryData<string, int, int[]> Voicings = new()
    {
        { "D", 57, [62, 66, 69] },
        { "F#m7", 57, [66, 69, 73, 76] },
        { "Bbmaj7", 60, [70, 74, 77, 81] },
        { "A7sus4", 57, [57, 62, 64, 67] },
    };

    [Theory]
    [MemberData(nameof(Voicings))]
    public void ChordsStackFromTheirRootAboveTheFloor(string chord, int lowest, int[] expected) =>
        Assert.Equal(expected, SynthChord.Parse(chord).Voice(lowest));

    public static readonly TheoryData<string, float> Waves = new()
    {
        { "Sine", 440f }, { "Triangle", 440f }, { "Saw", 440f }, { "Square", 440f }, { "Sine", 96f }, { "Square", 1760f },
    };

    [Theory]
    [MemberData(nameof(Waves))]
    public void TonesSoundAtTheirPitch(string wave, float hz)
    {
        // Full sustain and a one-second gate keep the tone steady over the first Rate samples; the
        // remaining 0.2 s leaves room for the release.
        var tone = new SynthTone { Wave = Enum.Parse<SynthWave>(wave), Frequency = hz, Duty = 0.3f, Envelope = new(0.001f, 0f, 1f, 0.01f), Gate = 1f };
        var s = Render(tone, 1.2f);
        Assert.InRange(RisingCrossings(s, 0, Rate), hz - 2, hz + 2);
        // The wave must be centred on zero. A plain square between -1 and 1 with a duty of 0.3
        // would average 0.4 away from it.
        Assert.InRange(s.Take(Rate).Average(), -0.02, 0.02);
    }

    [Fact]
    public void SweepsEndOnTheirTargetPitch()
    {
        var s = Render(new SynthTone { Frequency = 200f, EndFrequency = 800f, SweepTime = 0.5f, Envelope = new(0.001f, 0f, 1f, 0.01f), Gate = 1f }, 1.1f);
        // The sweep is over after half a second, so the second half holds a steady 800 Hz, or 400
        // cycles. The first tenth would hold 20 cycles at a constant 200 Hz, and the rising pitch
        // adds a few.
        Assert.InRange(RisingCrossings(s, Rate / 2, Rate), 395, 405);
        Assert.InRange(RisingCrossings(s, 0, Rate / 10), 18, 26);
    }

    [Fact]
    public void FiltersCutTheirBand()
    {
        var steady = new SynthTone { Envelope = new(0.001f, 0f, 1f, 0.01f), Gate = 0.5f };
        var high = steady with { Frequency = 6000f };
        var low = steady with { Frequency = 100f };

        // Frames 4410 to 22050 run from 0.1 s to the end of the gate, leaving out the attack and
        // the filters' settling.
        double open = Rms(Render(high), 4410, 22050);
        Assert.True(Rms(Render(high with { LowPass = 600f }), 4410, 22050) < 0.05 * open);
        Assert.True(Rms(Render(high with { HighPass = 600f }), 4410, 22050) > 0.9 * open);
        Assert.True(Rms(Render(low with { HighPass = 3000f }), 4410, 22050) < 0.1 * Rms(Render(low), 4410, 22050));
    }

    public static readonly TheoryData<float, float> EnvelopePoints = new()
    {
        { 0.05f, 0.5f },   // half way up the attack
        { 0.1f, 1f },      // top of the attack
        { 0.3f, 0.4f },    // settled at sustain after the decay
        { 0.5f, 0.4f },    // release starts from the sustain level
        { 0.75f, 0.1f },   // half way through the release, on its quadratic fall
        { 1.0f, 0f },      // over
    };

    [Theory]
    [MemberData(nameof(EnvelopePoints))]
    public void EnvelopeFollowsAttackDecaySustainRelease(float t, float level)
    {
        // Attack 0.1, decay 0.2, sustain 0.4, release 0.5. With the gate closing at 0.5 s the
        // voice lasts 1.0 s, and at 0.75 s half the release is left: 0.4 * 0.5 * 0.5 = 0.1.
        var env = new SynthEnvelope(0.1f, 0.2f, 0.4f, 0.5f);
        Assert.Equal(level, env.Level(t, gate: 0.5f), 3);
        Assert.Equal(1f, env.Length(0.5f), 4);

        // The rendered voice follows the same curve: four samples a cycle land on the sine's crests.
        var s = Render(new SynthTone { Frequency = Rate / 4f, Envelope = env, Gate = 0.5f }, 1.2f);
        int at = (int)(t * Rate);
        float crest = 0f;
        // Eight samples span two cycles at this frequency, so a crest falls inside the window
        // wherever it starts. The tolerance below covers the envelope's own movement within it.
        for (int i = Math.Max(0, at - 4); i < at + 4; i++) crest = MathF.Max(crest, MathF.Abs(s[i]));
        Assert.Equal(level, crest, 0.02f);
    }

    [Fact]
    public void LoopingBusWrapsTailsToItsStartAndOneShotsDropWhatFallsOutside()
    {
        var tone = new SynthTone { Frequency = 300f, Envelope = new(0.001f, 0f, 1f, 0.01f), Gate = 0.1f };
        var rng = new SynthRandom(1);

        var loop = new SynthBuffer(Rate, Rate / 2, loop: true);
        // The gate lasts 4410 frames and the voice starts 2205 before the end, so about half of it
        // has to reappear from frame 0.
        tone.Render(loop, loop.Frames - 2205, ref rng);
        Assert.True(Rms(loop.Data, 0, 2000) > 0.3, "tail did not wrap to the start");
        Assert.True(Rms(loop.Data, loop.Frames - 2000, loop.Frames) > 0.3);

        var shot = new SynthBuffer(Rate, Rate / 2, loop: false);
        tone.Render(shot, shot.Frames - 2205, ref rng);
        // A voice that starts past the end of a one-shot buffer must add nothing and must not
        // throw.
        tone.Render(shot, shot.Frames + 10, ref rng);
        Assert.Equal(0.0, Rms(shot.Data, 0, 19000));

        var early = new SynthBuffer(Rate, Rate / 2, loop: false);
        // Of the 4410 gated frames 2205 fall before the buffer. The other 2205 and a release of
        // 441 end at frame 2646, hence the silence from 3000 on.
        tone.Render(early, -2205, ref rng);
        Assert.True(Rms(early.Data, 0, 2000) > 0.3, "a voice started early is lost");
        Assert.Equal(0.0, Rms(early.Data, 3000, early.Frames));
    }

    [Fact]
    public void MelodiesLandOnTheBeatGridWithRests()
    {
        var seq = new SynthSequencer(120f, 1, Rate, seed: 3);
        var pluck = new SynthInstrument(new SynthTone { Envelope = SynthEnvelope.Pluck(0.2f), Gain = 0.5f });

        // One beat of A4, two of rest and one of E5 end at beat 4. At 120 beats a minute a beat is
        // 22050 frames, so the rest covers frames 22050 to 66150.
        double end = seq.Melody(pluck, 0, "A4/1 -/2 E5/1");

        Assert.Equal(4.0, end);
        var s = seq.Bus.Data;
        int beat = Rate / 2;
        Assert.True(Rms(s, 0, beat / 2) > 0.05);
        Assert.Equal(0.0, Rms(s, beat, 3 * beat));
        Assert.True(Rms(s, 3 * beat, 3 * beat + beat / 2) > 0.05);
        // A note without a length is refused instead of getting a default one.
        Assert.Throws<FormatException>(() => seq.Melody(pluck, 0, "A4"));
    }
}
