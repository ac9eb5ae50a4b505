/*
 * Runs the health component inside a stepped physics world, so that damage and healing come from
 * real contacts and not from direct calls. Each test builds a helicopter or turret, places boxes
 * or projectiles around it, and advances simulated time until they meet. It then reads health, the
 * static events and the recorded player health. The last two tests load a level first, because
 * loading is what switches off collisions between certain layer pairs.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using RotorStrike.Game.Tests.Level;

namespace RotorStrike.Game.Tests.Player;

/// <summary>Moves its character controller every frame, as the flight controller moves the helicopter.</summary>
sealed class TestFlight : Component
{
    /// <summary>
    /// A displacement per frame, not a speed: 0.5 on Z moves the helicopter 7.5 units in 15 frames.
    /// </summary>
    public Vector3 perFrame;
    /// <summary>
    /// The controller is looked up on the same object at each update, so it must have been added
    /// there before the first frame.
    /// </summary>
    protected override void Update() => GetComponent<CharacterController>()!.Move(perFrame);
}

/// <summary>Hits, pickups and terrain reaching the health component through the physics engine.</summary>
public sealed class HealthContactTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 4);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Radius 1 with height 2 leaves no straight section in the capsule, so it reaches one unit
    /// from its centre in every direction. The distances in the tests build on that. The pickup
    /// fragment and the 0.25 increment matter only to the pickup test.
    /// </summary>
    HealthController Helicopter(Vector3 at, Vector3 perFrame)
    {
        var go = game.World.CreateObject("Helicopter");
        go.layer = GameLayers.Player;
        go.transform.position = at;
        var cc = go.AddComponent<CharacterController>();
        cc.radius = 1f;
        cc.height = 2f;
        go.AddComponent<TestFlight>().perFrame = perFrame;
        var h = go.AddComponent<HealthController>();
        h.isPlayer = true;
        h.HealthPickUps = "HealthPickup";
        h.HealthCountIncrement = 0.25f;
        return h;
    }

    /// <summary>
    /// Size is the full edge length around the centre, so a box of height 1 at y = -0.5 has its top
    /// at y = 0.
    /// </summary>
    GameObject Box(string name, Vector3 at, Vector3 size, bool trigger = false)
    {
        var go = game.World.CreateObject(name);
        go.transform.position = at;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The name matters as much as the layer: the health component picks the damage from the name
    /// of what it touches.
    /// </summary>
    GameObject Projectile(string name, int layer, Vector3 at, Vector3 velocity)
    {
        var go = game.World.CreateObject(name);
        go.layer = layer;
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.3f;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.velocity = velocity;
        return go;
    }

    /// <summary>
    /// The bullet's front starts 4.7 units from the hull and covers that in about 0.12 s, well
    /// within the half second. A single shake shows that the contact was reported once.
    /// </summary>
    [Fact]
    public void EnemyBulletStrikingTheHelicopterTakesOneFifthAndShakesTheCamera()
    {
        var shakes = 0;
        void Shake(object? s, EventArgs? a) => shakes++;
        VexaEvents.ShakeCameraSmall += Shake;
        var player = Helicopter(Vector3.Zero, Vector3.Zero);
        Projectile("EnemyBullet", GameLayers.EnemyProjectile, new Vector3(0, 0, -6), new Vector3(0, 0, 40));
        game.Seconds(0.5f);
        Assert.Equal(0.8f, player.health, 6);
        Assert.Equal(1, shakes);
        Assert.Equal(0.8f, GameController.PlayerRemainingHealth, 6);
    }

    /// <summary>
    /// The gap of 8.2 units takes about 0.2 s at 40 units per second. A missile whose name ends in
    /// 0 costs a turret 0.21, hence 0.79.
    /// </summary>
    [Fact]
    public void PlayerMissileStrikingAnEnemyTakesItsMissileDamage()
    {
        var enemy = Box("Turret", new Vector3(0, 0, 10), new Vector3(3, 3, 3)).AddComponent<HealthController>();
        enemy.gameObject.layer = GameLayers.Enemy;
        enemy.presentState = HealthStates.Turret;
        Projectile("PlayerMissile0", GameLayers.PlayerProjectile, Vector3.Zero, new Vector3(0, 0, 40));
        game.Seconds(0.5f);
        Assert.Equal(0.79f, enemy.health, 6);
    }

    /// <summary>
    /// The hull starts 0.01 above the ground and sinks 0.05 per frame, so the first move can
    /// already touch. The rock is never reached, as the movement is straight down.
    /// </summary>
    [Fact]
    public void ScrapingTerrainCostsAThousandthPerMoveThatTouchesIt()
    {
        Box("Terrain", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        Box("Rock", new Vector3(0, 5, 30), new Vector3(4, 4, 4));
        var player = Helicopter(new Vector3(0, 1.01f, 0), new Vector3(0, -0.05f, 0));
        var damage = 0;
        void Damage(object? s, EventArgs? a) => damage++;
        VexaEvents.OnDamageForPlayer += Damage;

        game.Frames(10);
        Assert.InRange(damage, 8, 10); // every move once it rests on the ground
        // The expected value is built from the counted events, so health and event must agree
        // whatever the count: ten touches leave 0.99.
        Assert.Equal(1f - damage * 0.001f, player.health, 5);
    }

    /// <summary>
    /// The hull's front starts at z = 1 and the trigger at z = 4, so they meet after about six
    /// moves. The remaining frames carry the helicopter on through the same area, yet it must heal
    /// only once: 0.5 + 0.25.
    /// </summary>
    [Fact]
    public void FlyingIntoAHealthPickupConsumesItAndHeals()
    {
        var pickup = Box("HealthPickup(Clone)", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
        var player = Helicopter(Vector3.Zero, new Vector3(0, 0, 0.5f));
        player.health = 0.5f;
        var heard = 0;
        void Heard(object? s, EventArgs? a) => heard++;
        VexaEvents.OnPlayerHealthPickup += Heard;

        game.Frames(15);
        Assert.True(pickup.IsDestroyed);
        Assert.Equal(0.75f, player.health, 6);
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// Checking the pair before loading proves that the level causes the change. Rows ending in
    /// false guard pairs that must go on colliding, and both argument orders are read because the
    /// setting has to be symmetric.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.PlayerProjectile, GameLayers.EnemyProjectile, true)]
    [InlineData(GameLayers.PlayerProjectile, GameLayers.PlayerProjectile, true)]
    [InlineData(GameLayers.Player, GameLayers.Effects, true)]
    [InlineData(GameLayers.Player, GameLayers.Player, true)]
    [InlineData(GameLayers.EnemyProjectile, GameLayers.Enemy, true)]
    [InlineData(GameLayers.Effects, GameLayers.Default, true)]
    [InlineData(GameLayers.Player, GameLayers.EnemyProjectile, false)]
    [InlineData(GameLayers.PlayerProjectile, GameLayers.Enemy, false)]
    [InlineData(GameLayers.Player, GameLayers.Default, false)]
    [InlineData(GameLayers.EnemyProjectile, GameLayers.Default, false)]
    public void LevelSetUpSwitchesOffTheLayerPairsThatMustNotTouch(int a, int b, bool off)
    {
        Assert.False(game.World.Physics.GetIgnoreLayerCollision(a, b));
        LevelScene.Load(game.World, "Level01");
        Assert.Equal(off, game.World.Physics.GetIgnoreLayerCollision(a, b));
        Assert.Equal(off, game.World.Physics.GetIgnoreLayerCollision(b, a));
    }

    /// <summary>
    /// The turret's front face is at z = 8.5. A bullet that collided would stay near it, while a
    /// free one gets to about z = 40 in the second.
    /// </summary>
    [Fact]
    public void EnemyFirePassesThroughEnemiesOnceTheLevelIsSetUp()
    {
        LevelScene.Load(game.World, "Level01");
        var turret = Box("Turret", new Vector3(0, 0, 10), new Vector3(3, 3, 3)).AddComponent<HealthController>();
        turret.gameObject.layer = GameLayers.Enemy;
        var bullet = Projectile("EnemyBullet", GameLayers.EnemyProjectile, Vector3.Zero, new Vector3(0, 0, 40));
        game.Seconds(1f);
        Assert.True(bullet.transform.position.Z > 30f, "stopped at " + bullet.transform.position);
    }
}
