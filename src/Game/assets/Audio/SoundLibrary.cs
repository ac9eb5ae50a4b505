using RotorStrike.Engine;

namespace RotorStrike.Game.Assets.Audio;

/// <summary>
/// Every sound of the game, synthesized from a seed. Names are the ones the sound service and the scenes ask for.
/// </summary>
public static class SoundLibrary
{
    public const int SampleRate = Dsp.Rate;
    public const int DefaultSeed = 1907;

    public const string Music = SoundNames.Music;
    public const string GunLoop = SoundNames.GunLoop;
    public const string Counting = SoundNames.Counting;
    public const string HeartBeat = SoundNames.HeartBeat;
    public const string Engine = "Engine";
    public const string Click = SoundNames.Click;
    public const string HealthPickup = SoundNames.HealthPickup;
    public const string Slide = SoundNames.Slide;
    public const string Explosion = "Explosion";
    public const string Impact = "Impact";
    public const string MissileLaunch = "MissileLaunch";
    public const string MissileWarning = "MissileWarning";
    public const string FlareLaunch = "FlareLaunch";

    // The fight's own sounds, placed in space by the voice pool (names clear of every scene contract).
    public const string ExplosionB = "ExplosionB";
    public const string ExplosionC = "ExplosionC";
    public const string ExplosionD = "ExplosionD";
    public const string ImpactB = "ImpactB";
    public const string ImpactC = "ImpactC";
    public const string EnemyShot = "EnemyShot";
    public const string LauncherFire = "LauncherFire";
    public const string TurretWake = "TurretWake";
    public const string LockTone = "LockTone";
    public const string MoverEngine = "MoverEngine";

    /// <summary>The music as stems of one piece, all sounding together; their names hold the music's, so the sound service's
    /// music events start and stop all three.</summary>
    public const string MusicCalm = Music + "_Calm", MusicCombat = Music + "_Combat", MusicBoss = Music + "_Boss";

    public static IReadOnlyList<string> MusicStems { get; } = [MusicCalm, MusicCombat, MusicBoss];

    /// <summary>The three stems (stereo, the same length), rendered together so they stay in step.</summary>
    public static IReadOnlyDictionary<string, AudioClip> BuildStems(int seed = DefaultSeed)
    {
        var rng = new Rng(unchecked(seed * 7919 + StableHash(MusicCalm)));
        var stems = MusicSynth.RenderStems(rng);
        var map = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        for (var i = 0; i < MusicStems.Count; i++) map[MusicStems[i]] = new AudioClip(MusicStems[i], stems[i], 2, SampleRate);
        return map;
    }

    /// <summary>
    /// The stems of <see cref="BuildStems"/> as clips that know their length now and render (all three together, the
    /// first time one of them is read) when something is to be heard.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> DeferStems(int seed = DefaultSeed)
    {
        var all = new Lazy<IReadOnlyDictionary<string, AudioClip>>(() => BuildStems(seed));
        var map = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var name in MusicStems) map[name] = new AudioClip(name, MusicSynth.TotalFrames, 2, SampleRate, () => all.Value[name].samples);
        return map;
    }

    /// <summary>The explosion and impact variants a hit or a blast picks from.</summary>
    public static IReadOnlyList<string> Explosions { get; } = [Explosion, ExplosionB, ExplosionC, ExplosionD];

    public static IReadOnlyList<string> Impacts { get; } = [Impact, ImpactB, ImpactC];

    /// <summary>The loops and single shots the scene's sound service carries, as it always has.</summary>
    public static IReadOnlyList<string> ServiceLoops { get; } = [Music, GunLoop, Counting, HeartBeat];

    public static IReadOnlyList<string> ServiceShots { get; } = [Click, HealthPickup, Slide, Explosion, Impact, MissileLaunch];

    /// <summary>Clips that play over and over; their ends join without a jump.</summary>
    public static IReadOnlyList<string> Loops { get; } = [Music, GunLoop, Counting, HeartBeat, Engine, LockTone, MoverEngine];

    public static IReadOnlyList<string> SingleShots { get; } =
        [Click, HealthPickup, Slide, Explosion, Impact, MissileLaunch, ExplosionB, ExplosionC, ExplosionD, ImpactB, ImpactC, EnemyShot, LauncherFire, TurretWake];

    /// <summary>Cues: played on a voice path of their own, never through the sound service's table.</summary>
    public static IReadOnlyList<string> Cues { get; } = [MissileWarning, FlareLaunch];

    public static IReadOnlyList<string> Names { get; } = [.. Loops, .. SingleShots, .. Cues];

    public static bool IsLoop(string name) => Loops.Contains(name);

    /// <summary>Builds one clip. Each name draws from its own stream of the seed, so clips do not depend on each other.</summary>
    public static AudioClip Build(string name, int seed = DefaultSeed)
    {
        var rng = new Rng(unchecked(seed * 7919 + StableHash(name)));
        float[] mono;
        switch (name)
        {
            case Music:
                return new AudioClip(name, MusicSynth.Render(rng), 2, SampleRate);
            case GunLoop: mono = SfxSynth.GunLoop(rng); break;
            case Counting: mono = SfxSynth.Counting(rng); break;
            case HeartBeat: mono = SfxSynth.HeartBeat(rng); break;
            case Engine: mono = SfxSynth.Engine(rng); break;
            case Click: mono = SfxSynth.Click(rng); break;
            case HealthPickup: mono = SfxSynth.HealthPickup(rng); break;
            case Slide: mono = SfxSynth.Slide(rng); break;
            case Explosion: mono = SfxSynth.Explosion(rng); break;
            case Impact: mono = SfxSynth.Impact(rng); break;
            case MissileLaunch: mono = SfxSynth.MissileLaunch(rng); break;
            case ExplosionB: mono = BattleSfx.ExplosionB(rng); break;
            case ExplosionC: mono = BattleSfx.ExplosionC(rng); break;
            case ExplosionD: mono = BattleSfx.ExplosionD(rng); break;
            case ImpactB: mono = BattleSfx.ImpactB(rng); break;
            case ImpactC: mono = BattleSfx.ImpactC(rng); break;
            case EnemyShot: mono = BattleSfx.EnemyShot(rng); break;
            case LauncherFire: mono = BattleSfx.LauncherFire(rng); break;
            case TurretWake: mono = BattleSfx.TurretWake(rng); break;
            case LockTone: mono = BattleSfx.LockTone(rng); break;
            case MoverEngine: mono = BattleSfx.MoverEngine(rng); break;
            case MissileWarning: mono = SfxSynth.MissileWarning(rng); break;
            case FlareLaunch: mono = SfxSynth.FlareLaunch(rng); break;
            default: throw new ArgumentException($"no sound named \"{name}\"", nameof(name));
        }
        if (IsLoop(name)) SettleMono(mono);
        return new AudioClip(name, mono, 1, SampleRate);
    }

    /// <summary>
    /// The clip <see cref="Build"/> makes, as one that knows its length now and renders its samples when they are first
    /// read: without a sound device nothing reads them, so nothing is rendered.
    /// </summary>
    public static AudioClip Deferred(string name, int seed = DefaultSeed) =>
        new(name, Frames(name), name == Music ? 2 : 1, SampleRate, () => Build(name, seed).samples);

    /// <summary>Every clip as <see cref="Deferred"/>, by name.</summary>
    public static IReadOnlyDictionary<string, AudioClip> DeferAll(int seed = DefaultSeed)
    {
        var map = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var name in Names) map[name] = Deferred(name, seed);
        return map;
    }

    /// <summary>The frames a clip lasts.</summary>
    public static int Frames(string name) => name switch
    {
        Music => MusicSynth.TotalFrames,
        GunLoop => Dsp.Frames(SfxSynth.GunLoopSeconds),
        Counting => Dsp.Frames(SfxSynth.CountingSeconds),
        HeartBeat => Dsp.Frames(SfxSynth.HeartBeatSeconds),
        Engine => Dsp.Frames(SfxSynth.EngineSeconds),
        Click => Dsp.Frames(SfxSynth.ClickSeconds),
        HealthPickup => Dsp.Frames(SfxSynth.HealthPickupSeconds),
        Slide => Dsp.Frames(SfxSynth.SlideSeconds),
        Explosion => Dsp.Frames(SfxSynth.ExplosionSeconds),
        Impact => Dsp.Frames(SfxSynth.ImpactSeconds),
        MissileLaunch => Dsp.Frames(SfxSynth.MissileLaunchSeconds),
        MissileWarning => Dsp.Frames(SfxSynth.MissileWarningSeconds),
        FlareLaunch => Dsp.Frames(SfxSynth.FlareLaunchSeconds),
        ExplosionB => Dsp.Frames(BattleSfx.ExplosionBSeconds),
        ExplosionC => Dsp.Frames(BattleSfx.ExplosionCSeconds),
        ExplosionD => Dsp.Frames(BattleSfx.ExplosionDSeconds),
        ImpactB => Dsp.Frames(BattleSfx.ImpactBSeconds),
        ImpactC => Dsp.Frames(BattleSfx.ImpactCSeconds),
        EnemyShot => Dsp.Frames(BattleSfx.EnemyShotSeconds),
        LauncherFire => Dsp.Frames(BattleSfx.LauncherFireSeconds),
        TurretWake => Dsp.Frames(BattleSfx.TurretWakeSeconds),
        LockTone => Dsp.Frames(BattleSfx.LockToneSeconds),
        MoverEngine => Dsp.Frames(BattleSfx.MoverEngineSeconds),
        _ => throw new ArgumentException($"no sound named \"{name}\"", nameof(name)),
    };

    /// <summary>A loop without offset that starts quietly (see <see cref="Dsp.SettleLoop"/>), at the peak it had.</summary>
    static void SettleMono(float[] x)
    {
        var peak = Dsp.Peak(x);
        Dsp.SettleLoop([x], Dsp.Frames(0.03f));
        var now = Dsp.Peak(x);
        if (now <= 0f) return;
        var k = peak / now;
        for (var i = 0; i < x.Length; i++) x[i] *= k;
    }

    /// <summary>All clips by name. The clips are independent, so they are built in parallel; the result does not
    /// depend on the order in which they finish.</summary>
    public static IReadOnlyDictionary<string, AudioClip> BuildAll(int seed = DefaultSeed)
    {
        var clips = new AudioClip[Names.Count];
        Parallel.For(0, Names.Count, i => clips[i] = Build(Names[i], seed));
        var map = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        for (var i = 0; i < clips.Length; i++) map[Names[i]] = clips[i];
        return map;
    }

    /// <summary>Writes every clip as NAME.wav into dir (created if missing); returns the paths written.</summary>
    public static IReadOnlyList<string> ExportAll(string dir, int seed = DefaultSeed)
    {
        ArgumentException.ThrowIfNullOrEmpty(dir);
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (var (name, clip) in BuildAll(seed))
        {
            var path = Path.Combine(dir, name + ".wav");
            var tmp = path + ".tmp";
            using (var f = File.Create(tmp)) WavWriter.Write(f, clip);
            File.Move(tmp, path, true);
            written.Add(path);
        }
        return written;
    }

    /// <summary>Writes the music stems as NAME.wav into dir; returns the paths written.</summary>
    public static IReadOnlyList<string> ExportStems(string dir, int seed = DefaultSeed)
    {
        ArgumentException.ThrowIfNullOrEmpty(dir);
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (var (name, clip) in BuildStems(seed))
        {
            var path = Path.Combine(dir, name + ".wav");
            var tmp = path + ".tmp";
            using (var f = File.Create(tmp)) WavWriter.Write(f, clip);
            File.Move(tmp, path, true);
            written.Add(path);
        }
        return written;
    }

    // string.GetHashCode is randomised per process; this one is not.
    static int StableHash(string s)
    {
        var h = 2166136261u;
        foreach (var c in s) { h ^= c; h *= 16777619u; }
        return (int)h;
    }
}
