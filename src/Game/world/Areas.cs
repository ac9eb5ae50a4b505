using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>Switches on its <see cref="Area"/> once every object of its group has gone (been disabled or removed).</summary>
public sealed class AreaActivator : Component
{
    public GameObject? Area;
    public List<GameObject> Objects = new();
    int count;

    protected override void OnEnable()
    {
        for (var i = 0; i < Objects.Count; i++)
        {
            var o = Objects[i];
            if (o == null || o.IsDestroyed) continue;
            o.AddComponent<AreaObj>().AreaName = name;
        }
        VexaEvents.OnAreaObjDestroyed += CheckDestroyed;
    }

    protected override void OnDisable() => VexaEvents.OnAreaObjDestroyed -= CheckDestroyed;

    /// <summary>Counts a member gone. Reports are matched by the length of the name they carry, not its text.</summary>
    public void CheckDestroyed(object? sender, EventArgs? args)
    {
        if (sender is not string areaName || areaName.Length != name.Length) return;
        count++;
        if (count >= Objects.Count) Area?.SetActive(true);
    }
}

/// <summary>The marker an <see cref="AreaActivator"/> puts on each member of its group: reports the member gone when disabled.</summary>
public sealed class AreaObj : Component
{
    public string AreaName = "";

    protected override void OnDisable() => VexaEvents.OnAreaObjDestroyed?.Invoke(AreaName, null);
}

/// <summary>
/// Starts the first enemies of its list and brings in the next one each time any enemy of the level is destroyed;
/// every arrival makes the radar rebuild its list. A missing entry stops the list there.
/// </summary>
public sealed class EnemiesEnable : Component
{
    public int EnemyActiveCount = 1;
    public GameObject?[] enemies = [];
    int EnemyCount;

    protected override void OnEnable()
    {
        VexaEvents.OnEnemyDestroyed += NewEnemiesEnable;
        for (var i = 0; i < EnemyActiveCount && i < enemies.Length; i++) enemies[i]?.SetActive(true);
        EnemyCount = EnemyActiveCount;
    }

    protected override void OnDisable() => VexaEvents.OnEnemyDestroyed -= NewEnemiesEnable;

    /// <summary>Index of the next enemy to bring in.</summary>
    public int NextIndex => EnemyCount;

    public void NewEnemiesEnable(object? sender, EventArgs? args)
    {
        if (EnemyCount >= enemies.Length || enemies[EnemyCount] is not { } next || next.IsDestroyed) return;
        next.SetActive(true);
        VexaEvents.RestartRadar?.Invoke(null, null);
        EnemyCount++;
    }
}

/// <summary>Tells other objects, by method name, the tag of every collider that enters its volume.</summary>
public sealed class TriggerNotifer : Component
{
    public GameObject[] TargetListners = [];
    public string functionName = "";

    protected override void Awake()
    {
        var c = GetComponent<Collider>();
        if (c == null || c.isTrigger) return;
        Log.Error("Automaticall setting collider to trigger/plz set it to trigger for gameobject " + name);
        c.isTrigger = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        for (var i = 0; i < TargetListners.Length; i++)
            TargetListners[i]?.SendMessage(functionName, other.gameObject.tag);
    }
}

/// <summary>A sample listener of <see cref="TriggerNotifer"/>: logs what it heard.</summary>
public sealed class triggerUsage : Component
{
    public void listener(string tagName) => Log.Info("we got an event from object tag :" + tagName);
}

/// <summary>Removes its object, or its parent with everything under it, once no camera sees it any more.</summary>
public sealed class Destroyer : Component
{
    bool wasSeen;

    protected override void LateUpdate()
    {
        // Visibility is decided at the end of each frame, so the first frames read what the last frame saw.
        var seen = Graphics.IsSeen(gameObject);
        if (seen) { wasSeen = true; return; }
        if (!wasSeen) return;
        Log.Info("disable" + name);
        Destroy(transform.parent != null ? transform.parent.gameObject : gameObject);
        enabled = false;
    }
}

/// <summary>Merges the static meshes under its object into shared drawing batches, once.</summary>
public sealed class MeshCombiner : Component
{
    protected override void Start() => StaticBatching.Combine(gameObject);
}

/// <summary>A test gun: once a second fires a fresh player bullet (not from the pool) at what the screen centre shows, or 100 m straight ahead.</summary>
public sealed class RayGun : Component
{
    public GameObject? Bullet;
    public Transform? Gun;
    float lastTime;
    public int mask = PhysicsWorld.DefaultRaycastLayers;

    public const float Range = 100f;

    protected override void Update()
    {
        if (Time.levelTime - lastTime < 1f || Bullet == null || Gun == null) return;
        var cam = World.Graphics.mainCamera;
        if (cam == null) return;
        var g = World.Graphics;
        var ray = cam.ScreenPointToRay(new Vector2(g.screenWidth / 2, g.screenHeight / 2));
        var aim = World.Physics.Raycast(ray.origin, ray.direction, out var hit, Range, mask) ? hit.point : Gun.position + Gun.forward * Range;
        var shot = World.Instantiate(Bullet, Gun.position, Gun.rotation);
        shot.GetComponent<playerBullet>()?.FireBullet(aim);
        lastTime = Time.levelTime;
    }
}
