using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets;
using RotorStrike.Game.Assets.Models;
using RotorStrike.Game.Assets.Terrain;

namespace RotorStrike.Game;

/// <summary>
/// A tool scene: the Gunship over an island with a few turrets to shoot, the joystick, the radar and the weapon
/// buttons, and a demo pilot that starts the flight, flies a banked turn, fires and launches missiles. Any key,
/// click or stick hands the controls to the player. For looking at the flight, not part of the game's chain.
/// </summary>
public static class FlightTestScene
{
    public const string Name = "FlightTest";

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(Name, Build);
    }

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var level = LevelDressing.Build(world, new TerrainSettings { seed = 31 }, 32, null, 120, 30, 10);
        var land = level.data;
        float Ground(float x, float z)
        {
            var h = land.SampleHeight(x, z);
            return float.IsNaN(h) ? land.seaLevel : MathF.Max(h, land.seaLevel);
        }

        var pieces = HelicopterPrefabs.BuildLevelPieces(world);
        Sky.Apply(pieces.camera, world.Graphics, 160f, 520f);
        Sky.Apply(world.CreateObject("Sun").AddComponent<Light>());
        var templates = HelicopterPrefabs.BuildTemplates(world, land.seaLevel + 6f, land.maxHeight + 70f);

        var start = world.CreateObject(SceneNames.PlayerPosition);
        var startAt = new Vector3(-70f, 0f, -95f);
        start.transform.SetPositionAndRotation(startAt + new Vector3(0, Ground(startAt.X, startAt.Z) + 28f, 0),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f));
        Bound(world, SceneNames.MissionBoundIn, 300f, land.seaLevel + 200f);
        Bound(world, SceneNames.MissionBoundOut, 420f, land.seaLevel + 240f);

        // Turrets ahead of the start and round the turn, so the aim finds them.
        var enemies = world.CreateObject(SceneNames.EnemiesParent);
        var material = ModelSpawner.FlatMaterial();
        Vector3[] at = [new(-40f, 0, -25f), new(-20f, 0, -5f), new(20f, 0, 10f), new(55f, 0, -20f), new(30f, 0, 50f)];
        for (var i = 0; i < at.Length; i++)
        {
            var p = at[i] with { Y = Ground(at[i].X, at[i].Z) };
            var turret = ModelSpawner.Spawn(world, ModelLibrary.Build(i % 2 == 0 ? Enemies.TurretDual : Enemies.TurretQuad), enemies.transform, material);
            turret.name = "Turret" + i;
            turret.tag = SceneNames.Enemy;
            turret.layer = GameLayers.Enemy;
            turret.transform.position = p;
            var box = turret.AddComponent<BoxCollider>();
            box.size = new Vector3(5f, 5f, 5f);
            box.center = new Vector3(0, 2.5f, 0);
            turret.AddComponent<HealthController>().presentState = HealthStates.Turret;
        }

        var canvas = UiBuilder.Canvas(world, "FlightTestUi", withEventSystem: true);
        PlayerUi.Joystick(UiBuilder.Rect(canvas.transform, "JoystickArea", Vector2.Zero, new Vector2(50f, 40f), new Vector2(320f, 320f)));
        PlayerUi.Radar(UiBuilder.Rect(canvas.transform, "RadarArea", Vector2.One, new Vector2(-30f, -30f), new Vector2(160f, 160f)));
        var fire = UiStyle.Button(canvas.transform, PlayerGunController.FireButtonName, new Vector2(1f, 0f), new Vector2(-120f, 130f),
            new Vector2(140f, 140f), "FIRE", ButtonLook.Round, UiIcon.Bullet, Key.Space, "Space");
        var missile = UiStyle.Button(canvas.transform, PlayerGunController.MissileButtonName, new Vector2(1f, 0f), new Vector2(-270f, 100f),
            new Vector2(110f, 110f), "MISSILE", ButtonLook.Round, UiIcon.Missile, Key.F, "F");
        PlayerUi.AddWeaponShortcuts(fire.gameObject, missile.gameObject, ControlBindings.Load(world.Settings));
        var modes = PlayerUi.ControlModeScreen(canvas.rectTransform);

        var gcGo = world.CreateObject("GameController");
        gcGo.SetActive(false);
        gcGo.AddComponent<GameController>().players = templates;
        world.Settings.SetInt(ProgressKeys.PlayerIndex, 1);
        gcGo.SetActive(true);

        var pilot = world.CreateObject("DemoPilot").AddComponent<FlightTestPilot>();
        pilot.modeScreen = modes;
    }

    static void Bound(World world, string name, float size, float top)
    {
        var go = world.CreateObject(name);
        go.transform.position = new Vector3(0, top * 0.5f - 20f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(size, top + 40f, size);
    }
}

/// <summary>
/// Flies the test flight by feeding the same inputs a player makes: the start tap, the joystick's axes, the
/// tilt, the weapon buttons. Stands down for good at the first key, click or stick movement of a real player.
/// </summary>
public sealed class FlightTestPilot : Component
{
    public AccelerationUI? modeScreen;
    PlayerControl? player;
    bool started, firing, fireDone, handedOver;
    int missiles;

    /// <summary>
    /// Frames (of the whole run, so a screenshot after a given number of frames shows the same moment on any machine)
    /// at which the pilot launches a missile once flying; the turn runs between its two bounds.
    /// </summary>
    public static readonly int[] MissileFrames = [70, 115, 160];
    public const int TurnFrom = 120, TurnTo = 190, FireFrom = 55, FireTo = 260;

    protected override void Update()
    {
        var input = World.Input;
        if (handedOver) return;
        if (Time.frameCount > 2 && (input.anyKeyDown || (input.gamepadConnected && MathF.Abs(input.GetGamepadAxis(GamepadAxis.LeftY)) > 0.3f)))
        {
            HandOver();
            return;
        }
        // No HUD here to meter the ammunition.
        Vexa_InGameUiController.bulletsLoaded = true;
        if (!started && Time.frameCount >= 2)
        {
            started = true;
            modeScreen?.OnButtonPressed("Start");
        }
        player ??= World.FindObjectOfType<PlayerControl>();
        if (player == null || player.currenPlayerState != playerStates.alive) return;
        var f = Time.frameCount;
        input.FeedAxis("Vertical", 0.5f);
        input.FeedTilt(new Vector2(f is >= TurnFrom and < TurnTo ? 0.4f : 0f, -0.15f));
        if (!firing && !fireDone && f >= FireFrom)
        {
            firing = true;
            VexaButton.buttonDown?.Invoke(PlayerGunController.FireButtonName, null);
        }
        if (firing && f >= FireTo)
        {
            firing = false;
            fireDone = true;
            VexaButton.buttonUp?.Invoke(PlayerGunController.FireButtonName, null);
        }
        if (missiles < MissileFrames.Length && f >= MissileFrames[missiles])
        {
            missiles++;
            VexaButton.buttonDown?.Invoke(PlayerGunController.MissileButtonName, null);
            VexaButton.buttonUp?.Invoke(PlayerGunController.MissileButtonName, null);
        }
    }

    void HandOver()
    {
        handedOver = true;
        var input = World.Input;
        input.ClearAxis("Vertical");
        input.FeedTilt(Vector2.Zero);
        if (firing) VexaButton.buttonUp?.Invoke(PlayerGunController.FireButtonName, null);
        if (!started) modeScreen?.OnButtonPressed("Start");
    }
}
