/*
 * Renders the background music from note data written in code, one method per piece. A piece
 * follows the same path: parse a chord string, size a sequencer from the number of chords, define
 * instruments, lay down accompaniment bar by bar, add the checked melody and the drums, then
 * master the bus and turn it into a clip. The sequencer is local to the call, so pieces share no
 * state, only the sample rate and the small helpers. AudioLibrary calls these methods on demand
 * and separately states their tempo and bar count, so the two must be changed together.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The three music loops, mono at 22.05 kHz: the parts sit well below 10 kHz, and half the rate keeps
/// a 30-second loop near 2.6 MB.
/// </summary>
internal static class MusicRecipes
{
    /// <summary>
    /// AudioLibrary also reads this rate to give a clip's rate and frame count before anything is
    /// rendered, so a sequencer built with another rate would disagree with the clip that carries
    /// its samples.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>
    /// One chord name stands for one bar, and callers use the array's length as the piece's bar
    /// count, so adding or removing a name changes the length of the loop. Extra spaces are dropped
    /// and don't count as bars.
    /// </summary>
    static SynthChord[] Chords(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(SynthChord.Parse).ToArray();

    /// <summary>Plays a tune written one bar per string; a bar of the wrong length is a typo, not a rhythm.</summary>
    static void Tune(SynthSequencer seq, SynthInstrument inst, string[] bars)
    {
        // Running start of the next bar, in beats from the top of the piece.
        double beat = 0;
        foreach (var bar in bars)
        {
            double end = seq.Melody(inst, beat, bar);
            // Melody returns the beat where the bar ended, so the difference is the sum of its
            // lengths: 1.5 + .5 + 1 + 1 gives 4 and passes, while losing the .5 gives 3.5 and
            // throws. The tolerance absorbs rounding in fractional lengths. Through
            // AudioLibrary.Load the exception appears only when samples are first needed, and the
            // Lazy there rethrows it for the rest of the process.
            if (Math.Abs(end - beat - seq.BeatsPerBar) > 1e-9)
                throw new FormatException($"Bar at beat {beat} lasts {end - beat} beats: {bar}");
            beat = end;
        }
        // Catches a missing or surplus bar, which the check above can't see: 11 good bars of 4
        // beats reach 44 where a 12-bar piece needs 48. An empty tune fails here too.
        if (Math.Abs(beat - seq.TotalBeats) > 1e-9) throw new FormatException($"Tune lasts {beat} of {seq.TotalBeats} beats.");
    }

    /// <summary>
    /// Call this after the last part has been played, because mastering acts on the bus as it
    /// stands and the clip is taken straight afterwards. The name repeats the last segment of the
    /// piece's path in AudioLibrary.
    /// </summary>
    static AudioClip Finish(SynthSequencer seq, string name, float drive, float peak)
    {
        seq.Bus.Master(drive, peak);
        return seq.Bus.ToClip(name);
    }

    /// <summary>The lobby: an unhurried D major loop with electric piano, a soft flute and surf.</summary>
    public static AudioClip SeasideGlow()
    {
        var chords = Chords("Dmaj7 Bm7 Gmaj7 A Dmaj7 F#m7 Gmaj7 A7sus4 Em7 F#m7 Gmaj7 A");
        // 12 bars of 4 beats at 96 bpm are 48 beats of 0.625 s, or 30 s. AudioLibrary lists the
        // same 96 and 12 for this path.
        var seq = new SynthSequencer(96f, chords.Length, Rate, 0x6001);

        var keys = new SynthInstrument(new SynthTone
        {
            FmRatio = 1f, FmIndex = 1.4f, FmDecay = 0.35f, LowPass = 3500f,
            Envelope = new SynthEnvelope(0.004f, 1.2f, 0.25f, 0.35f), Gain = 0.2f,
        });
        // The half-second rise and 0.9 s tail are long against a 2.5 s bar, so one chord is still
        // fading while the next swells in.
        var pad = new SynthInstrument(new SynthTone
        {
            Wave = SynthWave.Saw, LowPass = 850f, Envelope = new SynthEnvelope(0.5f, 0.5f, 0.8f, 0.9f), Gain = 0.07f,
        }) { Unison = 2, DetuneCents = 14f };
        var bass = new SynthInstrument(new SynthTone
        {
            Wave = SynthWave.Triangle, LowPass = 700f, Envelope = new SynthEnvelope(0.006f, 0.3f, 0.6f, 0.08f), Gain = 0.5f,
        }) { Staccato = 0.04f };
        var flute = new SynthInstrument(new SynthTone
        {
            Wave = SynthWave.Triangle, LowPass = 2800f, VibratoRate = 5f, VibratoDepth = 0.18f, VibratoDelay = 0.18f,
            TremoloRate = 5f, TremoloDepth = 0.08f, Envelope = new SynthEnvelope(0.05f, 0.2f, 0.75f, 0.18f), Gain = 0.3f,
        }) { EchoBeats = 0.75f, Echoes = 2, EchoFeedback = 0.3f, Staccato = 0.03f };

        (double at, double len, int iv)[] bassLine = [(0, 1.5, 0), (1.5, 0.5, 7), (2, 1, 0), (3, 0.5, 12), (3.5, 0.5, 7)];
        // The five bass steps fill the bar without a gap: 1.5 + 0.5 + 1 + 0.5 + 0.5 = 4 beats.
        // Their last value is an offset in semitones from the chord's bass note, and notes on the
        // root are played louder than the fifth and octave.
        for (int bar = 0; bar < chords.Length; bar++)
        {
            double b0 = bar * 4;
            var c = chords[bar];
            var voicing = c.Voice(57);
            seq.Chord(keys, b0, 2, voicing, 0.9f);
            seq.Chord(keys, b0 + 2.5, 1.5, voicing, 0.65f);
            seq.Chord(pad, b0, 4, c.Voice(62));
            int root = c.Bass(38);
            foreach (var (at, len, iv) in bassLine) seq.Note(bass, b0 + at, len, root + iv, iv == 0 ? 1f : 0.75f);
        }

        // A note is written as pitch/length in beats, and a dash is a rest that still counts
        // towards the bar, as in C#5/3 -/1.
        string[] melody =
        [
            "F#5/1.5 E5/.5 D5/1 A4/1", "B4/1.5 C#5/.5 D5/1 F#5/1", "E5/2 D5/1 B4/1", "C#5/3 -/1",
            "F#5/1.5 A5/.5 F#5/1 E5/1", "C#5/1.5 E5/.5 A5/2", "G5/1 F#5/1 E5/1 D5/1", "E5/3 -/1",
            "-/1 G5/.5 F#5/.5 E5/1 B4/1", "-/1 A5/.5 G5/.5 F#5/1 C#5/1", "D5/1.5 E5/.5 F#5/1 B5/1", "A5/2 G5/1 E5/1",
        ];
        Tune(seq, flute, melody);

        seq.DrumPattern(SynthDrum.Kick, "x.......x.......", 0.55f);
        seq.DrumPattern(SynthDrum.Rim, "....x.......x...", 0.3f);
        seq.DrumPattern(SynthDrum.Shaker, "o.x.o.x.o.x.o.x.", 0.35f, swing: 0.15f);

        // Surf: a slow swell of filtered noise every four bars; the last one washes over the seam.
        for (int bar = 0; bar < chords.Length; bar += 4)
            seq.Texture(new SynthTone
            {
                Wave = SynthWave.Noise, Frequency = Rate, LowPass = 500f, LowPassEnd = 1400f, HighPass = 120f,
                Envelope = new SynthEnvelope((float)(seq.BeatSeconds * 6), 0f, 1f, (float)(seq.BeatSeconds * 10)),
                Gate = (float)(seq.BeatSeconds * 6), Gain = 0.16f,
            }, bar * 4 + 1);

        return Finish(seq, "Seaside_Glow", 1.15f, 0.6f);
    }

    /// <summary>Chapters 1 to 5: a bouncy C major romp with a square lead and off-beat piano.</summary>
    public static AudioClip SeaBreezeStage()
    {
        var chords = Chords("C G Am F C G F G F G Em Am F G C G");
        // 16 bars at 128 bpm are 64 beats of 0.46875 s, again 30 s, matching the 128 and 16 in
        // AudioLibrary.
        var seq = new SynthSequencer(128f, chords.Length, Rate, 0x6002);

        var lead = new SynthInstrument(new SynthTone
        {
            Wave = SynthWave.Square, Duty = 0.25f, LowPass = 4500f, VibratoRate = 5.5f, VibratoDepth = 0.12f, VibratoDelay = 0.15f,
            Envelope = new SynthEnvelope(0.004f, 0.15f, 0.55f, 0.07f), Gain = 0.17f,
        }) { Staccato = 0.05f, EchoBeats = 0.5f, Echoes = 1, EchoFeedback = 0.25f };
        var bass = new SynthInstrument(new SynthTone
        {
            Wave = SynthWave.Square, LowPass = 800f, Envelope = new SynthEnvelope(0.003f, 0.12f, 0.5f, 0.04f), Gain = 0.32f,
        }) { Staccato = 0.06f };
        var stab = new SynthInstrument(new SynthTone
        {
            FmRatio = 2f, FmIndex = 1.2f, FmDecay = 0.08f, Envelope = SynthEnvelope.Pluck(0.18f, 0.002f, 0.03f), Gain = 0.11f,
        });
        var pluck = new SynthInstrument(new SynthTone
        {
            Wave = SynthWave.Triangle, Envelope = SynthEnvelope.Pluck(0.12f, 0.002f, 0.02f), Gain = 0.1f,
        });

        int[] bounce = [0, 12, 7, 12, 0, 12, 7, 12];
        for (int bar = 0; bar < chords.Length; bar++)
        {
            double b0 = bar * 4;
            var c = chords[bar];
            int root = c.Bass(36);
            // Eight half-beat notes fill the bar. Even steps land on the beat at full strength
            // with root or fifth, and odd steps give the softer octave between beats.
            for (int i = 0; i < bounce.Length; i++) seq.Note(bass, b0 + i * 0.5, 0.5, root + bounce[i], i % 2 == 0 ? 1f : 0.7f);
            var voicing = c.Voice(60);
            // The added half beat puts the stabs at 0.5, 1.5, 2.5 and 3.5, between the on-beat
            // bass notes.
            for (int i = 0; i < 4; i++) seq.Chord(stab, b0 + i + 0.5, 0.25, voicing, 0.9f);
            // The arpeggio joins at bar 8, counted from 0, so only the second half of the loop has
            // it.
            if (bar >= 8) seq.Arpeggio(pluck, b0, 4, c.Voice(72), 0.25, 0.9f, upDown: true);
        }

        string[] melody =
        [
            "E5/.5 G5/.5 C6/.5 G5/.5 E5/.5 G5/1 -/.5", "D5/.5 G5/.5 B5/.5 G5/.5 D5/1 -/1",
            "C5/.5 E5/.5 A5/.5 B5/.5 C6/1 B5/.5 A5/.5", "A5/1.5 G5/.5 F5/1 -/1",
            "E5/.5 G5/.5 C6/.5 G5/.5 E6/1 D6/.5 C6/.5", "B5/1 A5/.5 G5/.5 D5/1 -/1",
            "A5/.5 G5/.5 F5/.5 E5/.5 D5/.5 E5/.5 F5/.5 A5/.5", "G5/2 -/1 G4/.25 A4/.25 B4/.5",
            "C5/.5 F5/.5 A5/.5 C6/.5 A5/1 F5/1", "D5/.5 G5/.5 B5/.5 D6/.5 B5/1 G5/1",
            "E5/.5 G5/.5 B5/1 A5/.5 G5/.5 E5/1", "A5/1.5 B5/.5 C6/1 A5/1",
            "F5/.5 A5/.5 C6/.5 A5/.5 F6/1 E6/.5 D6/.5", "D6/1 B5/.5 G5/.5 B5/1 D6/1",
            "C6/1.5 G5/.5 E5/1 G5/1", "G5/1 F5/.5 E5/.5 D5/1 -/1",
        ];
        Tune(seq, lead, melody);

        seq.DrumPattern(SynthDrum.Kick, "x.......x.x.....", 0.85f);
        // Bars count from 0, so this plain backbeat stops short of the last one, number 15, which
        // the run below covers.
        seq.DrumPattern(SynthDrum.Snare, "....x.......x...", 0.5f, toBar: 15);
        seq.DrumPattern(SynthDrum.Clap, "....x.......x...", 0.3f);
        seq.DrumPattern(SynthDrum.ClosedHat, "x.o.x.o.x.o.x.o.", 0.4f);
        // A snare run in the last bar carries the loop back to the top.
        seq.DrumPattern(SynthDrum.Snare, "....x.......xoxx", 0.5f, fromBar: 15);

        return Finish(seq, "潮風に包まれて", 1.2f, 0.6f);
    }

    /// <summary>Chapter 6 on: a driving A minor loop, four on the floor, saw bass and a rising lead.</summary>
    public static AudioClip SeaWindPath()
    {
        var chords = Chords("Am F C G Am F G E F G Am Am F G E E");
        // 64 beats at 140 bpm last about 27.4 s; AudioLibrary lists the same 140 and 16.
        var seq = new SynthSequencer(140f, chords.Length, Rate, 0x6003);

        var bass = new SynthInstrument(new SynthTone
        {
            Wave = SynthWave.Saw, LowPass = 650f, Envelope = new SynthEnvelope(0.003f, 0.15f, 0.6f, 0.04f), Gain = 0.3f,
        }) { Staccato = 0.04f };
        var pad = new SynthInstrument(new SynthTone
        {
            Wave = SynthWave.Saw, LowPass = 1400f, Envelope = new SynthEnvelope(0.03f, 0.4f, 0.7f, 0.3f), Gain = 0.07f,
        }) { Unison = 3, DetuneCents = 18f };
        var arp = new SynthInstrument(new SynthTone
        {
            Wave = SynthWave.Square, Duty = 0.125f, LowPass = 3500f, Envelope = SynthEnvelope.Pluck(0.09f, 0.002f, 0.02f), Gain = 0.07f,
        });
        var lead = new SynthInstrument(new SynthTone
        {
            Wave = SynthWave.Square, LowPass = 3000f, VibratoRate = 5.5f, VibratoDepth = 0.2f, VibratoDelay = 0.2f,
            Envelope = new SynthEnvelope(0.01f, 0.2f, 0.7f, 0.12f), Gain = 0.17f,
        }) { Unison = 2, DetuneCents = 10f, Staccato = 0.03f, EchoBeats = 0.75f, Echoes = 1, EchoFeedback = 0.25f };

        int[] drive = [0, 0, 12, 0, 0, 0, 12, 0];
        for (int bar = 0; bar < chords.Length; bar++)
        {
            double b0 = bar * 4;
            var c = chords[bar];
            int root = c.Bass(33);
            for (int i = 0; i < drive.Length; i++) seq.Note(bass, b0 + i * 0.5, 0.5, root + drive[i], i % 2 == 0 ? 1f : 0.8f);
            seq.Chord(pad, b0, 4, c.Voice(57));
            // The voicing is copied to a list so that its first tone can be added again an octave
            // higher, giving the arpeggio a wider span than the chord alone.
            var tones = c.Voice(69).ToList();
            tones.Add(tones[0] + 12);
            seq.Arpeggio(arp, b0, 4, tones, 0.25, 0.9f, upDown: true);
        }

        string[] melody =
        [
            "A4/.75 C5/.75 E5/.5 A5/1.5 G5/.5", "F5/1 E5/.5 D5/.5 C5/1 A4/1",
            "G4/.75 C5/.75 E5/.5 G5/1.5 E5/.5", "D5/2 B4/1 G4/1",
            "A4/.75 C5/.75 E5/.5 A5/1 B5/.5 C6/.5", "A5/1 F5/.5 A5/.5 C6/1 A5/1",
            "B5/1.5 A5/.5 G5/1 D5/1", "E5/1 G#5/.5 B5/.5 E6/1 -/1",
            "C6/1.5 A5/.5 F5/1 C6/1", "D6/1.5 B5/.5 G5/1 D6/1",
            "E6/2 D6/.5 C6/.5 B5/.5 C6/.5", "A5/3 -/1",
            "F5/.5 A5/.5 C6/.5 F6/.5 E6/1 C6/1", "D6/.5 B5/.5 G5/.5 B5/.5 D6/1 G6/1",
            "E6/1.5 D6/.5 B5/1 G#5/1", "B5/2 -/2",
        ];
        Tune(seq, lead, melody);

        seq.DrumPattern(SynthDrum.Kick, "x...x...x...x...", 0.9f);
        seq.DrumPattern(SynthDrum.Snare, "....x.......x...", 0.65f, toBar: 15);
        // The last two steps stay empty to leave room for the open hat, which sounds on step 14,
        // half a beat before the next bar.
        seq.DrumPattern(SynthDrum.ClosedHat, "xoxoxoxoxoxoxo..", 0.3f);
        seq.DrumPattern(SynthDrum.OpenHat, "..............x.", 0.3f);
        // Toms tumble down through the last bar into the top of the loop.
        seq.DrumPattern(SynthDrum.Snare, "....x.......x...", 0.65f, fromBar: 15, toBar: 16);
        // Beat 63 is the last of the 64, so the four hits fall at 63, 63.25, 63.5 and 63.75. Level
        // drops from 0.8 to 0.56 and pitch from 1.5 to 0.99.
        for (int i = 0; i < 4; i++) seq.Drum(SynthDrum.Tom, 63 + i * 0.25, 0.8f - i * 0.08f, pitch: 1.5f - i * 0.17f);

        return Finish(seq, "海風の通り道_loop", 1.25f, 0.62f);
    }
}
