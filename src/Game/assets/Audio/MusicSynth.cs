/*
 * Turns the chord and melody tables into samples, either as one stereo mix (Render) or as three
 * stems (RenderStems). Both first seed one random stream per randomised layer, then run the layers
 * in parallel; in each layer ForBars walks the bars and the bar methods mix notes or drum hits
 * into buffers that belong to that layer alone. Notes come from a voice method through the layer's
 * NoteCache, while drum hits are rendered once up front. Filtering and echo start when the layers
 * are complete, and the final mix, the settling of the loop point and the gain follow in that
 * order, since each step reads the finished result of the one before.
 */
using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Audio;

/// <summary>
/// The background track: 32 bars in A minor at 112 beats a minute (68.6 s before it repeats) — a lead melody with
/// echo, pad chords, bass and drums, in four sections (theme, answer, bridge, theme with full band). Rendered on a
/// circle, so pad releases and echoes of the last bar sound under the first and the loop has no seam.
/// </summary>
internal static class MusicSynth
{
    public const int BeatFrames = 23625; // 60 / 112 s at 44.1 kHz, a whole number of frames
    public const int Bars = 32;
    public const int BarFrames = BeatFrames * 4;
    public const int TotalFrames = BarFrames * Bars;

    /// <summary>
    /// First frame of a sixteenth step. Multiplying before dividing keeps the rounding under one
    /// frame and stops it adding up: step 1 is at 5906, step 3 at 17718, and step 4 exactly on the
    /// beat at 23625.
    /// </summary>
    static int StepStart(int bar, int step) => bar * BarFrames + step * BeatFrames / 4;

    // A natural minor from A4; '#' raises a degree a semitone (G# over E).
    static readonly int[] Scale = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>
    /// Turns a scale degree into a MIDI note, with degree 0 as A4 (69). Degrees outside 0 to 6 move
    /// by octaves: 6 with a sharp gives 69 + 10 + 1 = 80, and -1 gives octave -1, index 6, so 69 -
    /// 12 + 10 = 67.
    /// </summary>
    static int DegreeToMidi(int degree, bool sharp)
    {
        // Rounds down rather than towards zero, so that a negative degree still yields an index
        // from 0 to 6; plain integer division would turn -1 into index -1 and fail.
        var oct = (int)MathF.Floor(degree / 7f);
        var idx = degree - oct * 7;
        return 69 + 12 * oct + Scale[idx] + (sharp ? 1 : 0);
    }

    /// <summary>
    /// Four MIDI note numbers. The bass stands apart because the pads and arpeggios use only a, b
    /// and c, while the bass line and the low ostinato use only bass.
    /// </summary>
    readonly record struct Chord(int bass, int a, int b, int c);

    static Chord ChordOf(string name) => name switch
    {
        "Am" => new(45, 57, 60, 64),
        "F" => new(41, 57, 60, 65),
        "C" => new(48, 55, 60, 64),
        "G" => new(43, 55, 59, 62),
        "E" => new(40, 56, 59, 64),
        "Dm" => new(38, 57, 62, 65),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// One chord a bar, eight to a section, looked up by the bar's place in its section. A name
    /// that ChordOf lacks throws during rendering.
    /// </summary>
    static readonly string[] ThemeChords = ["Am", "F", "C", "G", "Am", "F", "G", "E"];
    static readonly string[] AnswerChords = ["Dm", "G", "C", "Am", "F", "Dm", "E", "E"];
    static readonly string[] BridgeChords = ["C", "G", "Am", "F", "C", "G", "F", "E"];

    // Melody bars: degree:eighths, 'r' a rest; eight eighths a bar.
    static readonly string[] Theme =
    [
        "4:2 7:2 6:1 4:1 2:2", "3:2 2:1 0:1 2:4", "4:2 6:2 7:1 6:1 4:2", "3:3 1:1 -1:4",
        "4:2 7:2 8:1 7:1 9:2", "9:2 7:1 5:1 7:4", "6:2 8:2 7:1 6:1 3:2", "4:3 1:1 4:4",
    ];

    static readonly string[] Answer =
    [
        "7:3 5:1 3:2 5:2", "6:2 3:1 1:1 -1:2 1:2", "2:1 4:1 6:2 9:2 7:1 6:1", "7:6 r:2",
        "5:2 7:2 9:3 7:1", "7:2 5:2 3:1 2:1 3:2", "1:2 4:2 6#:2 8:2", "8:4 6#:2 4:2",
    ];

    static readonly string[] Bridge =
    [
        "9:1 9:1 9:2 7:2 6:2", "8:1 8:1 8:2 6:2 3:2", "7:1 7:1 7:2 4:2 2:2", "2:2 3:2 5:4",
        "4:2 6:2 9:4", "8:2 10:2 8:2 6:2", "7:2 9:2 7:2 5:2", "6#:4 8:2 r:2",
    ];

    /// <summary>
    /// The order matters: Render casts the section number 0 to 3 straight to this type, so moving a
    /// member changes which section gets which pattern.
    /// </summary>
    enum Drums { Sparse, Groove, Drive, Full }

    public static float[] Render(Rng rng)
    {
        var n = TotalFrames;
        var lead = new float[n];
        var padL = new float[n];
        var padR = new float[n];
        var bass = new float[n];
        var drumL = new float[n];
        var drumR = new float[n];
        var arp = new float[n];

        // Each layer has its own random stream, so the layers can render side by side and still repeat exactly.
        var leadRng = new Rng((int)rng.NextUInt());
        // The streams are seeded one after another before the parallel work starts. Adding,
        // removing or reordering a draw here changes the seeds of the layers that follow.
        var bassRng = new Rng((int)rng.NextUInt());
        var drumRng = new Rng((int)rng.NextUInt());

        // Each layer keeps its own note cache, so the layers share nothing while they render side by side.
        Parallel.Invoke(
            () =>
            {
                var notes = new NoteCache();
                ForBars((bar, b, section) => PadChord(notes, padL, padR, bar, ChordOf(ChordsOf(section)[b]), section == 0 ? 0.8f : 1f));
            },
            () =>
            {
                var notes = new NoteCache();
                ForBars((bar, b, section) => BassBar(notes, bass, bar, ChordOf(ChordsOf(section)[b]), section, bassRng));
            },
            () =>
            {
                var notes = new NoteCache();
                ForBars((bar, b, section) =>
                {
                    if (section >= 2) ArpBar(notes, arp, bar, ChordOf(ChordsOf(section)[b]), section);
                });
            },
            () =>
            {
                var notes = new NoteCache();
                ForBars((bar, b, section) =>
                {
                    var melody = section switch { 1 => Answer, 2 => Bridge, _ => Theme };
                    MelodyBar(notes, lead, bar, melody[b], section == 3 ? 1.1f : 1f, leadRng);
                    // Goes into the same buffer as the melody, so this lower voice is filtered and
                    // echoed with it. It also draws from leadRng after the melody, which makes the
                    // order of the two calls part of the result.
                    if (section == 3) MelodyBar(notes, lead, bar, melody[b], 0.45f, leadRng, -2); // a third below: full band
                });
            },
            () =>
            {
                var kick = Kick();
                // Snare, hats, crash and the bars all draw from drumRng in turn, so changing the
                // length or order of one sound alters the noise of those after it.
                var snare = Snare(drumRng);
                var hat = Hat(drumRng, 0.045f);
                var openHat = Hat(drumRng, 0.28f);
                var crash = Crash(drumRng);
                ForBars((bar, b, section) =>
                {
                    DrumBar(drumL, drumR, bar, b, (Drums)section, kick, snare, hat, openHat, drumRng);
                    // Marks the start of sections 1 to 3 only; bar 0 has no crash, so the loop
                    // comes round without one.
                    if (b == 0 && section > 0)
                    {
                        Dsp.Mix(drumL, crash, StepStart(bar, 0), 0.5f, true);
                        Dsp.Mix(drumR, crash, StepStart(bar, 0), 0.6f, true);
                    }
                });
            });

        var echoL = new float[n];
        var echoR = new float[n];
        Parallel.Invoke(
            () =>
            {
                // Must come before the clone: the right echo is found by subtracting lead from
                // wet, and that removes the dry melody only while both hold the same filtered
                // signal.
                Dsp.LowPass(lead, 5200f, true);
                // Dotted-eighth ping-pong echo: odd repeats on the left, even ones on the right.
                var delay = BeatFrames * 3 / 4;
                var wet = (float[])lead.Clone();
                // Repeats lie two delays apart in wet. Read one delay late they fall on the odd
                // multiples, and with the dry part removed they fall on the even ones: a note at
                // frame 0 returns at 17718 on the left, 35436 on the right and 53154 on the left.
                Dsp.Echo(wet, delay * 2, 0.35f, 1f, true);
                for (var i = 0; i < n; i++)
                {
                    var j = i - delay;
                    // Frames before the start are read from the end of the buffer, so the echo of
                    // the last bar lands under the first.
                    if (j < 0) j += n;
                    echoL[i] = wet[j];
                    echoR[i] = wet[i] - lead[i];
                }
                Parallel.Invoke(() => Dsp.LowPass(echoL, 2500f, true), () => Dsp.LowPass(echoR, 2500f, true));
            },
            () => Dsp.LowPass(bass, 900f, true),
            () => Dsp.LowPass(arp, 3000f, true));

        var l = new float[n];
        var r = new float[n];
        for (var i = 0; i < n; i++)
        {
            var common = lead[i] * 0.55f + bass[i] * 0.75f;
            // Lead and bass are equal in both channels. The arpeggio leans left, and each echo
            // leaks a little into the other side so that no repeat sits wholly in one ear.
            l[i] = common + padL[i] * 0.22f + drumL[i] * 0.8f + echoL[i] * 0.22f + arp[i] * 0.16f + echoR[i] * 0.08f;
            r[i] = common + padR[i] * 0.22f + drumR[i] * 0.8f + echoR[i] * 0.22f + arp[i] * 0.09f + echoL[i] * 0.08f;
        }
        // The pulse lead and the kick's first swing leave an offset; take it out and start the loop at a quiet point just
        // before the downbeat (at most a 32nd note early), so it neither clicks when it starts nor wastes headroom.
        Dsp.SettleLoop([l, r], BeatFrames / 8);
        // Normalise both channels by the same factor so the stereo image stays put.
        var peak = MathF.Max(Dsp.Peak(l), Dsp.Peak(r));
        // -1.5 dB is a gain of about 0.84, so a mix that peaks at 2 is scaled by about 0.42.
        var k = Dsp.DbToGain(-1.5f) / peak;
        for (var i = 0; i < n; i++) { l[i] *= k; r[i] *= k; }
        return Dsp.Interleave(l, r);
    }

    /// <summary>
    /// The same piece as three stems of equal length that sound together: calm (pads, the melody with its echo, the bass
    /// on the half bar), combat (driving drums, eighth-note bass, plucked arpeggios) and boss (a pounding low ostinato,
    /// the melody doubled a third below, a crash every four bars). Mixed all at full, they peak at −1.5 dBFS; each is
    /// stereo, without offset, and starts at the same quiet point before the downbeat, so they stay in step and loop
    /// without a seam. Returns calm, combat and boss, each interleaved.
    /// </summary>
    public static float[][] RenderStems(Rng rng)
    {
        var n = TotalFrames;
        var padL = new float[n];
        var padR = new float[n];
        var lead = new float[n];
        var calmBass = new float[n];
        var drumL = new float[n];
        var drumR = new float[n];
        var bass = new float[n];
        var arp = new float[n];
        var low = new float[n];
        var harmony = new float[n];
        var bossL = new float[n];
        var bossR = new float[n];
        var leadRng = new Rng((int)rng.NextUInt());
        var bassRng = new Rng((int)rng.NextUInt());
        var drumRng = new Rng((int)rng.NextUInt());
        var bossRng = new Rng((int)rng.NextUInt());

        Parallel.Invoke(
            () =>
            {
                var notes = new NoteCache();
                ForBars((bar, b, section) => PadChord(notes, padL, padR, bar, ChordOf(ChordsOf(section)[b]), 1f));
            },
            () =>
            {
                var notes = new NoteCache();
                ForBars((bar, b, section) =>
                {
                    var chord = ChordOf(ChordsOf(section)[b]);
                    // The fixed 0 and 1 pick BassBar's two patterns whatever the section is.
                    // Pattern 0 draws no random numbers, so the calm bass leaves the accents of
                    // the other untouched. The two can share a cache because their note lengths
                    // differ.
                    BassBar(notes, calmBass, bar, chord, 0, bassRng);
                    BassBar(notes, bass, bar, chord, 1, bassRng);
                });
            },
            () =>
            {
                var notes = new NoteCache();
                // Passing 3 selects sixteenths in each bar, the bridge included, where Render
                // thins them out.
                ForBars((bar, b, section) => ArpBar(notes, arp, bar, ChordOf(ChordsOf(section)[b]), 3));
            },
            () =>
            {
                var notes = new NoteCache();
                ForBars((bar, b, section) =>
                {
                    var melody = section switch { 1 => Answer, 2 => Bridge, _ => Theme };
                    MelodyBar(notes, lead, bar, melody[b], 1f, leadRng);
                    // Kept in a buffer of its own, unlike in Render, because it belongs to the
                    // boss stem while the melody belongs to the calm one. The echo is made from
                    // lead alone, so this voice stays dry.
                    MelodyBar(notes, harmony, bar, melody[b], 0.8f, leadRng, -2);
                });
            },
            () =>
            {
                var kick = Kick();
                var snare = Snare(drumRng);
                var hat = Hat(drumRng, 0.045f);
                var openHat = Hat(drumRng, 0.28f);
                // Drawn from the boss stream, so the crash can change without altering the noise
                // or accents of the combat drums.
                var crash = Crash(bossRng);
                ForBars((bar, b, section) =>
                {
                    // Sections 0 and 2 get Drive, 1 and 3 get Full. In DrumBar the two differ only
                    // by the open hat on step 14.
                    DrumBar(drumL, drumR, bar, b, section % 2 == 0 ? Drums.Drive : Drums.Full, kick, snare, hat, openHat, drumRng);
                    // The boss: four on the floor, low toms on the offbeats, a crash every four bars.
                    for (var beat = 0; beat < 4; beat++)
                    {
                        Dsp.Mix(bossL, kick, StepStart(bar, beat * 4), 0.9f, true);
                        Dsp.Mix(bossR, kick, StepStart(bar, beat * 4), 0.9f, true);
                    }
                    if (b % 4 == 0)
                    {
                        Dsp.Mix(bossL, crash, StepStart(bar, 0), 0.55f, true);
                        Dsp.Mix(bossR, crash, StepStart(bar, 0), 0.65f, true);
                    }
                });
                var notes = new NoteCache();
                ForBars((bar, b, section) =>
                {
                    var chord = ChordOf(ChordsOf(section)[b]);
                    for (var e = 0; e < 16; e++)
                    {
                        // An octave under the chord's bass, rising a fifth on the last sixteenth
                        // of each beat: for Am that is 33, 33, 33, 40.
                        var midi = chord.bass - 12 + (e % 4 == 3 ? 7 : 0);
                        // Each note is held 300 frames short of its step (5606 of 5906), so its
                        // release has begun before the next one strikes.
                        Dsp.Mix(low, notes.Get(midi, BeatFrames / 4 - 300, BassVoice)[0], StepStart(bar, e), e % 4 == 0 ? 1f : 0.7f, true);
                    }
                });
            });

        var echoL = new float[n];
        var echoR = new float[n];
        Parallel.Invoke(
            () =>
            {
                Dsp.LowPass(lead, 5200f, true);
                var delay = BeatFrames * 3 / 4;
                var wet = (float[])lead.Clone();
                Dsp.Echo(wet, delay * 2, 0.35f, 1f, true);
                for (var i = 0; i < n; i++)
                {
                    var j = i - delay;
                    if (j < 0) j += n;
                    echoL[i] = wet[j];
                    echoR[i] = wet[i] - lead[i];
                }
                Parallel.Invoke(() => Dsp.LowPass(echoL, 2500f, true), () => Dsp.LowPass(echoR, 2500f, true));
            },
            () => { Dsp.LowPass(bass, 900f, true); Dsp.LowPass(calmBass, 900f, true); },
            () => Dsp.LowPass(arp, 3000f, true),
            () => { Dsp.LowPass(low, 500f, true); Dsp.LowPass(harmony, 3500f, true); });

        var calmL = new float[n];
        var calmR = new float[n];
        var fightL = new float[n];
        var fightR = new float[n];
        var bossOutL = new float[n];
        var bossOutR = new float[n];
        for (var i = 0; i < n; i++)
        {
            var c = lead[i] * 0.5f + calmBass[i] * 0.6f;
            calmL[i] = c + padL[i] * 0.3f + echoL[i] * 0.24f + echoR[i] * 0.08f;
            calmR[i] = c + padR[i] * 0.3f + echoR[i] * 0.24f + echoL[i] * 0.08f;
            fightL[i] = bass[i] * 0.55f + drumL[i] * 0.8f + arp[i] * 0.16f;
            fightR[i] = bass[i] * 0.55f + drumR[i] * 0.8f + arp[i] * 0.1f;
            bossOutL[i] = low[i] * 0.7f + harmony[i] * 0.3f + bossL[i] * 0.7f;
            bossOutR[i] = low[i] * 0.7f + harmony[i] * 0.25f + bossR[i] * 0.7f;
        }
        // Holds references to the six arrays, not copies, so what is done through this list shows
        // up in calmL, fightL and the others further down.
        float[][] all = [calmL, calmR, fightL, fightR, bossOutL, bossOutR];
        // Offsets out and one common quiet starting point for all six channels, so the stems stay in step; then a few
        // milliseconds' dip to silence either side of it, so each stem starts from and stops into nothing on its own.
        Dsp.SettleLoop(all, BeatFrames / 8);
        var dip = Dsp.Frames(0.004f);
        foreach (var ch in all)
            for (var i = 0; i < dip; i++)
            {
                // Rises from 0 at the first frame to just under 1, and is mirrored at the end, so
                // frames 0 and n - 1 both become exactly zero.
                var g = i / (float)dip;
                ch[i] *= g;
                ch[n - 1 - i] *= g;
            }
        var peak = 0f;
        for (var i = 0; i < n; i++)
        {
            // The peak is taken from the sum of the three stems, because they sound together; one
            // shared factor then keeps their balance. Scaling each stem by its own peak would let
            // the sum go past the limit.
            peak = MathF.Max(peak, MathF.Abs(calmL[i] + fightL[i] + bossOutL[i]));
            peak = MathF.Max(peak, MathF.Abs(calmR[i] + fightR[i] + bossOutR[i]));
        }
        var k = Dsp.DbToGain(-1.5f) / peak;
        foreach (var ch in all)
            for (var i = 0; i < n; i++) ch[i] *= k;
        return [Dsp.Interleave(calmL, calmR), Dsp.Interleave(fightL, fightR), Dsp.Interleave(bossOutL, bossOutR)];
    }

    /// <summary>
    /// Sections 0 and 3 share the theme chords, matching the melody choice in Render and
    /// RenderStems.
    /// </summary>
    static string[] ChordsOf(int section) => section switch { 1 => AnswerChords, 2 => BridgeChords, _ => ThemeChords };

    /// <summary>
    /// Calls back on the caller's thread in rising order with the bar in the piece, the bar in the
    /// section and the section; section 2, bar 3 arrives as (19, 3, 2). Layers that draw random
    /// numbers rely on this order, and the four sections of eight must cover exactly the number in
    /// Bars.
    /// </summary>
    static void ForBars(Action<int, int, int> each)
    {
        for (var section = 0; section < 4; section++)
            for (var b = 0; b < 8; b++) each(section * 8 + b, b, section);
    }

    /// <summary>
    /// Reads one bar of tokens from left to right, keeping a running position in eighths. Nothing
    /// checks that a bar adds up to eight: a longer one would run into the next bar. A token whose
    /// numbers do not parse throws.
    /// </summary>
    static void MelodyBar(NoteCache cache, float[] lead, int bar, string notes, float gain, Rng rng, int degreeShift = 0)
    {
        var eighth = 0;
        foreach (var token in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = token.IndexOf(':', StringComparison.Ordinal);
            var len = int.Parse(token.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
            var pitch = token[..colon];
            if (pitch != "r")
            {
                var sharp = pitch.EndsWith('#');
                var degree = int.Parse(sharp ? pitch[..^1] : pitch, System.Globalization.CultureInfo.InvariantCulture);
                // A shifted voice drops the sharp and stays in the plain scale: 6# is note 80, and
                // two degrees lower it becomes degree 4, note 76.
                var midi = DegreeToMidi(degree + degreeShift, sharp && degreeShift == 0);
                var at = StepStart(bar, eighth * 2);
                var frames = len * BeatFrames / 2;
                Dsp.Mix(lead, cache.Get(midi, frames, LeadNote)[0], at, gain * (0.9f + 0.1f * rng.value), true);
            }
            // Advances for rests too, so a rest takes up time without mixing a note or drawing a
            // random number.
            eighth += len;
        }
    }

    /// <summary>Notes rendered once per pitch and length at unit gain, then mixed in with their own gain: the track
    /// repeats its chords and phrases, so most notes are copies.</summary>
    sealed class NoteCache
    {
        /// <summary>
        /// The key holds pitch and length but not the voice, so a cache must serve one render
        /// function only; a second voice asking for the same pitch and length would get the first
        /// one's samples.
        /// </summary>
        readonly Dictionary<(int, int), float[][]> map = new();

        /// <summary>
        /// Calls render on the first request and hands out the same arrays afterwards. Callers must
        /// only read them, since a change would be heard in each later copy of the note.
        /// </summary>
        public float[][] Get(int key, int frames, Func<int, int, float[][]> render)
        {
            if (!map.TryGetValue((key, frames), out var t)) map[(key, frames)] = t = render(key, frames);
            return t;
        }
    }

    /// <summary>
    /// Renders the held part plus a 90 ms release, so the buffer is longer than frames and the tail
    /// overlaps the next note. The single channel is wrapped in an outer array to fit NoteCache,
    /// which also holds stereo pads.
    /// </summary>
    static float[][] LeadNote(int midi, int frames)
    {
        var hz = Dsp.MidiToHz(midi);
        var release = Dsp.Frames(0.09f);
        var total = frames + release;
        var buf = new float[total];
        var phase = 0f;
        var phase2 = 0f;
        var vibPhase = 0f;
        var vibStep = 5.5f / Dsp.Rate;
        var attackStep = 1f / Dsp.Frames(0.012f);
        var decay = 1f;
        var decayK = MathF.Exp(-7f / Dsp.Rate);
        var held = 0f;
        for (var i = 0; i < total; i++)
        {
            vibPhase += vibStep; if (vibPhase >= 1f) vibPhase -= 1f;
            // Vibrato starts 0.15 s into the note and is full at 0.4 s. A single eighth lasts 0.27
            // s, so it gets to about half depth, while longer notes reach the whole 0.4 percent
            // swing.
            var vibDepth = Mathx.Clamp01((i - 0.15f * Dsp.Rate) * (4f / Dsp.Rate));
            var dt = hz * (1f + 0.004f * Dsp.FastSin(vibPhase) * vibDepth) / Dsp.Rate;
            phase += dt; if (phase >= 1f) phase -= 1f;
            // Advances by exactly twice the main step, vibrato included, so the octave partial
            // stays locked to the note.
            phase2 += dt * 2f; if (phase2 >= 1f) phase2 -= 1f;
            float env;
            if (i < frames)
            {
                decay *= decayK;
                env = MathF.Min(1f, i * attackStep) * (0.7f + 0.3f * decay);
                // Remembers the last held level so that the release starts from there, without a
                // jump, wherever the attack and decay had got to.
                held = env;
            }
            else
            {
                var tr = 1f - (i - frames) / (float)release;
                env = held * tr * tr;
            }
            var v = Dsp.Pulse(phase, dt, 0.32f) * 0.5f + Dsp.FastSin(phase) * 0.6f + Dsp.Triangle(phase2) * 0.12f;
            buf[i] = v * env * 0.5f;
        }
        return [buf];
    }

    static void PadChord(NoteCache notes, float[] l, float[] r, int bar, Chord chord, float gain)
    {
        // Packs the three tones into one number, 128 values to a place, which fits MIDI notes: 57,
        // 60, 64 becomes 941632. The bass is left out because the pad does not play it. Gain is
        // left out too and applied while mixing, so quiet and full bars share one rendering.
        var key = (chord.a * 128 + chord.b) * 128 + chord.c;
        var t = notes.Get(key, BarFrames, (_, frames) => PadVoices(chord, frames));
        var at = StepStart(bar, 0);
        Dsp.Mix(l, t[0], at, gain, true);
        Dsp.Mix(r, t[1], at, gain, true);
    }

    /// <summary>
    /// Each tone is two saws, 7 cents above and 7 cents below pitch, mixed 80 to 20 into opposite
    /// channels; the slow drift between them gives the width. The half-second release runs past the
    /// bar and covers the next chord's slower attack.
    /// </summary>
    static float[][] PadVoices(Chord chord, int frames)
    {
        var release = Dsp.Frames(0.5f);
        var l = new float[frames + release];
        var r = new float[frames + release];
        Span<int> tones = [chord.a, chord.b, chord.c];
        foreach (var m in tones)
        {
            var hz = Dsp.MidiToHz(m);
            var detune = MathF.Pow(2f, 7f / 1200f);
            var dtA = hz * detune / Dsp.Rate;
            var dtB = hz / detune / Dsp.Rate;
            // Start phases come from the note number rather than a random stream, so the pad needs
            // no generator, yet the tones and both saws of a tone start apart. Note 57 starts at
            // about 0.81 and 0.59.
            float pa = (m * 0.137f) % 1f, pb = (m * 0.291f) % 1f;
            var lpA = 0f;
            var lpB = 0f;
            var a = Dsp.OnePole(1100f);
            for (var i = 0; i < frames + release; i++)
            {
                var t = i / (float)Dsp.Rate;
                // The release starts from full level, so the held part must outlast the 0.35 s
                // attack or the level would jump; a bar of 2.14 s does so easily.
                var env = i < frames
                    ? Mathx.Clamp01(t / 0.35f)
                    : 1f - (i - frames) / (float)release;
                env *= env;
                pa += dtA; if (pa >= 1f) pa -= 1f;
                pb += dtB; if (pb >= 1f) pb -= 1f;
                lpA += a * (Dsp.Saw(pa, dtA) - lpA);
                lpB += a * (Dsp.Saw(pb, dtB) - lpB);
                var g = env * 0.3f;
                l[i] += (lpA * 0.8f + lpB * 0.2f) * g;
                r[i] += (lpB * 0.8f + lpA * 0.2f) * g;
            }
        }
        return [l, r];
    }

    static void BassBar(NoteCache notes, float[] buf, int bar, Chord chord, int section, Rng rng)
    {
        // Section 0 holds roots on the half bar; later sections drive eighths with an octave lift.
        if (section == 0)
        {
            BassNote(notes, buf, StepStart(bar, 0), BeatFrames * 2 - 400, chord.bass, 1f);
            BassNote(notes, buf, StepStart(bar, 8), BeatFrames * 2 - 400, chord.bass, 0.85f);
            return;
        }
        for (var e = 0; e < 8; e++)
        {
            // Lifts the last eighth of each half bar by an octave, leading into the next strong
            // beat.
            var midi = chord.bass + (e is 3 or 7 ? 12 : 0);
            var accent = e % 2 == 0 ? 1f : 0.75f;
            BassNote(notes, buf, StepStart(bar, e * 2), BeatFrames / 2 - 600, midi, accent * (0.92f + 0.08f * rng.value));
        }
    }

    static void BassNote(NoteCache notes, float[] buf, int at, int frames, int midi, float gain) =>
        Dsp.Mix(buf, notes.Get(midi, frames, BassVoice)[0], at, gain, true);

    static float[][] BassVoice(int midi, int frames)
    {
        var hz = Dsp.MidiToHz(midi);
        var dt = hz / Dsp.Rate;
        var phase = 0f;
        var release = Dsp.Frames(0.03f);
        var buf = new float[frames + release];
        for (var i = 0; i < frames + release; i++)
        {
            var t = i / (float)Dsp.Rate;
            phase += dt; if (phase >= 1f) phase -= 1f;
            // The held level falls from 1 towards 0.75 and the release starts from 0.75 itself, so
            // notes should be long enough to have nearly settled: an eighth of 11212 frames ends
            // near 0.76.
            var env = i < frames ? Mathx.Clamp01(t / 0.004f) * (0.75f + 0.25f * MathF.Exp(-t * 12f)) : 0.75f * (1f - (i - frames) / (float)release);
            var v = Dsp.Saw(phase, dt) * 0.45f + MathF.Sin(Dsp.TwoPi * phase) * 0.8f;
            buf[i] = v * env * 0.55f;
        }
        return [buf];
    }

    static void ArpBar(NoteCache notes, float[] buf, int bar, Chord chord, int section)
    {
        // Chord tones an octave up in the order a, b, c, b, one to a sixteenth, so the figure goes
        // up and back down once each beat.
        Span<int> up = [chord.a + 12, chord.b + 12, chord.c + 12, chord.b + 12];
        for (var s = 0; s < 16; s++)
        {
            // Skipping the odd steps also drops both entries for b, so in the bridge only a and c
            // alternate: 69 and 76 for Am.
            if (section == 2 && s % 2 == 1) continue; // the bridge plucks eighths, the finale sixteenths
            Dsp.Mix(buf, notes.Get(up[s % 4], Dsp.Frames(0.22f), Pluck)[0], StepStart(bar, s), 1f, true);
        }
    }

    static float[][] Pluck(int midi, int len)
    {
        var dt = Dsp.MidiToHz(midi) / Dsp.Rate;
        var phase = 0f;
        var buf = new float[len];
        for (var i = 0; i < len; i++)
        {
            var t = i / (float)Dsp.Rate;
            phase += dt; if (phase >= 1f) phase -= 1f;
            // The linear factor brings the decay down to nothing at the buffer's end, so a pluck
            // needs no release stage. At 0.22 s it outlasts a sixteenth (0.13 s), and neighbours
            // overlap.
            var env = Mathx.Clamp01(t / 0.002f) * MathF.Exp(-t * 18f) * (1f - i / (float)len);
            buf[i] = Dsp.Triangle(phase) * env * 0.5f;
        }
        return [buf];
    }

    static void DrumBar(float[] l, float[] r, int bar, int barInSection, Drums style, float[] kick, float[] snare, float[] hat,
        float[] openHat, Rng rng)
    {
        var fill = barInSection == 7;
        for (var s = 0; s < 16; s++)
        {
            var at = StepStart(bar, s);
            // Drawn once a step whether or not anything sounds, so each bar uses exactly 16
            // numbers and a changed pattern does not shift the accents of later bars. All hits of
            // a step share it.
            var human = 0.9f + 0.1f * rng.value;
            var k = style switch
            {
                Drums.Sparse => s is 0 or 8,
                Drums.Groove => s is 0 or 6 or 8,
                _ => s is 0 or 3 or 8 or 10,
            };
            if (k) { Dsp.Mix(l, kick, at, human, true); Dsp.Mix(r, kick, at, human, true); }
            // In the sparse style the backbeat waits until the second half of the section; the
            // other styles have it from the start.
            var sn = style != Drums.Sparse || barInSection >= 4 ? s is 4 or 12 : false;
            var snGain = style == Drums.Sparse ? 0.45f : 0.8f;
            // The last bar of a section ends in a rising roll: steps 13, 14 and 15 get 0.5, 0.65
            // and 0.8. The busier hats fall silent there to leave it room.
            if (fill && style != Drums.Sparse && s >= 13) { sn = true; snGain = 0.35f + 0.15f * (s - 12); }
            if (sn) { Dsp.Mix(l, snare, at, snGain * human, true); Dsp.Mix(r, snare, at, snGain * human * 0.9f, true); }
            var hatOn = style switch
            {
                Drums.Sparse => s % 2 == 0,
                Drums.Groove => s % 2 == 0 && s != 14,
                _ => !(fill && s >= 13),
            };
            var hatGain = (s % 4 == 2 ? 0.55f : 0.35f) * human * (style == Drums.Sparse ? 0.6f : 1f);
            if (hatOn) { Dsp.Mix(l, hat, at, hatGain * 0.6f, true); Dsp.Mix(r, hat, at, hatGain, true); }
            if (style is Drums.Groove or Drums.Full && s == 14 && !fill) { Dsp.Mix(l, openHat, at, 0.25f, true); Dsp.Mix(r, openHat, at, 0.35f, true); }
        }
    }

    static float[] Kick()
    {
        var n = Dsp.Frames(0.4f);
        var x = new float[n];
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Dsp.Rate;
            // The pitch falls from 158 Hz to 48 Hz, so phase is summed sample by sample;
            // multiplying a changing frequency by t would bend the sweep.
            phase += (48f + 110f * MathF.Exp(-t * 35f)) / Dsp.Rate;
            x[i] = MathF.Sin(Dsp.TwoPi * phase) * MathF.Exp(-t * 9f) * Mathx.Clamp01(t / 0.001f);
        }
        // After 0.4 s the decay still stands at about 3 percent, so the fade is what keeps the cut
        // from clicking. The start is left alone, as the 1 ms attack covers it.
        Dsp.FadeEnds(x, 0f, 0.02f);
        return x;
    }

    static float[] Snare(Rng rng)
    {
        var n = Dsp.Frames(0.25f);
        var x = new float[n];
        var hp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Dsp.Rate;
            var w = Dsp.White(rng);
            hp += 0.15f * (w - hp);
            // Subtracting the smoothed noise from the raw noise leaves its bright part, a simple
            // high-pass.
            var noise = (w - hp) * MathF.Exp(-t * 18f);
            var tone = MathF.Sin(Dsp.TwoPi * 185f * t) * MathF.Exp(-t * 30f);
            x[i] = (noise * 0.7f + tone * 0.5f) * Mathx.Clamp01(t / 0.0008f);
        }
        Dsp.FadeEnds(x, 0f, 0.02f);
        return x;
    }

    static float[] Hat(Rng rng, float decay)
    {
        // The length follows the decay: the level is a tenth at t = decay and about 0.3 percent at
        // 2.5 times that, where the buffer ends. One method thus serves both the closed hat
        // (0.045) and the open one (0.28).
        var n = Dsp.Frames(decay * 2.5f);
        var x = new float[n];
        for (var i = 0; i < n; i++) x[i] = Dsp.White(rng);
        Dsp.HighPass(x, 7000f, false);
        Dsp.HighPass(x, 5000f, false);
        for (var i = 0; i < n; i++) x[i] *= MathF.Exp(-i / (float)Dsp.Rate / decay * 2.3f) * 0.6f;
        Dsp.FadeEnds(x, 0.0003f, 0.01f);
        return x;
    }

    static float[] Crash(Rng rng)
    {
        var n = Dsp.Frames(1.8f);
        var x = new float[n];
        for (var i = 0; i < n; i++) x[i] = Dsp.White(rng);
        Dsp.HighPass(x, 4000f, false);
        for (var i = 0; i < n; i++) x[i] *= MathF.Exp(-i / (float)Dsp.Rate * 2.2f) * 0.35f;
        // About 2 percent of the level is left at 1.8 s, so the tail gets a longer fade than the
        // other drums; it would otherwise stop audibly.
        Dsp.FadeEnds(x, 0.0005f, 0.1f);
        return x;
    }
}
