/*
 * Builds short audio clips from layered synthetic tones, with no recorded samples. Each public
 * method opens a private Sketch, which pairs a fixed-length non-looping SynthBuffer with a seeded
 * generator, adds tones at offsets in seconds, and ends with Finish, which fades, masters and
 * wraps the buffer as an AudioClip. No state is shared between recipes, so they can be called in
 * any order and repeated. Within a recipe the order of random draws matters, because all of them
 * advance one generator.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>The game's sound effects, one recipe each, rendered mono at 44.1 kHz.</summary>
internal static class SfxRecipes
{
    public const int Rate = 44100;
    // -3 dBFS: loud enough to read over the music, with headroom for effects that overlap.
    const float Peak = 0.708f;
    // About -11 dBFS: dense buzzes and square beeps reach the peak with far more energy than a
    // ping does, so they are held down to sit level with the rest.
    const float MaxRms = 0.28f;
    /// <summary>
    /// Noise layers pass this as their Frequency. It is tied to Rate, just as SynthDrums.Hit uses
    /// its bus's sample rate, so the two must change together.
    /// </summary>
    const float White = Rate;

    /// <summary>
    /// Holds the working state of one clip. The length passed in has to cover the latest tone's
    /// start plus its envelope length, including release, because the buffer does not loop.
    /// </summary>
    sealed class Sketch(float seconds, ulong seed)
    {
        /// <summary>
        /// SynthRandom is a mutable struct handed on by ref, so this field can't be readonly.
        /// Drawing from a copy would leave the state here unadvanced and repeat the same values.
        /// </summary>
        SynthRandom rng = new(seed);
        public SynthBuffer Bus { get; } = new(Rate, seconds);

        /// <summary>
        /// Start times snap to the nearest frame: 0.024 s is 1058.4 frames, so the tone starts at
        /// frame 1058.
        /// </summary>
        public void At(float seconds, SynthTone tone) => tone.Render(Bus, (int)MathF.Round(seconds * Rate), ref rng);
        /// <summary>
        /// Draws from the same generator that At lends to Render, so adding or moving a draw
        /// changes the values that later ones get.
        /// </summary>
        public float Random(float min, float max) => rng.Range(min, max);

        /// <summary>A struck bell: a sine with a bright inharmonic partial that fades first.</summary>
        public void Bell(float seconds, float hz, float decay, float gain)
        {
            // The gate equals the decay, and by then the cubic decay has fallen almost to zero, so
            // the release adds no audible step. A bell therefore lasts decay + 0.04 s.
            At(seconds, new SynthTone { Frequency = hz, Envelope = SynthEnvelope.Pluck(decay, 0.001f, 0.04f), Gate = decay, Gain = gain });
            At(seconds, new SynthTone { Frequency = hz * 2f, Envelope = SynthEnvelope.Pluck(decay * 0.5f, 0.001f, 0.03f), Gate = decay, Gain = gain * 0.22f });
            At(seconds, new SynthTone { Frequency = hz * 2.76f, Envelope = SynthEnvelope.Pluck(decay * 0.25f, 0.001f, 0.02f), Gate = decay, Gain = gain * 0.3f });
        }

        /// <summary>
        /// Call this once, as the last step: it alters the samples in place and then passes that
        /// same array to the clip.
        /// </summary>
        public AudioClip Finish(string name, float drive = 1.1f)
        {
            // At 44.1 kHz these ramps cover 22 frames in and 176 out. They come before mastering,
            // and since tanh keeps zero at zero, the silent end samples stay silent.
            Bus.FadeEdges(0.0005f, 0.004f);
            // Master rescales the whole mix to the drive level first, so tone gains only set the
            // balance between layers, not the clip's loudness. More drive lifts the quieter parts:
            // a sample at half the peak ends at about 0.63 of it with drive 1.1, and 0.66 with
            // 1.3.
            Bus.Master(drive, Peak);
            float rms = Bus.Rms();
            // Only ever turns down. An RMS of 0.4 gives a factor of 0.7, which also lowers the
            // peak from 0.708 to about 0.5. A silent buffer has an RMS of 0 and skips the
            // division.
            if (rms > MaxRms) Bus.Scale(MaxRms / rms);
            return Bus.ToClip(name);
        }
    }

    /// <summary>
    /// "C6" becomes MIDI 84 and then about 1046.5 Hz. A malformed name throws FormatException when
    /// the recipe runs.
    /// </summary>
    static float Hz(string note) => SynthPitch.MidiToHz(SynthPitch.NoteToMidi(note));

    public static AudioClip ButtonPop()
    {
        // The longer tone ends at 0.001 + 0.075 + 0.02 = 0.096 s, just as the closing 4 ms fade
        // begins.
        var s = new Sketch(0.1f, 0x5001);
        s.At(0f, new SynthTone { Frequency = 760f, EndFrequency = 240f, SweepTime = 0.05f, Envelope = SynthEnvelope.Pluck(0.075f, 0.001f), Gate = 0.08f });
        s.At(0f, new SynthTone { Wave = SynthWave.Noise, Frequency = White, LowPass = 3000f,
            Envelope = SynthEnvelope.Pluck(0.006f, 0.0005f, 0.003f), Gate = 0.01f, Gain = 0.25f });
        return s.Finish("pop02");
    }

    public static AudioClip TabBoing()
    {
        var s = new Sketch(0.55f, 0x5002);
        var boing = new SynthTone
        {
            Wave = SynthWave.Triangle, Frequency = 170f, EndFrequency = 520f, SweepTime = 0.22f,
            VibratoRate = 15f, VibratoDepth = 2.2f, VibratoDecay = 0.22f,
            Envelope = new SynthEnvelope(0.004f, 0.42f, 0f, 0.04f), Gate = 0.46f,
        };
        s.At(0f, boing);
        // Both sweep ends are half the first layer's, and the copied sweep time and vibrato keep
        // this layer exactly an octave below throughout.
        s.At(0f, boing with { Wave = SynthWave.Sine, Frequency = 85f, EndFrequency = 260f, Gain = 0.5f });
        return s.Finish("funnyjump01");
    }

    public static AudioClip DuckSqueak()
    {
        var s = new Sketch(0.26f, 0x5003);
        s.At(0f, new SynthTone { Frequency = 900f, EndFrequency = 320f, SweepTime = 0.03f, Envelope = SynthEnvelope.Pluck(0.05f, 0.001f), Gate = 0.05f, Gain = 0.6f });
        var squeak = new SynthTone
        {
            Wave = SynthWave.Square, Duty = 0.3f, LowPass = 3200f, Frequency = 1050f, EndFrequency = 1650f, SweepTime = 0.07f,
            VibratoRate = 22f, VibratoDepth = 0.8f,
            Envelope = new SynthEnvelope(0.01f, 0.06f, 0.6f, 0.07f), Gate = 0.1f, Gain = 0.5f,
        };
        s.At(0.02f, squeak);
        // Starts at 1650 Hz, where the first squeak's sweep ends, so the two overlapping tones
        // join into one rise and fall.
        s.At(0.11f, squeak with { Frequency = 1650f, EndFrequency = 1250f, SweepTime = 0.06f, Gate = 0.05f, Gain = 0.35f });
        return s.Finish("pop03");
    }

    public static AudioClip PelicanThump()
    {
        var s = new Sketch(0.32f, 0x5004);
        s.At(0f, new SynthTone { Frequency = 170f, EndFrequency = 45f, SweepTime = 0.12f, Envelope = SynthEnvelope.Pluck(0.24f, 0.002f), Gate = 0.26f });
        s.At(0f, new SynthTone { Wave = SynthWave.Triangle, Frequency = 95f, EndFrequency = 70f, Envelope = SynthEnvelope.Pluck(0.12f, 0.002f), Gate = 0.12f, Gain = 0.35f });
        s.At(0f, new SynthTone { Wave = SynthWave.Noise, Frequency = White, LowPass = 900f,
            Envelope = SynthEnvelope.Pluck(0.06f, 0.001f, 0.01f), Gate = 0.07f, Gain = 0.7f });
        // The extra drive thickens the body of the thump relative to its peak.
        return s.Finish("se_punch", 1.3f);
    }

    public static AudioClip BeamWhoosh()
    {
        var s = new Sketch(0.9f, 0x5005);
        var buzz = new SynthTone
        {
            Wave = SynthWave.Saw, Frequency = 220f, EndFrequency = 880f, SweepTime = 0.5f,
            LowPass = 1200f, LowPassEnd = 5000f, VibratoRate = 28f, VibratoDepth = 0.35f,
            Envelope = new SynthEnvelope(0.01f, 0.45f, 0.3f, 0.3f), Gate = 0.45f, Gain = 0.3f,
        };
        s.At(0f, buzz);
        // Both ends are raised by the same ratio, about 12 cents. The beating against the first
        // saw thus speeds up from 1.5 Hz to 6 Hz as the pitch climbs.
        s.At(0f, buzz with { Frequency = 221.5f, EndFrequency = 886f, Phase = 0.37f });
        s.At(0f, new SynthTone { Frequency = 440f, EndFrequency = 1760f, SweepTime = 0.4f, TremoloRate = 24f, TremoloDepth = 0.5f,
            Envelope = new SynthEnvelope(0.005f, 0.3f, 0.4f, 0.3f), Gate = 0.4f, Gain = 0.3f });
        // Attack and decay together fill the 0.35 s gate, so the release starts from the sustain
        // level and ends at 0.75 s, along with the saws.
        s.At(0f, new SynthTone { Wave = SynthWave.Noise, Frequency = White, HighPass = 400f, LowPass = 800f, LowPassEnd = 6000f,
            Envelope = new SynthEnvelope(0.15f, 0.2f, 0.5f, 0.4f), Gate = 0.35f, Gain = 0.5f });
        return s.Finish("333176__tarnwick__beam_sound");
    }

    public static AudioClip StunnedFall()
    {
        // Each burst below draws its duty before its frequency, so swapping those initialisers
        // changes the sound. Bursts last 26 ms but start 24 ms apart, which overlaps them slightly
        // and leaves no gaps.
        var s = new Sketch(1.45f, 0x5006);
        // The zap: short square bursts at jumping pitches over a buzzing crackle.
        for (int i = 0; i < 13; i++)
            s.At(i * 0.024f, new SynthTone
            {
                Wave = SynthWave.Square, Duty = s.Random(0.2f, 0.5f), Frequency = s.Random(280f, 1800f), LowPass = 6000f,
                Envelope = new SynthEnvelope(0.001f, 0f, 1f, 0.004f), Gate = 0.022f, Gain = 0.3f,
            });
        s.At(0f, new SynthTone { Wave = SynthWave.Noise, Frequency = 3200f, HighPass = 1200f, TremoloRate = 55f, TremoloDepth = 0.85f,
            Envelope = new SynthEnvelope(0.001f, 0.3f, 0f, 0.03f), Gate = 0.3f, Gain = 0.45f });
        var whistle = new SynthTone
        {
            Frequency = 1900f, EndFrequency = 260f, SweepTime = 0.95f, VibratoRate = 7f, VibratoDepth = 0.5f,
            Envelope = new SynthEnvelope(0.03f, 0f, 1f, 0.15f), Gate = 0.92f, Gain = 0.45f,
        };
        // Enters as the last burst, started at 0.288 s, dies out. The sweep outlasts the gate
        // (0.95 s against 0.92 s), so the pitch is still falling when the release begins.
        s.At(0.3f, whistle);
        s.At(0.3f, whistle with { Wave = SynthWave.Triangle, Gain = 0.15f });
        return s.Finish("527529__quisset__startled-fall");
    }

    public static AudioClip AppearPlock()
    {
        var s = new Sketch(0.17f, 0x5007);
        s.At(0f, new SynthTone { Frequency = 1400f, EndFrequency = 430f, SweepTime = 0.025f, Envelope = SynthEnvelope.Pluck(0.09f, 0.0008f), Gate = 0.1f });
        // Holds 430 Hz, the pitch the first tone's fast drop lands on, so the knock settles on a
        // steady note.
        s.At(0.004f, new SynthTone { Frequency = 430f, FmRatio = 1.5f, FmIndex = 0.8f, FmDecay = 0.03f,
            Envelope = SynthEnvelope.Pluck(0.13f, 0.002f), Gate = 0.13f, Gain = 0.45f });
        s.At(0f, new SynthTone { Wave = SynthWave.Noise, Frequency = White, LowPass = 5000f,
            Envelope = SynthEnvelope.Pluck(0.004f, 0.0005f, 0.002f), Gate = 0.005f, Gain = 0.3f });
        return s.Finish("723892__quisset__plock-pop-1-of-5");
    }

    public static AudioClip CatchChime()
    {
        var s = new Sketch(0.95f, 0x5008);
        s.Bell(0f, Hz("C6"), 0.45f, 0.6f);
        s.Bell(0.08f, Hz("E6"), 0.5f, 0.6f);
        // The last note is the longest and sets the buffer length: 0.16 + 0.75 + 0.04 = 0.95 s.
        // Lengthening it means lengthening the Sketch too.
        s.Bell(0.16f, Hz("G6"), 0.75f, 0.75f);
        return s.Finish("システム決定音_9_2");
    }

    public static AudioClip RunFanfare()
    {
        var s = new Sketch(2f, 0x5009);
        var brass = new SynthTone
        {
            Wave = SynthWave.Square, LowPass = 2600f, Envelope = new SynthEnvelope(0.015f, 0.1f, 0.75f, 0.08f),
            VibratoRate = 5.5f, VibratoDepth = 0.15f, VibratoDelay = 0.2f, Gain = 0.3f,
        };
        (string note, float at, float gate)[] line =
            [("G4", 0f, 0.1f), ("C5", 0.13f, 0.1f), ("E5", 0.26f, 0.1f), ("G5", 0.39f, 0.22f), ("E5", 0.65f, 0.1f)];
        // The 0.1 s notes are over after 0.18 s with their release, before the 0.2 s vibrato
        // delay, so in this run only the longer G5 reaches it.
        foreach (var (note, at, gate) in line)
            s.At(at, brass with { Frequency = Hz(note), Gate = gate });
        foreach (var note in new[] { "C5", "E5", "G5", "C6" })
        {
            s.At(0.78f, brass with { Frequency = Hz(note), Gate = 0.85f, Envelope = new SynthEnvelope(0.02f, 0.2f, 0.65f, 0.3f), Gain = 0.2f });
            // A quieter twin about 7 cents sharp, started half a cycle away, beats slowly against
            // each chord note.
            s.At(0.78f, brass with { Frequency = Hz(note) * 1.004f, Phase = 0.5f, Gate = 0.85f, Envelope = new SynthEnvelope(0.02f, 0.2f, 0.65f, 0.3f), Gain = 0.12f });
        }
        s.At(0.78f, new SynthTone { Frequency = 110f, EndFrequency = 55f, SweepTime = 0.15f, Envelope = SynthEnvelope.Pluck(0.5f, 0.002f), Gate = 0.5f, Gain = 0.5f });
        for (int i = 0; i < 6; i++)
            s.Bell(0.8f + i * 0.09f, Hz(new[] { "C7", "G7", "E7", "C8", "G7", "E7" }[i]), 0.25f, 0.08f);
        return s.Finish("success", 1.25f);
    }

    public static AudioClip FailBeeps()
    {
        var s = new Sketch(0.6f, 0x500A);
        var beep = new SynthTone
        {
            Wave = SynthWave.Square, LowPass = 2400f, Envelope = new SynthEnvelope(0.004f, 0.05f, 0.8f, 0.04f), Gain = 0.5f,
        };
        s.At(0f, beep with { Frequency = Hz("G4"), Gate = 0.16f });
        // Starts 30 ms after the first beep has fully released, four semitones lower, then sags a
        // further 7% in pitch, from about 311 to 289 Hz.
        s.At(0.23f, beep with { Frequency = Hz("D#4"), EndFrequency = Hz("D#4") * 0.93f, SweepTime = 0.28f, Gate = 0.28f });
        return s.Finish("253886__brindlewax__negative_beeps");
    }

    public static AudioClip NextStageBlip()
    {
        var s = new Sketch(0.36f, 0x500B);
        var blip = new SynthTone
        {
            Wave = SynthWave.Square, Duty = 0.25f, LowPass = 6000f, Envelope = new SynthEnvelope(0.003f, 0.06f, 0.5f, 0.05f), Gain = 0.45f,
        };
        s.At(0f, blip with { Frequency = 600f, EndFrequency = 1400f, SweepTime = 0.08f, Gate = 0.08f });
        // Keeps the first blip's sweep ratio (7:3) but sits a fifth higher, and starts 20 ms
        // before that blip's release ends.
        s.At(0.11f, blip with { Frequency = 900f, EndFrequency = 2100f, SweepTime = 0.09f, Gate = 0.12f });
        // Doubles the second blip an octave up with the same sweep time, so the two glide in
        // parallel.
        s.At(0.11f, new SynthTone { Frequency = 1800f, EndFrequency = 4200f, SweepTime = 0.09f, Envelope = SynthEnvelope.Pluck(0.18f, 0.003f), Gate = 0.18f, Gain = 0.15f });
        return s.Finish("531512__harrowfen__positive-blip-effect");
    }

    public static AudioClip TreasureReveal()
    {
        var s = new Sketch(1.7f, 0x500C);
        s.At(0f, new SynthTone { Wave = SynthWave.Noise, Frequency = White, HighPass = 600f, LowPass = 1000f, LowPassEnd = 9000f,
            Envelope = new SynthEnvelope(0.3f, 0.15f, 0f, 0.05f), Gate = 0.45f, Gain = 0.3f });
        string[] rise = ["C6", "E6", "G6", "C7", "E7"];
        for (int i = 0; i < rise.Length; i++) s.Bell(i * 0.06f, Hz(rise[i]), 0.35f, 0.35f);
        // The chord enters 80 ms after the last rising bell and rings until about 1.46 s, beneath
        // the sparkles.
        foreach (var note in new[] { "C6", "E6", "G6" }) s.Bell(0.32f, Hz(note), 1.1f, 0.4f);
        // Sparkles: pentatonic tings at seeded times, so every reveal sounds the same.
        string[] sparkle = ["C7", "D7", "E7", "G7", "A7", "C8"];
        for (int i = 0; i < 14; i++)
        {
            // Each sparkle draws its time, then its note, then its gain. Reordering these
            // reshuffles the whole pattern.
            float at = s.Random(0.35f, 1.2f);
            // The draw stays below 5.999, so the cast gives an index from 0 to 5 and never runs
            // off the array.
            s.Bell(at, Hz(sparkle[(int)s.Random(0f, sparkle.Length - 0.001f)]), 0.12f, s.Random(0.06f, 0.14f));
        }
        return s.Finish("システム決定音_8_3");
    }

    public static AudioClip UpgradeArpeggio()
    {
        var s = new Sketch(0.95f, 0x500D);
        var chip = new SynthTone
        {
            Wave = SynthWave.Square, Duty = 0.5f, LowPass = 7000f, Envelope = new SynthEnvelope(0.002f, 0.04f, 0.6f, 0.03f), Gain = 0.35f,
        };
        string[] up = ["C5", "E5", "G5", "C6", "E6", "G6", "C7"];
        for (int i = 0; i < up.Length; i++)
        {
            float hz = Hz(up[i]);
            // Each step lasts 70 ms with its release but the next begins after 45 ms, so the notes
            // run together. The 3% upward glide is about half a semitone.
            s.At(i * 0.045f, chip with { Frequency = hz, EndFrequency = hz * 1.03f, SweepTime = 0.04f, Gate = 0.04f });
            s.At(i * 0.045f, new SynthTone { Wave = SynthWave.Triangle, Frequency = hz / 2f, Envelope = SynthEnvelope.Pluck(0.06f, 0.002f), Gate = 0.06f, Gain = 0.25f });
        }
        // Copied from chip, which sets no EndFrequency, so the held notes don't take on the glide
        // of the run. They end at 0.33 + 0.32 + 0.25 = 0.9 s, inside the 0.95 s buffer.
        var hold = chip with
        {
            Duty = 0.25f, Gate = 0.32f, VibratoRate = 9f, VibratoDepth = 0.25f, VibratoDelay = 0.05f,
            Envelope = new SynthEnvelope(0.004f, 0.1f, 0.6f, 0.25f), Gain = 0.25f,
        };
        s.At(0.33f, hold with { Frequency = Hz("G6") });
        s.At(0.33f, hold with { Frequency = Hz("C7") });
        return s.Finish("473485__mulvane__msfxp-sound-501");
    }
}
