using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Level;

/// <summary>A cue voice that only counts: what the warning would have played, and when.</summary>
sealed class RecordingVoice : ICueVoice
{
    public readonly List<(string clip, float at)> Played = [];
    public Func<float>? Clock;

    public bool PlayCue(AudioClip clip, float volume = 1f)
    {
        Played.Add((clip.name, Clock?.Invoke() ?? 0f));
        return true;
    }
}

/// <summary>
/// A real island as the game builds it, in play, with its own enemies kept asleep (their group is never switched
/// on), so a test brings in exactly the fire it wants: missiles from the level's own pool, or enemies placed from the
/// game's templates. The helicopter hovers at the start with no input; the camera has settled by the time a test
/// begins. Screen 1280×720.
/// </summary>
sealed class CueLevel : IDisposable
{
    public readonly GameTestWorld Game;
    public LevelBuilder.Built Built = null!;
    public readonly RecordingVoice Voice = new();
    EnemyPrefabs? prefabs;
    GameObject? placedParent;

    public World World => Game.World;
    public HudPrefab.Built Hud => Built.hud!;
    public HudCues.Built Cues => Hud.cues;
    public GameObject Heli => GameController.Static!.playerObj!;
    public HealthController Health => Heli.GetComponent<HealthController>()!;
    public IncomingMissiles Warner => Heli.GetComponent<IncomingMissiles>()!;
    public FlareLauncher Flares => Heli.GetComponent<FlareLauncher>()!;
    public Camera Camera => World.Graphics.mainCamera!;
    public float Now => World.Time.levelTime;

    public CueLevel(string level = "Level09", int seed = 4, SettingsStore? settings = null, bool quiet = true, Action<World>? extra = null,
        Func<World, IInputSource>? input = null)
    {
        Game = new GameTestWorld(seed, settings);
        World.Graphics.SetScreenSize(1280, 720);
        if (input != null) World.Input.source = input(World);
        World.Scenes.Register(level, w =>
        {
            Built = LevelBuilder.Build(w, LevelFiles.Load(LevelFiles.PathOf(level)));
            extra?.Invoke(w);
        });
        World.Scenes.LoadNow(level);
        Game.Frames(2);
        if (quiet) Built.enemiesParent.GetComponent<ActivateOnGameStart>()!.enabled = false;
        Voice.Clock = () => World.Time.levelTime;
        Cues.threats.voice = Voice;
        Cues.flares.voice = Voice;
        Hud.controlMode.SetActive(false);
        Hud.countDown.StartUp();
        Game.Seconds(2.5f);
        Assert.Equal(playerStates.alive, GameController.Static!.PlayerScript!.currenPlayerState);
    }

    public Vector3 FlatForward
    {
        get
        {
            var f = Camera.transform.forward;
            return Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
        }
    }

    public Vector3 FlatRight => Vector3.Cross(Vector3.UnitY, FlatForward);

    /// <summary>A homing missile from the level's own pool, launched at <paramref name="from"/> looking at the helicopter (a frame later if the pool is throttled).</summary>
    public EnemyMissileController Launch(Vector3 from)
    {
        var pool = World.FindWithTag(SceneNames.EnemyMissilePool)!.GetComponent<PoolManager>()!;
        for (var tries = 0; tries < 3; tries++)
        {
            var shot = pool.GetBulletObject();
            if (shot == null)
            {
                Game.Frames(1);
                continue;
            }
            var m = shot.GetComponent<EnemyMissileController>()!;
            shot.transform.SetPositionAndRotation(from, Mathx.LookRotation(Heli.transform.position - from, Vector3.UnitY));
            m.firedFrom = from;
            m.StartMissile();
            return m;
        }
        throw new InvalidOperationException("the missile pool gave nothing");
    }

    /// <summary>An enemy from the game's templates, awake and placed at <paramref name="at"/> (height: the ground's).</summary>
    public GameObject Place(string kind, Vector3 at, string? layout = null, float? fireRate = null)
    {
        prefabs ??= EnemyPrefabs.Create(World);
        placedParent ??= World.CreateObject("PlacedEnemies");
        var ground = LevelBuilder.Ground(Built.dressing.data, at.X, at.Z);
        return prefabs.Place(new EnemySpec { Kind = kind, Layout = layout, Position = new Vector3(at.X, ground, at.Z), FireRate = fireRate }, placedParent.transform);
    }

    /// <summary>Where the helicopter's cross-hair points, <paramref name="depth"/> m down the screen's centre ray.</summary>
    public Vector3 UnderCrossHair(float depth)
    {
        var ray = Camera.ScreenPointToRay(new Vector2(640, 360));
        return ray.origin + ray.direction * depth;
    }

    /// <summary>Where <paramref name="world"/> falls on the HUD, in canvas units from the centre (mirrored when behind).</summary>
    public Vector2 OnHud(Vector3 world) => CueView.Of(World, Cues.threats.layer!).Project(world, out _);

    public void Dispose() => Game.Dispose();
}
