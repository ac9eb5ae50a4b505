using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>What a mover keeps its height on after each move.</summary>
public enum MoverGround
{
    /// <summary>Nothing: the mover goes where its heading takes it.</summary>
    None = 0,
    /// <summary>The terrain surface under it (tanks, tankers).</summary>
    Terrain = 1,
    /// <summary>The sea surface (ships).</summary>
    Water = 2,
}

/// <summary>
/// Drives a moving target around a closed loop of waypoints. Tanks settle first: their waypoints are dropped onto
/// the terrain by the physics engine so the loop follows the ground, and the tank itself is pressed down, then
/// frozen against physics. Land and sea movers also keep to the ground or the water after every move, so that
/// straight legs between waypoints never dig in or float over a dip.
/// </summary>
public sealed class EnemyMover : Component
{
    public Transform? thisTrans;
    public float speed = 8f;
    public float turningSpeed = 2f;

    /// <summary>The loop in driving order; all waypoints are children of one group object.</summary>
    public Transform[] wayPoints = [];

    public int ArrayCount;
    public bool canAddRigidBodies;
    public float nearDistance = 4f;
    bool canUpdate;

    /// <summary>What the mover keeps its height on; <see cref="groundOffset"/> is its height above that surface.</summary>
    public MoverGround ground;
    public float groundOffset;

    public const float SettleSeconds = 5f;
    public const float FreezeSeconds = 2f;
    public const float PressDown = 5000f;

    TerrainCollider? terrain;
    Transform? water;

    /// <summary>Driving has begun (the settling is over).</summary>
    public bool isDriving => canUpdate;

    protected override void Start()
    {
        thisTrans = transform;
        terrain = World.FindWithTag(SceneNames.Terrain)?.GetComponent<TerrainCollider>();
        water = World.FindWithTag(SceneNames.Water)?.transform;
        if (name.Contains(SceneNames.Tank, StringComparison.Ordinal))
        {
            canAddRigidBodies = true;
            var body = GetComponent<Rigidbody>() ?? AddComponent<Rigidbody>();
            body.isKinematic = false;
            body.useGravity = true;
            body.constraints = RigidbodyConstraints.FreezeRotation;
            body.AddForce(new Vector3(0, -PressDown, 0), ForceMode.Acceleration);
            // While the body exists its child trigger volumes move with it, and a moving volume as wide as an
            // attack range would be tested against every terrain triangle under it each step.
            SetChildTriggers(false);
            StartCoroutine(VexaHelper.waitThenCallback(FreezeSeconds, Freeze));
            if (wayPoints.Length > 0 && wayPoints[0] != null && wayPoints[0].parent is { } group)
            {
                var lp = group.localPosition;
                group.localPosition = new Vector3(lp.X, thisTrans.localPosition.Y + 3f, lp.Z);
            }
        }
        for (var i = 0; i < wayPoints.Length; i++)
        {
            var w = wayPoints[i];
            var lp = w.localPosition;
            w.localPosition = new Vector3(lp.X, 0, lp.Z);
            w.name = "wayPoint_" + i;
            if (!canAddRigidBodies) continue;
            w.gameObject.AddComponent<BoxCollider>().size = Vector3.One;
            var rb = w.gameObject.AddComponent<Rigidbody>();
            rb.useGravity = true;
            rb.constraints = RigidbodyConstraints.FreezeRotation;
            w.gameObject.layer = 2;
        }
        StartCoroutine(VexaHelper.waitThenCallback(SettleSeconds, Settled));
        KeepToGround();
    }

    /// <summary>
    /// The body's job (pressing the tank down) is done: from now on only this component moves it, so it becomes a
    /// plain collider moved by script, which the physics tracks far more cheaply than a frozen body.
    /// </summary>
    void Freeze()
    {
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.constraints = RigidbodyConstraints.FreezeAll;
            body.velocity = Vector3.Zero;
            Destroy(body);
        }
        SetChildTriggers(true);
    }

    void SetChildTriggers(bool on)
    {
        var colliders = gameObject.GetComponentsInChildren<Collider>(true);
        for (var i = 0; i < colliders.Length; i++)
            if (colliders[i].isTrigger && colliders[i].gameObject != gameObject) colliders[i].enabled = on;
    }

    void Settled()
    {
        canUpdate = true;
        for (var i = 0; i < wayPoints.Length; i++)
        {
            var w = wayPoints[i];
            w.name = "wayPoint_" + i;
            if (!canAddRigidBodies) continue;
            Destroy(w.gameObject.GetComponent<Rigidbody>());
            Destroy(w.gameObject.GetComponent<BoxCollider>());
            // A waypoint that came down on something else (the mover itself, when the loop starts where it stands)
            // is put where it would rest on the land.
            if (ground == MoverGround.Terrain && terrain != null && !terrain.IsDestroyed)
            {
                var p = w.position;
                var h = terrain.SampleHeight(p);
                if (!float.IsNaN(h) && MathF.Abs(p.Y - (h + 0.5f)) > 0.25f) w.position = new Vector3(p.X, h + 0.5f, p.Z);
            }
        }
    }

    protected override void LateUpdate()
    {
        if (canUpdate && wayPoints.Length > 0)
        {
            var t = thisTrans!;
            var d = Vector3.Distance(t.position, wayPoints[ArrayCount].position);
            if (d <= nearDistance) ArrayCount++;
            if (ArrayCount >= wayPoints.Length) ArrayCount = 0;
            var desired = Mathx.LookRotation(wayPoints[ArrayCount].position - t.position, Vector3.UnitY);
            var dt = Time.deltaTime;
            t.rotation = Mathx.Lerp(t.rotation, desired, dt * turningSpeed);
            t.position += t.forward * (speed * dt);
        }
        KeepToGround();
    }

    /// <summary>Puts the mover on its surface; a settling tank's body loses the speed it gathered falling.</summary>
    void KeepToGround()
    {
        var t = thisTrans ?? transform;
        var p = t.position;
        float h;
        switch (ground)
        {
            case MoverGround.Terrain:
                if (terrain == null || terrain.IsDestroyed) return;
                h = terrain.SampleHeight(p);
                if (float.IsNaN(h)) return;
                break;
            case MoverGround.Water:
                if (water == null || water.gameObject.IsDestroyed) return;
                h = water.position.Y;
                break;
            default:
                return;
        }
        t.position = new Vector3(p.X, h + groundOffset, p.Z);
        if (GetComponent<Rigidbody>() is { } body && !body.isKinematic) body.velocity = Vector3.Zero;
    }
}
