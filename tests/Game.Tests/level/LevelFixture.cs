using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Tests.Level;

/// <summary>Records raises of the game events a test cares about, in order, with what the raise carried.</summary>
sealed class EventLog : IDisposable
{
    public readonly List<string> Lines = new();
    readonly List<(Action unsubscribe, string name)> subscriptions = new();
    public Func<string>? Snapshot;

    public EventLog Listen(string name, Func<VexaEventHandler?> get, Action<VexaEventHandler?> set)
    {
        void Handler(object? sender, EventArgs? args) =>
            Lines.Add(name + (sender == null ? "" : "(" + sender + ")") + (Snapshot == null ? "" : " " + Snapshot()));
        set(get() + Handler);
        subscriptions.Add((() => set(get() - Handler), name));
        return this;
    }

    public int Count(string name)
    {
        var n = 0;
        foreach (var l in Lines)
            if (l == name || l.StartsWith(name + "(", StringComparison.Ordinal) || l.StartsWith(name + " ", StringComparison.Ordinal)) n++;
        return n;
    }

    public void Dispose()
    {
        foreach (var (unsubscribe, _) in subscriptions) unsubscribe();
    }
}

/// <summary>
/// A small level scene: a controller with one helicopter template, "PlayerPosition", and "Enemies_Parent" holding
/// the given enemies. Templates sit under an inactive holder so only their copies take part.
/// </summary>
sealed class LevelScene
{
    public GameController Controller = null!;
    public GameObject Templates = null!;
    public GameObject HelicopterTemplate = null!;
    public GameObject PlayerPosition = null!;
    public GameObject EnemiesParent = null!;
    public Camera Camera = null!;
    public readonly List<HealthController> Enemies = new();

    public static readonly Vector3 SpawnPoint = new(100, 60, -40);
    public static readonly Quaternion SpawnRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);

    /// <summary>Registers the scene under <paramref name="sceneName"/> and loads it at once.</summary>
    public static LevelScene Load(RotorStrike.Engine.World world, string sceneName, params HealthStates[] enemies) =>
        Load(world, sceneName, null, enemies);

    /// <summary>As above; <paramref name="extra"/> adds to the scene while it is built, before any moment runs.</summary>
    public static LevelScene Load(RotorStrike.Engine.World world, string sceneName, Action<LevelScene, RotorStrike.Engine.World>? extra, params HealthStates[] enemies)
    {
        var scene = new LevelScene();
        world.Scenes.Register(sceneName, w =>
        {
            scene.Build(w, enemies);
            extra?.Invoke(scene, w);
        });
        world.Scenes.LoadNow(sceneName);
        return scene;
    }

    void Build(RotorStrike.Engine.World w, HealthStates[] enemies)
    {
        Templates = w.CreateObject("Templates");
        Templates.SetActive(false);
        HelicopterTemplate = w.CreateObject("Helicopter", Templates.transform);
        HelicopterTemplate.tag = "Player";
        HelicopterTemplate.AddComponent<PlayerControl>();
        var health = HelicopterTemplate.AddComponent<HealthController>();
        health.isPlayer = true;
        health.presentState = HealthStates.player;
        health.HealthPickUps = "HealthPickup";
        health.HealthCountIncrement = 0.3f;
        var body = w.CreateObject("Body", HelicopterTemplate.transform);
        w.CreateObject("EnemyShootTarget_Front", body.transform);
        w.CreateObject("EnemyShootTarget_Back", HelicopterTemplate.transform);

        // The helicopter starts inside the mission area, as in every level: a flying one outside it is lost at once.
        HelicopterTemplate.AddComponent<CharacterController>();
        var area = w.CreateObject("MissionBoundIn");
        area.transform.position = SpawnPoint;
        var bound = area.AddComponent<BoxCollider>();
        bound.isTrigger = true;
        bound.size = new Vector3(400, 200, 400);

        PlayerPosition = w.CreateObject("PlayerPosition");
        PlayerPosition.transform.SetPositionAndRotation(SpawnPoint, SpawnRotation);

        EnemiesParent = w.CreateObject("Enemies_Parent");
        for (var i = 0; i < enemies.Length; i++)
        {
            var e = w.CreateObject(enemies[i] + "_" + i, EnemiesParent.transform);
            e.tag = "Enemy";
            e.transform.position = new Vector3(20 * i, 0, 50);
            var h = e.AddComponent<HealthController>();
            h.presentState = enemies[i];
            Enemies.Add(h);
        }

        var camera = w.CreateObject("Main Camera");
        camera.tag = "MainCamera";
        Camera = camera.AddComponent<Camera>();

        Controller = w.CreateObject("GameController").AddComponent<GameController>();
        Controller.players = [HelicopterTemplate];
    }
}
