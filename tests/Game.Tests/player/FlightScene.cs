using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Player;

/// <summary>
/// A thin level for flight tests: flat ground named "Terrain" at height 0, the inner and outer mission bounds
/// around the spawn point, the chase rig and pools, the four helicopter templates, a mission controller that
/// spawns the chosen one at "PlayerPosition", and a screen canvas with the joystick.
/// </summary>
sealed class FlightScene
{
    public GameController Controller = null!;
    public PlayerControl Player = null!;
    public HelicopterPrefabs.LevelPieces Pieces = null!;
    public JoystickMobile Joystick = null!;
    public GameObject BoundIn = null!, BoundOut = null!, Ground = null!;
    public GameObject[] Templates = null!;

    public static readonly Vector3 Spawn = new(0, 40, 0);

    public Transform Heli => Player.transform;

    /// <summary>Builds and loads the scene; <paramref name="extra"/> adds to it before any moment runs.</summary>
    public static FlightScene Load(GameTestWorld game, int helicopter = 1, float minY = 12f, float maxY = 110f,
        Action<FlightScene, World>? extra = null, string sceneName = "FlightTestLevel")
    {
        var s = new FlightScene();
        var world = game.World;
        world.Settings.SetInt(ProgressKeys.PlayerIndex, helicopter);
        world.Scenes.Register(sceneName, w =>
        {
            s.Ground = w.CreateObject("Terrain");
            s.Ground.tag = "Terrain";
            const int n = 129;
            s.Ground.AddComponent<TerrainCollider>().SetHeights(n, n, 8f, new Vector3(-512f, 0f, -512f), new float[n * n]);
            s.BoundIn = Bound(w, "MissionBoundIn", 800f);
            s.BoundOut = Bound(w, "MissionBoundOut", 1000f);
            s.Pieces = HelicopterPrefabs.BuildLevelPieces(w);
            s.Templates = HelicopterPrefabs.BuildTemplates(w, minY, maxY);
            var start = w.CreateObject("PlayerPosition");
            start.transform.position = Spawn;
            w.CreateObject("Enemies_Parent");
            var canvas = game.Canvas();
            s.Joystick = PlayerUi.Joystick(canvas.rectTransform);
            extra?.Invoke(s, w);
            var gcGo = w.CreateObject("GameController");
            gcGo.SetActive(false);
            s.Controller = gcGo.AddComponent<GameController>();
            s.Controller.players = s.Templates;
            gcGo.SetActive(true);
        });
        world.Scenes.LoadNow(sceneName);
        s.Player = s.Controller.PlayerScript!;
        return s;
    }

    static GameObject Bound(World w, string name, float size)
    {
        var go = w.CreateObject(name);
        go.transform.position = new Vector3(0, 50, 0);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(size, 200f, size);
        return go;
    }

    /// <summary>Lets the helicopter settle into the inner bound, then raises the game start with <paramref name="mode"/>.</summary>
    public void Start(GameTestWorld game, int mode = PlayerControl.Mode30)
    {
        game.Frames(2);
        VexaEvents.OnGameStart?.Invoke(mode, null);
    }
}
