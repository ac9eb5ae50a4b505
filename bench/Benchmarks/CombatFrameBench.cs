/*
 * Holds a fight in one repeating state and advances it by one tick per Frame. Setup builds a
 * bullet pool, 40 targets, a player and a sound controller, then hands the pool, targets, player
 * and terrain object to a Gunner. From there Gunner.Update drives the load on each tick, reaching
 * the sound only through the VexaEvents hook.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game;

namespace RotorStrike.Benchmarks;

/// <summary>
/// The steady state of a fight: a pool recycling bullets every frame, each landing a hit on one of 40 targets,
/// the gun loop requested per bullet, and the helicopter scraping terrain. Should allocate nothing per frame.
/// </summary>
public sealed class CombatFrameBench : IFrameBenchmark
{
    sealed class Gunner : Component
    {
        public PoolManager pool = null!;
        public HealthController[] targets = [];
        public HealthController player = null!;
        public GameObject terrain = null!;
        int next;

        protected internal override void Update()
        {
            // When the pool gives null, the hit and the sound are skipped and next stays put, so
            // no target loses its turn; the terrain contact still happens.
            var b = pool.GetBulletObject();
            if (b != null)
            {
                b.transform.position = new Vector3(next, 0, 0);
                targets[next].DecreaseHealthForPlayerBullet();
                // Wraps from 39 to 0, which keeps the index inside the array.
                next = (next + 1) % targets.Length;
                VexaEvents.playloopsounds?.Invoke("GunLoop", null);
            }
            player.TouchedByMove(terrain);
        }
    }

    World world = null!;

    public string Name => "combat";

    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 3 });
        var templates = world.CreateObject("Templates");
        // Switched off before the bullet is created beneath it, so the template is not active in
        // the scene itself.
        templates.SetActive(false);
        var bullet = world.CreateObject("Bullet", templates.transform);
        var pool = world.CreateObject("PlayerBulletPool").AddComponent<PoolManager>();
        pool.Template = bullet;
        pool.NameToAppend = "playerBullet";

        var targets = new HealthController[40];
        for (var i = 0; i < targets.Length; i++)
        {
            var t = world.CreateObject("Boss" + i).AddComponent<HealthController>();
            t.presentState = HealthStates.Boss;
            t.health = 1e9f; // never dies while measured
            targets[i] = t;
        }
        var player = world.CreateObject("Helicopter").AddComponent<HealthController>();
        player.isPlayer = true;
        player.health = 1e9f;

        var loopObj = world.CreateObject("GunLoop");
        var loop = loopObj.AddComponent<AudioSource>();
        // 4,410 zero samples at 44,100 per second: a tenth of a second of silence, looped.
        loop.clip = new AudioClip("gun", new float[4410], 1, 44100);
        loop.loop = true;
        var shots = new AudioSource[2];
        for (var i = 0; i < 2; i++) shots[i] = world.CreateObject("Shot" + i).AddComponent<AudioSource>();
        var sound = world.CreateObject("SoundController").AddComponent<SoundController>();
        sound.audioSources = shots;
        sound.loopSounds = [loop];

        var gunner = world.CreateObject("Gunner").AddComponent<Gunner>();
        gunner.pool = pool;
        gunner.targets = targets;
        gunner.player = player;
        // Has no collider: the scraping comes from the direct TouchedByMove call, not from
        // physics.
        gunner.terrain = world.CreateObject("Terrain");
    }

    public void Frame() => world.Tick(1f / 30f);
}
