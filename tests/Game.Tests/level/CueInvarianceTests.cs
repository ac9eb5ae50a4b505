using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Piloting;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Level;

/// <summary>The cues only draw and sound: a fight with every cue on is the same, frame by frame, as one without them.</summary>
public sealed class CueInvarianceTests
{
    /// <summary>What the fight decides in a frame: every damageable object's place and health, every shot's place, the helicopter, the score.</summary>
    static long FrameHash(World world)
    {
        var h = new HashCode();
        foreach (var o in world.Objects)
        {
            if (o.IsDestroyed || !o.activeInHierarchy) continue;
            var t = o.transform;
            if (o.GetComponent<HealthController>() is { } health)
            {
                h.Add(t.position);
                h.Add(t.rotation);
                h.Add(health.health);
            }
            else if (o.GetComponent<EnemyMissileController>() != null || o.GetComponent<BulletController>() != null
                     || o.GetComponent<playerBullet>() != null || o.GetComponent<PlayerMissileController>() != null)
            {
                h.Add(t.position);
                h.Add(t.rotation);
            }
        }
        if (GameController.Static is { } gc)
        {
            h.Add(gc.DestroyedTurretCount);
            h.Add(gc.DestroyedTankerCount);
            h.Add(gc.DestroyedShipCount);
            h.Add(gc.DestroyedTowerCount);
        }
        if (Vexa_InGameUiController.Static is { } hud)
        {
            h.Add(hud.IngameScoreCount);
            h.Add(hud.Coins);
            h.Add(hud.NumberOfMissiles);
        }
        return h.ToHashCode();
    }

    /// <summary>What the cues showed over a run.</summary>
    sealed record Shown(int warnedFrames, int arcFrames, int cardFrames, int markerFrames, int beeps);

    static (List<long> hashes, Shown shown) Fight(bool withCues)
    {
        using var game = new GameTestWorld(seed: 11);
        var world = game.World;
        world.Graphics.SetScreenSize(1280, 720);
        LevelBuilder.Built? built = null;
        const string scene = "Level15";
        world.Scenes.Register(scene, w => built = LevelBuilder.Build(w, LevelFiles.Load(LevelFiles.PathOf(scene))));
        // The expert plays as a player would (it reads the world, never the HUD's cues), keeping its flares.
        world.Input.source = new Autopilot(world, null, seed: 11, PilotProfile.Expert with { flares = FlareHabit.Never });
        world.Scenes.LoadNow(scene);
        var cues = built!.hud!.cues;
        var voice = new RecordingVoice();
        cues.threats.voice = voice;
        // Guns near the start, so the fight has missiles homing in and shots landing early on (both runs alike).
        var prefabs = EnemyPrefabs.Create(world);
        var start = built.playerPosition.transform;
        foreach (var (kind, side, ahead) in new[] { (LevelKinds.Launcher, -45f, 60f), (LevelKinds.Launcher, 50f, 30f), (LevelKinds.Turret, 30f, 40f), (LevelKinds.Turret, -35f, 20f) })
        {
            var at = start.position + start.right * side + start.forward * ahead;
            at.Y = LevelBuilder.Ground(built.dressing.data, at.X, at.Z);
            prefabs.Place(new EnemySpec { Kind = kind, Position = at, FireRate = kind == LevelKinds.Launcher ? 3f : 0.6f }, built.enemyGroup.transform);
        }
        if (!withCues)
        {
            world.Destroy(cues.root);
            world.Destroy(cues.radarKinds);
            world.Destroy(cues.radarOverlay);
            world.Destroy(cues.radarOverlay.layer!.gameObject);
            foreach (var b in world.FindObjectsOfType<AreaBeacon>()) world.Destroy(b.gameObject);
        }
        var launches = 0;
        GameController.Static!.playerObj!.GetComponent<FlareLauncher>()!.Launched += (_, _) => launches++;
        var hashes = new List<long>();
        var (warned, arcs, card, markers) = (0, 0, 0, 0);
        for (var i = 0; i < 1200; i++)
        {
            game.Frames(1);
            hashes.Add(FrameHash(world));
            if (!withCues) continue;
            if (cues.threats.isSounding) warned++;
            if (cues.hits.Arcs.Length > 0) arcs++;
            if (cues.card.Shown != null) card++;
            if (cues.objectives.Targets.Length > 0) markers++;
        }
        Assert.Equal(0, launches);
        return (hashes, new Shown(warned, arcs, card, markers, voice.Played.Count));
    }

    [Fact]
    public void A_fight_with_every_cue_on_is_frame_by_frame_the_fight_without_them()
    {
        var (with, shown) = Fight(withCues: true);
        var (without, _) = Fight(withCues: false);
        // The cues had something to show: missiles homed in, shots hit, the cross-hair met enemies, targets stood.
        Assert.True(shown.warnedFrames > 0 && shown.beeps > 0 && shown.arcFrames > 0 && shown.cardFrames > 0 && shown.markerFrames > 0, shown.ToString());
        Assert.Equal(with.Count, without.Count);
        for (var i = 0; i < with.Count; i++)
            Assert.True(with[i] == without[i], $"frame {i} differs");
    }
}
