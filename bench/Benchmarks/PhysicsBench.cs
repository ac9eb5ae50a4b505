/*
 * Fills a world with the static and moving bodies of a level, then measures a round of physics
 * queries followed by one tick. Setup draws the layout from a single seeded random source and
 * attaches small nested scripts: Driver, Bullet, Missile and Flight move their objects during the
 * tick, while Counter reports contacts back to the bench. Frame runs its queries before the tick,
 * so they start from the helicopter position the previous tick left. PhysicsFlatBench inherits all
 * of this and changes only the name and the ground.
 */
using System.Diagnostics;
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Benchmarks;

/// <summary>
/// A level-sized physics world: a 129 × 129 terrain with 2 m cells, 40 static obstacles, 30 kinematic enemies
/// driving loops, 60 script-moved bullets, 10 dynamic missiles, 40 triggers, a helicopter on a character controller,
/// and 30 ray casts and 10 sphere casts per frame, at 30 frames per second.
/// </summary>
public class PhysicsBench : IFrameBenchmark
{
    public virtual string Name => "physics";

    /// <summary>Replace the terrain by one flat box, to see what the terrain itself costs.</summary>
    protected virtual bool FlatGround => false;

    const int Grid = 129;
    const float Cell = 2f;
    /// <summary>
    /// 129 points span 128 cells, so the terrain is 256 wide and reaches from -128 to 128 on both
    /// axes.
    /// </summary>
    const float Half = (Grid - 1) * Cell / 2;

    World world = null!;
    readonly RaycastHit[] hits = new RaycastHit[16];
    readonly List<Collider> overlaps = new(16);
    Transform heli = null!;
    int frame;
    public int Contacts; // moments seen, so the work cannot be skipped

    /// <summary>
    /// Both the height grid and the placing of objects use this function, so things stand on the
    /// terrain without a query. Driver calls it every frame.
    /// </summary>
    static float Height(float x, float z) => 6f * MathF.Sin(x * 0.03f) * MathF.Cos(z * 0.025f) + 2f * MathF.Sin(x * 0.11f + z * 0.07f);

    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 3 });
        var rng = new Random(5);
        // Uniform between a and b. Calls share one sequence, so adding or removing one shifts
        // every later value. The ground choice draws nothing, which gives the flat variant the
        // same layout.
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        var sw = Stopwatch.StartNew();
        var before = GC.GetTotalAllocatedBytes(true);
        var ground = world.CreateObject("Terrain");
        if (FlatGround)
        {
            var box = ground.AddComponent<BoxCollider>();
            box.size = new Vector3(Grid * Cell, 1, Grid * Cell);
            // Half the box's height below zero, which puts its top at y = 0, the height Ground
            // returns for the flat variant.
            box.center = new Vector3(0, -0.5f, 0);
        }
        else
        {
            var h = new float[Grid * Grid];
            for (var z = 0; z < Grid; z++)
                for (var x = 0; x < Grid; x++)
                    h[z * Grid + x] = Height(x * Cell - Half, z * Cell - Half);
            ground.AddComponent<TerrainCollider>().SetHeights(Grid, Grid, Cell, new Vector3(-Half, 0, -Half), h);
        }
        // Stopped before the second allocation reading and the text formatting, so neither counts
        // as build time.
        sw.Stop();
        Console.WriteLine(FormattableString.Invariant(
            $"{Name}: ground built in {sw.Elapsed.TotalMilliseconds:F1} ms, {(GC.GetTotalAllocatedBytes(true) - before) / 1048576.0:F1} MiB allocated"));

        float Ground(float x, float z) => FlatGround ? 0 : Height(x, z);

        for (var i = 0; i < 40; i++)
        {
            var x = R(-Half + 10, Half - 10);
            var z = R(-Half + 10, Half - 10);
            var go = world.CreateObject("Obstacle" + i);
            // Raised by half the box's height of 4, so that its base meets the ground at its
            // centre.
            go.transform.position = new Vector3(x, Ground(x, z) + 2, z);
            go.AddComponent<BoxCollider>().size = new Vector3(R(2, 8), 4, R(2, 8));
            go.layer = 12;
        }
        for (var i = 0; i < 40; i++)
        {
            var x = R(-Half + 10, Half - 10);
            var z = R(-Half + 10, Half - 10);
            var go = world.CreateObject("Area" + i);
            go.transform.position = new Vector3(x, Ground(x, z) + 5, z);
            var t = go.AddComponent<BoxCollider>();
            t.size = new Vector3(20, 10, 20);
            t.isTrigger = true;
            go.AddComponent<Counter>().bench = this;
        }
        for (var i = 0; i < 30; i++)
        {
            var go = world.CreateObject("EnemyTank" + i);
            var c = go.AddComponent<BoxCollider>();
            c.size = new Vector3(3, 2, 4);
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.layer = 11;
            var d = go.AddComponent<Driver>();
            // Centres stay within 98 of the middle and radii below 25, so the circles end before
            // the terrain's edge at 128.
            d.centre = new Vector2(R(-Half + 30, Half - 30), R(-Half + 30, Half - 30));
            d.radius = R(8, 25);
            d.phase = R(0, 6.28f);
            d.flat = FlatGround;
            go.AddComponent<Counter>().bench = this;
        }
        for (var i = 0; i < 60; i++)
        {
            var go = world.CreateObject("EnemyBullet" + i);
            go.AddComponent<SphereCollider>().radius = 0.2f;
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.layer = 9;
            var b = go.AddComponent<Bullet>();
            b.seed = i;
            go.AddComponent<Counter>().bench = this;
        }
        for (var i = 0; i < 10; i++)
        {
            var go = world.CreateObject("EnemyMissile" + i);
            go.AddComponent<CapsuleCollider>().direction = 2;
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 2;
            go.layer = 10;
            var m = go.AddComponent<Missile>();
            m.seed = i;
            go.AddComponent<Counter>().bench = this;
        }
        var player = world.CreateObject("Player");
        player.layer = 8;
        player.transform.position = new Vector3(0, Ground(0, 0) + 8, 0);
        var cc = player.AddComponent<CharacterController>();
        cc.radius = 1.5f;
        cc.height = 3f;
        player.AddComponent<Flight>();
        player.AddComponent<Counter>().bench = this;
        heli = player.transform;
        // Bullets, on layer 9, ignore one another and the tanks on layer 11.
        world.Physics.IgnoreLayerCollision(9, 9);
        world.Physics.IgnoreLayerCollision(9, 11);
    }

    public void Frame()
    {
        // PERF: the queries a level makes per frame: aim rays, bullet look-ahead sweeps.
        var p = world.Physics;
        var from = heli.position;
        for (var i = 0; i < 30; i++)
        {
            // 0.0174 is roughly one degree in radians: the 30 rays stand 12 degrees apart to fill
            // the circle, and the fan turns by 7 degrees per frame.
            var a = (frame * 7 + i * 12) * 0.0174f;
            var dir = new Vector3(MathF.Cos(a), -0.35f, MathF.Sin(a));
            // Ten of the 30 rays gather hits into the reused array; the other 20 add at most one
            // each.
            if (i % 3 == 0) Contacts += p.RaycastAll(from, dir, hits, 150f);
            else if (p.Raycast(from, dir, out var hit, 150f)) Contacts++;
        }
        for (var i = 0; i < 10; i++)
        {
            var a = (frame * 5 + i * 36) * 0.0174f;
            var dir = new Vector3(MathF.Cos(a), -0.5f, MathF.Sin(a));
            // Starts one step along dir from the helicopter's position, not at its centre.
            Contacts += p.SphereCastAll(from + dir, 1f, dir, hits, 30f);
        }
        Contacts += p.OverlapSphere(from + heli.forward * 4, 4, overlaps);
        world.Tick(1 / 30f);
        frame++;
    }

    /// <summary>
    /// Adds physics callbacks to the bench's total. A contact between two objects that both carry a
    /// Counter can add two.
    /// </summary>
    sealed class Counter : Component
    {
        public PhysicsBench bench = null!;
        protected internal override void OnTriggerEnter(Collider other) => bench.Contacts++;
        protected internal override void OnTriggerExit(Collider other) => bench.Contacts++;
        protected internal override void OnCollisionEnter(Collision collision) => bench.Contacts++;
        protected internal override void OnCollisionExit(Collision collision) => bench.Contacts++;
        protected internal override void OnControllerColliderHit(ControllerColliderHit hit) => bench.Contacts++;
    }

    /// <summary>Drives a circle over the ground.</summary>
    sealed class Driver : Component
    {
        public Vector2 centre;
        public float radius, phase;
        public bool flat;
        protected internal override void Update()
        {
            // Dividing by the radius keeps the speed along the circle at 6 units per second: a
            // radius of 10 turns 0.6 radians per second. The radius must not be zero.
            phase += Time.deltaTime * 6f / radius;
            var x = centre.X + MathF.Cos(phase) * radius;
            var z = centre.Y + MathF.Sin(phase) * radius;
            // The rotation by -phase points local z along the direction of travel, and the extra 1
            // is half the tank's height.
            transform.SetPositionAndRotation(new Vector3(x, (flat ? 0 : Height(x, z)) + 1f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -phase));
        }
    }

    /// <summary>Flies straight at 60 m/s from a spawn ring toward the middle, and starts over when far or when it hits something.</summary>
    sealed class Bullet : Component
    {
        public int seed;
        Vector3 velocity;
        float life;
        protected internal override void Update()
        {
            life -= Time.deltaTime;
            // life starts at 0, so the first Update already places the bullet. A collision sets it
            // back to 0, which brings the respawn on the next Update.
            if (life <= 0) Respawn();
            transform.position += velocity * Time.deltaTime;
        }

        void Respawn()
        {
            // A repeatable number sequence that relies on int overflow wrapping. Ten middle bits
            // choose the angle: seed 0 becomes 12345, shifted right by 8 gives 48, and 48 / 1023 *
            // 6.28 is about 0.29 radians.
            seed = seed * 1103515245 + 12345;
            var a = (seed >> 8 & 1023) / 1023f * 6.28f;
            transform.position = new Vector3(MathF.Cos(a) * 80, 20, MathF.Sin(a) * 80);
            // Aimed at a point 5 above the origin, about 81 away, so an unhindered bullet passes
            // it after some 1.4 of its 2.5 seconds.
            velocity = -Vector3.Normalize(transform.position - new Vector3(0, 5, 0)) * 60f;
            life = 2.5f;
        }

        protected internal override void OnCollisionEnter(Collision collision) => life = 0;
    }

    /// <summary>Launched upward and across, steered each physics step, falling back to the ground.</summary>
    sealed class Missile : Component
    {
        public int seed;
        float life;
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            life -= Time.deltaTime;
            if (life <= 0)
            {
                seed = seed * 1103515245 + 12345;
                var a = (seed >> 8 & 1023) / 1023f * 6.28f;
                transform.position = new Vector3(MathF.Cos(a) * 60, 30, MathF.Sin(a) * 60);
                // Flies inward at 30 per second from 60 out, so it would cross the middle after
                // two seconds, half its life.
                rb.velocity = new Vector3(-MathF.Cos(a) * 30, 5, -MathF.Sin(a) * 30);
                life = 4f;
            }
            var v = rb.velocity;
            // Below a speed of 1 the old rotation stays, because a velocity near zero gives no
            // usable direction.
            if (v.LengthSquared() > 1) rb.MoveRotation(Mathx.LookRotation(v, Vector3.UnitY));
            // Given as an acceleration, so the mass of 2 does not weaken it.
            rb.AddForce(new Vector3(0, 2, 0), ForceMode.Acceleration);
        }

        protected internal override void OnCollisionEnter(Collision collision) => life = 0;
    }

    /// <summary>Flies the helicopter low along a wide circle, pressing into the ground now and then.</summary>
    sealed class Flight : Component
    {
        float t;
        protected internal override void Update()
        {
            t += Time.deltaTime;
            var heading = t * 0.2f;
            // A distance per call, not scaled by deltaTime: 0.6 at 30 ticks per second is 18 units
            // per second, so another tick rate would change the speed.
            GetComponent<CharacterController>()!.Move(new Vector3(MathF.Cos(heading) * 0.6f, MathF.Sin(t * 0.7f) * 0.4f, MathF.Sin(heading) * 0.6f));
        }
    }
}

/// <summary>The same world on a flat box instead of the terrain: the difference is what the terrain costs.</summary>
public sealed class PhysicsFlatBench : PhysicsBench
{
    public override string Name => "physics-flat";
    /// <summary>
    /// Setup reads this for the collider, the Ground heights and Driver.flat, which must agree or
    /// objects would float or sink.
    /// </summary>
    protected override bool FlatGround => true;
}
