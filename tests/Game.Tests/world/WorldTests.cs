/*
 * Drives small scenes in a Battlefield and checks what movers, waves, area activators and visual
 * components do as game time passes. A test places its objects through the field's prefabs or
 * builds them bare in the world, usually advances the clock with Frames or Seconds, then reads
 * component state or counts raised events. xUnit makes a new instance of the class for every test
 * case, so the field is never shared, and Dispose tears it down. Order matters in the setup:
 * fields are filled in before the first frame runs, and positions are worked out before an enemy
 * is placed with them.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Effects;
using RotorStrike.Game.Assets.Terrain;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Foes;

/// <summary>Ground movers, waves, detect areas, and the small visual components.</summary>
public sealed class WorldTests : IDisposable
{
    readonly Battlefield field = new();

    public void Dispose() => field.Dispose();

    [Fact]
    public void TankSettlesAndDrivesItsLoopForAMinuteNeverMoreThanHalfAMetreFromTheGround()
    {
        var data = field.Terrain(seed: 5);
        // The tank needs a long undisturbed run, so the helicopter stands far off with health that
        // no amount of fire can use up.
        field.Helicopter(new Vector3(0, 90, -200)).health = 1e9f;
        var terrain = field.World.FindWithTag("Terrain")!.GetComponent<TerrainCollider>()!;
        float Ground(float x, float z) => data.SampleHeight(x, z);
        // A loop over the land around the centre (the island's middle is land).
        Vector3[] loop = [new(-30, 0, -30), new(30, 0, -25), new(35, 0, 30), new(-25, 0, 35)];
        // Heights go in before Place, because the tank's own position is copied from loop[0] and
        // would otherwise start at height zero.
        for (var i = 0; i < loop.Length; i++) loop[i].Y = Ground(loop[i].X, loop[i].Z);
        var tank = field.Place(new EnemySpec { Kind = LevelKinds.Tank, Position = loop[0], Waypoints = loop, Speed = 8 });
        var mover = tank.GetComponent<EnemyMover>()!;

        var worst = 0f;
        var reached = new List<int>();
        var last = mover.ArrayCount;
        // At 30 frames a second this is 65 seconds, a little over the minute promised. The
        // distance to the ground is taken on every frame, settling included, so a brief hop counts
        // as much as a lasting drift.
        for (var frame = 0; frame < 65 * 30; frame++)
        {
            field.Game.Frames(1);
            var p = tank.transform.position;
            worst = MathF.Max(worst, MathF.Abs(p.Y - terrain.SampleHeight(p)));
            // ArrayCount is the index of the waypoint being driven to, so when it changes the
            // previous index is the one just reached. That is why the old value is recorded and
            // not the new one.
            if (mover.ArrayCount != last) { reached.Add(last); last = mover.ArrayCount; }
        }
        Assert.True(worst <= 0.5f, "strayed " + worst + " m from the ground");
        Assert.True(mover.isDriving);
        Assert.Null(tank.GetComponent<Rigidbody>()); // frozen for good after 2 s
        // It went round in order, from the last waypoint back to the first.
        Assert.True(reached.Count >= 6, "reached only " + reached.Count + " waypoints");
        // With four waypoints the indices must run 0, 1, 2, 3, 0, 1 and so on. The minimum of six
        // asserted above means the wrap from the last to the first is covered.
        for (var i = 0; i < reached.Count; i++) Assert.Equal(i % loop.Length, reached[i]);
        // The waypoints came to rest on the land and shed their bodies.
        foreach (var w in mover.wayPoints)
        {
            Assert.Null(w.gameObject.GetComponent<Rigidbody>());
            // The lower bound is zero: a waypoint may rest a little above the land but must not
            // have sunk into it.
            Assert.InRange(w.position.Y - terrain.SampleHeight(w.position), 0f, 1.2f);
        }
    }

    [Fact]
    public void ShipKeepsToTheSeaAndAMoverThatIsNoTankKeepsItsWaypointsFlatAndWaitsFiveSeconds()
    {
        var data = field.Terrain(seed: 5);
        field.Helicopter(new Vector3(0, 90, -300)).health = 1e9f;
        var sea = data.seaLevel;
        // Ten short of the terrain's edge, so the loop runs along one side, where the land has
        // given way to sea.
        var half = data.sizeX * 0.5f - 10f;
        Vector3[] loop = [new(-half, sea, -half), new(half, sea, -half)];
        var ship = field.Place(new EnemySpec { Kind = LevelKinds.Ship, Position = loop[0], Waypoints = loop });
        var mover = ship.GetComponent<EnemyMover>()!;
        var start = ship.transform.position;
        // Stops just short of the five second wait, so a mover that starts too early fails here.
        field.Game.Seconds(4.9f);
        Assert.False(mover.isDriving);
        Assert.Equal(start.X, ship.transform.position.X, 3);
        Assert.All(mover.wayPoints, w => Assert.Equal(0f, w.localPosition.Y));
        field.Game.Seconds(10f);
        Assert.True(mover.isDriving);
        // Of the 14.9 seconds run by now about 9.9 were spent driving, so this asks for an average
        // of just over 3 units a second.
        Assert.True(ship.transform.position.X > start.X + 30f);
        Assert.Equal(sea + 0.9f, ship.transform.position.Y, 3);
    }

    [Fact]
    public void EachDestructionBringsInTheNextEnemyOfTheWaveAndTheRadarRestarts()
    {
        field.Helicopter(new Vector3(0, 40, -120)).health = 1e9f;
        var controller = field.World.CreateObject("GameController").AddComponent<GameController>();
        var radar = 0;
        void Radar(object? s, EventArgs? a) => radar++;
        // The handler only counts, so the number of restarts can be compared with the number of
        // kills.
        VexaEvents.RestartRadar += Radar;

        var wave = field.Prefabs.Wave(0, 2, field.EnemiesParent.transform);
        var members = new List<GameObject>();
        for (var i = 0; i < 5; i++)
            members.Add(field.Prefabs.Place(new EnemySpec { Kind = LevelKinds.Tower, Position = new Vector3(20 * i, 0, 40) }, wave.transform));
        // Arming comes after all five members exist under the wave. It leaves the first two
        // switched on and holds the rest back until there is a loss.
        EnemyPrefabs.Arm(wave, members);
        field.Game.Frames(3);
        Assert.Equal([true, true, false, false, false], members.Select(m => m.activeSelf));

        void Kill(GameObject m)
        {
            var h = m.GetComponent<HealthController>()!;
            // A player bullet takes 0.1 from a tower that starts with health 1, so ten hits use it
            // all up. The wait afterwards gives the wave time to react before the test looks.
            for (var i = 0; i < 10; i++) h.DecreaseHealthForPlayerBullet();
            field.Game.Seconds(0.3f);
        }
        Kill(members[0]);
        Assert.True(members[2].activeSelf);
        Assert.Equal(1, radar);
        Kill(members[1]);
        Kill(members[2]); // the last one standing: the next comes in
        Assert.True(members[3].activeSelf && members[4].activeSelf);
        Assert.Equal(3, radar);
        Kill(members[3]);
        Kill(members[4]);
        // Members 3 and 4 were the last in reserve. Their loss brings nobody in, so the radar
        // count stays at 3 while the destroyed count below still rises to 5.
        Assert.Equal(3, radar);
        Assert.Equal(5, controller.DestroyedTowerCount);
    }

    [Fact]
    public void DetectAreaOpensWhenItsLastGuardIsGoneAndActivatorsOfOtherNameLengthsIgnoreIt()
    {
        var guards = new List<GameObject>();
        for (var i = 0; i < 2; i++) guards.Add(field.Place(new EnemySpec { Kind = LevelKinds.Soldier, Position = new Vector3(10 * i, 0, 30) }));
        var area = field.Prefabs.DetectArea(0, new Vector3(0, 0, 30), 10, guards);
        var otherGuard = field.Place(new EnemySpec { Kind = LevelKinds.Tower, Position = new Vector3(60, 0, 0) });
        // A second area with a guard of its own is the control: it must stay shut while the first
        // one loses both guards.
        var otherArea = field.Prefabs.DetectArea(1, new Vector3(60, 0, 0), 10, [otherGuard]);
        field.Game.Frames(2);
        Assert.False(area.activeSelf);
        Assert.Contains("Area", area.name);

        // One guard is switched off and the other destroyed, so both ways of leaving the scene
        // have to count as gone.
        guards[0].SetActive(false);
        field.Game.Frames(1);
        Assert.False(area.activeSelf);
        Assert.False(otherArea.activeSelf);
        field.World.Destroy(guards[1]);
        field.Game.Frames(1);
        Assert.True(area.activeSelf);
        Assert.False(otherArea.activeSelf);
        // The pattern yields the area only when its capsule collider exists and is a trigger, so a
        // missing collider and a solid one both end in null and fail.
        Assert.NotNull(area.GetComponent<CapsuleCollider>() is { isTrigger: true } ? area : null);
    }

    [Fact]
    public void ActivatorsWhoseNamesAreAsLongCountEachOthersMembers()
    {
        // GroupA and GroupB are both six characters long, and that equal length is what ties the
        // two activators together.
        var a = field.World.CreateObject("GroupA").AddComponent<AreaActivator>();
        var b = field.World.CreateObject("GroupB").AddComponent<AreaActivator>();
        var areaA = field.World.CreateObject("AreaA");
        var areaB = field.World.CreateObject("AreaB");
        areaA.SetActive(false);
        areaB.SetActive(false);
        a.Area = areaA;
        b.Area = areaB;
        var m = field.World.CreateObject("Member");
        // The list is filled while the activator is off, so that switching it on happens with the
        // member already present.
        a.enabled = false;
        a.Objects.Add(m);
        a.enabled = true;
        b.enabled = false;
        b.Objects.Add(field.World.CreateObject("Other"));
        b.enabled = true;
        m.SetActive(false);
        Assert.True(areaA.activeSelf);
        // B's own member is still active, yet its area opens because A's member was counted for B
        // as well. No frame runs in between, so the reaction happens inside SetActive.
        Assert.True(areaB.activeSelf);
    }

    [Theory]
    [InlineData(0.25f, 0)]
    [InlineData(0.3f, 0)]
    [InlineData(0.4f, 1)]
    [InlineData(0.5f, 3)]
    [InlineData(0.9f, 3)]
    public void PropellerShowsTheBlurPictureItsThrottleSelects(float throttle, int index)
    {
        var host = field.World.CreateObject("Rotor");
        var blades = field.World.CreateObject("Blades", host.transform);
        blades.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(8, 0.1f, 0.4f));
        var bladeRenderer = blades.AddComponent<MeshRenderer>();
        var disc = field.World.CreateObject("Disc", host.transform);
        disc.AddComponent<MeshFilter>().sharedMesh = RotorBlur.DiscMesh(4);
        var discRenderer = disc.AddComponent<MeshRenderer>();
        var pictures = RotorBlur.Textures(4, 3, Color.gray, 16);
        var p = PropellerAnimator.Setup(host, blades.transform, disc.transform, pictures, throttle);
        // Setup moves the disc under the blades, so the blur picture turns with them.
        Assert.Same(blades.transform, disc.transform.parent);
        field.Game.Frames(1);
        Assert.Equal(index, p.m_PropellorBlurState);
        // State 0 shows the real blades and no disc. Any other state swaps them, with the state
        // also picking the picture.
        Assert.Equal(index == 0, bladeRenderer.enabled);
        Assert.Equal(index != 0, discRenderer.enabled);
        if (index != 0) Assert.Same(pictures[index], discRenderer.material.mainTexture);
        var spin = Mathx.Angle(Quaternion.Identity, blades.transform.localRotation);
        // Angle gives the shortest way round, so the expected turn is folded too. At throttle 0.25
        // and 30 frames a second it is 2000 × 0.25 / 30 × 60 = 1000°, which leaves 280° after
        // whole turns and reads as 80°.
        var expected = 2000f * throttle * GameTestWorld.FrameTime * 60f % 360f;
        Assert.Equal(MathF.Min(expected, 360f - expected), spin, 1);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void LowestQualitySwitchesOffCostlyEffectsTreesAndClouds(int quality, bool on)
    {
        field.World.Graphics.QualityLevel = quality;
        // Trees and clouds are not handed to the manager, which has to find them in the world.
        // Only the effects are given to it as a list.
        var trees = field.World.CreateObject("TreesParent");
        var clouds = field.World.CreateObject("Clouds");
        var effect = field.World.CreateObject("Blur").AddComponent<Hover>();
        // The effect starts in the opposite state, so the manager has to switch it in both cases
        // and cannot pass by doing nothing.
        effect.enabled = !on;
        var q = field.World.CreateObject("QualityManager").AddComponent<QualityManager>();
        q.Effects = [effect];
        field.Game.Frames(1);
        Assert.Equal(on, effect.enabled);
        Assert.Equal(on, trees.activeSelf);
        Assert.Equal(on, clouds.activeSelf);
    }

    [Fact]
    public void WaterScrollsBothWaveLayersOfItsSharedMaterialAndRestsThemWhenSwitchedOff()
    {
        var shared = Sea.WaterMaterial(3);
        GameObject Surface(string n)
        {
            var go = field.World.CreateObject(n);
            go.AddComponent<MeshFilter>().sharedMesh = Sea.SurfaceMesh(100);
            go.AddComponent<MeshRenderer>().sharedMaterial = shared;
            go.AddComponent<WaterMover>();
            return go;
        }
        var a = Surface("Water");
        // This mover is off, so the offset measured below is the work of a single mover on the
        // shared material.
        Surface("Water2").GetComponent<WaterMover>()!.enabled = false;
        field.Game.Seconds(1f);
        var offset = shared.GetTextureOffset(Material.MainTex);
        Assert.Equal(0.1f, offset.X, 2);
        Assert.Equal(offset * 2f, shared.GetTextureOffset(Material.DetailTex));
        // Both layers must be back at zero at once, without another frame, since the material is
        // shared and would keep its offset after the surface is gone.
        a.SetActive(false);
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset(Material.MainTex));
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset(Material.DetailTex));
    }

    [Fact]
    public void CurveRotationRunsItsCurveOverOneOverSpeedSecondsAndStartsAgain()
    {
        var go = field.World.CreateObject("Sign");
        var r = go.AddComponent<curveRotation>();
        r.curve = AnimationCurve.Linear(0, 0, 1, 90);
        r.speed = 0.5f;
        field.Game.Seconds(1f);
        // At speed 0.5 the curve takes 1 / 0.5 = 2 seconds, so after one second it is halfway to
        // 90°, at 45°.
        Assert.True(Mathx.Angle(go.transform.rotation, Mathx.Euler(90, 0, 45)) < 0.01f);
        // Two seconds in all, the curve ends (90°) and the next frame starts it again from its beginning.
        var reachedEnd = false;
        var restarted = -1;
        // Counting goes on from the 30 frames already run. A frame turns the sign by 90 / 60 =
        // 1.5°, so above 88° only the last steps qualify and below 3° only the first ones after
        // the restart.
        for (var frame = 31; frame <= 70 && restarted < 0; frame++)
        {
            field.Game.Frames(1);
            var z = Mathx.Angle(go.transform.rotation, Mathx.Euler(90, 0, 0));
            if (z > 88f) reachedEnd = true;
            else if (reachedEnd && z < 3f) restarted = frame;
        }
        Assert.True(reachedEnd && restarted is >= 59 and <= 63, "the curve did not run out and start again around 2 s");
    }

    [Fact]
    public void CurveMoveSlidesBackFromItsOffsetOnceAfterItsDelay()
    {
        var go = field.World.CreateObject("Panel");
        go.transform.position = new Vector3(10, 0, 0);
        var m = go.AddComponent<curveMove>();
        m.curve = AnimationCurve.Linear(0, 0.2f, 1, 1);
        m.move_delay_time = 0.5f;
        field.Game.Frames(2);
        // The panel starts 200 to the left of its resting place, 10 − 200 = −190, and has to hold
        // there until the delay is over.
        Assert.Equal(new Vector3(-190, 0, 0), go.transform.position);
        field.Game.Seconds(0.4f);
        Assert.Equal(new Vector3(-190, 0, 0), go.transform.position);
        field.Game.Seconds(2f);
        Assert.Equal(10f, go.transform.position.X, 2);
        go.SetActive(false);
        // Switching it on again must not replay the slide: two frames were enough to throw it to
        // −190 the first time, and now it stays at 10.
        go.SetActive(true);
        field.Game.Frames(2);
        Assert.Equal(10f, go.transform.position.X, 2);
    }

    [Fact]
    public void DestroyerRemovesTheParentOnceNoCameraSeesItAnyMore()
    {
        var parent = field.World.CreateObject("Convoy");
        var go = field.World.CreateObject("Truck", parent.transform);
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(2, 2, 2));
        go.AddComponent<MeshRenderer>();
        go.transform.position = new Vector3(0, 10, 0);
        go.AddComponent<Destroyer>();
        field.Game.Frames(5);
        Assert.False(parent.IsDestroyed);
        // Only the child moves out of view. The parent stays where it was, yet it is the parent
        // that must go.
        go.transform.position = new Vector3(0, 10, -1000); // behind the camera
        field.Game.Frames(3);
        Assert.True(parent.IsDestroyed);
    }

    [Fact]
    public void TriggerNotiferMakesItsColliderATriggerAndTellsItsListenersTheTagThatEntered()
    {
        var go = field.World.CreateObject("Gate");
        go.AddComponent<BoxCollider>().size = new Vector3(10, 10, 10);
        var heard = new List<string>();
        var listener = field.World.CreateObject("Listener").AddComponent<TagListener>();
        listener.heard = heard;
        var n = go.AddComponent<TriggerNotifer>();
        n.TargetListners = [listener.gameObject];
        // The method is looked up by this text, so it has to match the name of
        // TagListener.listener exactly.
        n.functionName = "listener";
        Assert.True(go.GetComponent<BoxCollider>()!.isTrigger);
        // The gate reaches from z −5 to 5 and the helicopter comes from −20, so it enters during
        // the run. Staying inside must not add a second entry to the list.
        field.Helicopter(new Vector3(0, 0, -20), new Vector3(0, 0, 20));
        field.Game.Seconds(1.5f);
        Assert.Equal(["Player"], heard);
    }
}

/// <summary>The test gun, with the game's own player bullet.</summary>
public sealed class RayGunTests : IDisposable
{
    readonly Battlefield field = new();

    public void Dispose() => field.Dispose();

    [Fact]
    public void RayGunShootsWhatTheScreenCentreShowsOnceASecondWithFreshBullets()
    {
        var target = field.World.CreateObject("Bunker");
        target.tag = "Enemy";
        target.layer = GameLayers.Enemy;
        var camera = field.Camera.transform;
        // Straight ahead of the camera, so the bunker is what the centre of the screen shows.
        target.transform.position = camera.position + camera.forward * 40f;
        target.AddComponent<BoxCollider>().size = new Vector3(6, 6, 6);
        var health = target.AddComponent<HealthController>();
        health.presentState = HealthStates.WatchTowers;
        var holder = field.World.CreateObject("Templates");
        // The holder is off before the template is made beneath it, so the template stays inactive
        // and only serves to be copied.
        holder.SetActive(false);
        var bullet = HelicopterPrefabs.BulletTemplate(field.World, holder.transform, field.Prefabs.Effects);
        var gun = field.World.CreateObject("Muzzle");
        gun.transform.SetPositionAndRotation(camera.position + new Vector3(0, -2, 0), camera.rotation);
        var rayGun = field.World.CreateObject("RayGun").AddComponent<RayGun>();
        rayGun.Bullet = bullet;
        rayGun.Gun = gun.transform;
        var objects = field.World.Objects.Count;
        // The extra half second gives the third shot time to land before a fourth is due, leaving
        // 1 − 3 × 0.1 = 0.7.
        field.Game.Seconds(3.5f);
        Assert.Equal(0.7f, health.health, 4); // three shots, 0.1 each for a tower
        Assert.True(field.World.Objects.Count > objects, "each shot is a new copy");
    }
}

/// <summary>
/// Stands in for a game object's script in the trigger test and keeps the tags in the order they
/// arrive.
/// </summary>
sealed class TagListener : Component
{
    public List<string> heard = new();
    public void listener(string tagName) => heard.Add(tagName);
}
