/*
 * Checks which sounds BattleSounds plays for events of the fight, and where. The tests add the
 * component to a Battlefield, raise the game's static events by hand or let enemies wake, and then
 * read the clip, place, pitch and kind of the sounding voices from the pool through Voices. The
 * component has to exist before an event is raised, so Sounds comes first. Two further tests
 * compare the lock tone's search with a physics query and check the lists of the separate sound
 * service.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Audio;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Foes;

/// <summary>The fight's sounds go to the voice pool where they happen; the sound service keeps its own.</summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class BattleSoundsTests : IDisposable
{
    readonly Battlefield bf = new();

    public void Dispose() => bf.Dispose();

    BattleSounds Sounds()
    {
        var s = bf.World.CreateObject("BattleSounds").AddComponent<BattleSounds>();
        bf.Game.Frames(1);
        return s;
    }

    /// <summary>
    /// Takes a snapshot of the pool. Slots without a voice or clip are skipped, and the kind is
    /// read by the same index as the voice, so the two belong together.
    /// </summary>
    List<(AudioClip clip, Vector3 at, float pitch, SoundKind kind)> Voices()
    {
        var pool = bf.World.Audio.Voices;
        var list = new List<(AudioClip, Vector3, float, SoundKind)>();
        for (var i = 0; i < VoicePool.Capacity; i++)
            if (pool.VoiceAt(i) is { clip: { } c } v) list.Add((c, v.at, v.pitch, pool.KindAt(i)!));
        return list;
    }

    [Fact]
    public void Impacts_and_explosions_sound_where_they_happen_in_varied_clips_and_pitches()
    {
        var sounds = Sounds();
        var clips = new HashSet<string>();
        var pitches = new List<float>();
        for (var i = 0; i < 24; i++)
        {
            // A different place for every explosion lets Single pick out the new voice while
            // earlier ones may still be sounding.
            var at = new Vector3(i * 3f, 5f, 40f);
            PlayerMissileController.OnPlayerMissileSelfExplode?.Invoke(at, null);
            var v = Voices().Single(x => x.kind == BattleSounds.Explosions && x.at == at);
            Assert.Contains(v.clip.name, SoundLibrary.Explosions);
            clips.Add(v.clip.name);
            pitches.Add(v.pitch);
            bf.Game.Frames(3);
        }
        // Clip and pitch vary, so these checks ask for a spread over the 24 explosions and not for
        // exact values.
        Assert.True(clips.Count >= 3, string.Join(",", clips));
        Assert.All(pitches, p => Assert.InRange(p, 0.9f, 1.12f));
        Assert.True(pitches.Distinct().Count() > 10);
        BulletController.OnCollisionBullet?.Invoke(new Vector3(1, 2, 3), null);
        var impact = Voices().Single(x => x.kind == BattleSounds.Impacts);
        Assert.Contains(impact.clip.name, SoundLibrary.Impacts);
        Assert.Equal(new Vector3(1, 2, 3), impact.at);
        Assert.True(sounds.explosionsPlayed >= 24 && sounds.impactsPlayed == 1);
    }

    [Fact]
    public void Enemy_guns_launchers_and_a_waking_turret_are_heard_at_the_enemy()
    {
        var turret = bf.Place(new EnemySpec { Kind = LevelKinds.Turret, Position = new Vector3(30, 0, 10) });
        var launcher = bf.Place(new EnemySpec { Kind = LevelKinds.Launcher, Position = new Vector3(-30, 0, 10) });
        // Added before any frame has run since the placing; otherwise the turret would wake with
        // nothing there to hear it.
        var sounds = Sounds();
        bf.Game.Frames(2);
        // A bullet turret wakes as it starts; a launcher when the helicopter comes near.
        Assert.Equal(1, sounds.wakesPlayed);
        bf.Game.Seconds(BattleSounds.Wakes.minInterval); // two wakes closer than that are heard as one
        // Sets the state directly, which wakes the launcher without a helicopter having to fly
        // near.
        launcher.GetComponent<TurretController>()!.PresentState = TurretStates.attack;
        bf.Game.Seconds(0.5f);
        Assert.Equal(2, sounds.wakesPlayed);
        // Raised by hand with the gun as sender, so no target is needed; the voice must then sit
        // at that gun's position.
        GunController.OnBulletFired?.Invoke(turret.GetComponent<GunController>(), null);
        GunController.OnMissileFired?.Invoke(launcher.GetComponent<GunController>(), null);
        var shot = Voices().Single(x => x.kind == BattleSounds.EnemyFire);
        var launch = Voices().Single(x => x.kind == BattleSounds.EnemyLaunches);
        Assert.Equal((SoundLibrary.EnemyShot, turret.transform.position), (shot.clip.name, shot.at));
        Assert.Equal((SoundLibrary.LauncherFire, launcher.transform.position), (launch.clip.name, launch.at));
    }

    /// <summary>
    /// The sphere has its centre 45 ahead and a radius of 45. In the second row the target's centre
    /// is about 46.1 from it, just outside, but the 4 unit box has a corner at (28, 78), about 43.3
    /// away, so it is found.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f, "Enemy", true)]       // in the sphere ahead
    [InlineData(30f, 80f, "DestructibleObjects", true)]
    [InlineData(0f, -30f, "Enemy", false)]     // behind
    [InlineData(0f, 130f, "Enemy", false)]     // past the sphere
    [InlineData(0f, 40f, "Untagged", false)]
    public void The_lock_tones_search_is_the_missiles_sphere_ahead(float x, float z, string tag, bool locks)
    {
        var target = bf.World.CreateObject("Target");
        target.tag = tag;
        target.transform.position = new Vector3(x, 0f, z);
        target.AddComponent<BoxCollider>().size = new Vector3(4f);
        var sounds = Sounds();
        Assert.Equal(locks, sounds.WouldFind(Vector3.Zero, Vector3.UnitZ));
        // The missile's own search agrees.
        var found = new List<Collider>();
        bf.World.Physics.OverlapSphere(new Vector3(0, 0, 45f), 45f, found);
        // The overlap query ignores tags, so the filter is applied here; it is what rules out the
        // untagged target that lies inside the sphere.
        Assert.Equal(locks, found.Exists(c => c.tag is "Enemy" or "DestructibleObjects"));
    }

    [Fact]
    public void The_sound_service_carries_exactly_its_own_names_and_the_music_as_stems()
    {
        using (bf.World.Defer()) LevelServices.Sound(bf.World);
        var service = bf.World.FindObjectOfType<SoundController>()!;
        Assert.Equal(2, service.audioSources.Length);
        // Sequences compare by order and length, so an extra, missing or moved name fails as well
        // as a wrong one.
        Assert.Equal([SoundNames.Click, SoundNames.HealthPickup, SoundNames.Slide, SoundLibrary.Explosion, SoundLibrary.Impact, SoundLibrary.MissileLaunch],
            service.SingleShotSounds.Select(r => r!.name));
        Assert.Equal([.. SoundLibrary.MusicStems, SoundNames.GunLoop, SoundNames.Counting, SoundNames.HeartBeat],
            service.loopSounds.Select(s => s!.gameObject.name));
    }
}
