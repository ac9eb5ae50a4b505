/*
 * Checks the chase rig and the camera shake frame by frame. RigDriver calls LateCamUpdate once a
 * frame, since a rig spawned alone has no flight controller to do so, and Rig() gives it a turned
 * target to follow. Shake() builds a camera under a turned rig with a hidden overlay; its tests
 * raise the shake events and follow the camera's offset from originalPos until it is back at rest.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using RotorStrike.Game.Tests.Level;

namespace RotorStrike.Game.Tests.Player;

/// <summary>Steps the rig the way the flight controller does, once per frame after everything else.</summary>
sealed class RigDriver : Component
{
    public CameraController? rig;
    protected override void LateUpdate() => rig?.LateCamUpdate();
}

public sealed class CameraTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 11);

    public void Dispose() => game.Dispose();

    (CameraController rig, Transform target) Rig(float smoothStepPos)
    {
        var target = game.World.CreateObject("camTarget").transform;
        target.position = new Vector3(10, 30, 5);
        target.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var rig = game.Spawn<CameraController>("CameraRig");
        rig.smoothStepPos = smoothStepPos;
        rig.target = target;
        game.Spawn<RigDriver>().rig = rig;
        return (rig, target);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(-3f)]
    public void The_rig_closes_a_fixed_share_of_the_gap_each_frame_and_settles_behind_and_above(float smoothStepPos)
    {
        var (rig, target) = Rig(smoothStepPos);
        game.Frames(1);
        // Both rows must read 3 after one frame: the rig turns a negative step positive, so -3 and
        // 3 settle alike.
        Assert.Equal(3f, rig.smoothStepPos);
        game.Frames(120);
        // The rest point mixes two sets of axes: height goes along the rig's own up, distance back
        // along the target's forward.
        var wanted = target.position + rig.transform.up * rig.height - target.forward * rig.distance;
        Assert.True(Vector3.Distance(wanted, rig.transform.position) < 0.01f, "at " + rig.transform.position + ", wanted " + wanted);
        Assert.True(Vector3.Dot(rig.transform.forward, target.forward) > 0.9999f, "looks where the target points");
    }

    [Fact]
    public void A_rig_without_a_target_stays_put()
    {
        var rig = game.Spawn<CameraController>("CameraRig");
        rig.transform.position = new Vector3(1, 2, 3);
        game.Spawn<RigDriver>().rig = rig;
        game.Frames(10);
        Assert.Equal(new Vector3(1, 2, 3), rig.transform.position);
    }

    CameraShake Shake()
    {
        var rigGo = game.World.CreateObject("CameraRig");
        // Turned so that a push along a world axis instead of the camera's own would show up in
        // the local offset.
        rigGo.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        var cam = game.World.CreateObject("Main Camera", rigGo.transform);
        cam.transform.localPosition = new Vector3(0, 1, 0);
        var fx = game.World.CreateObject("DamageEffect");
        fx.SetActive(false);
        var s = cam.AddComponent<CameraShake>();
        s.DamageEffect = fx;
        game.Frames(1);
        return s;
    }

    [Fact]
    public void A_small_shake_only_ever_pushes_back_and_ends_with_its_overlay()
    {
        var s = Shake();
        using var log = new EventLog().Listen("Vibrate", () => VexaEvents.Vibrate, v => VexaEvents.Vibrate = v);
        VexaEvents.ShakeCameraSmall?.Invoke(null, null);
        Assert.Equal(new[] { "Vibrate(5)" }, log.Lines);
        var back = 0;
        // 25 frames at 30 a second are 0.83 s, within the shake; the 0.3 s after the loop makes
        // 1.13 s, when shake and overlay are over.
        for (var i = 0; i < 25; i++)
        {
            game.Frames(1);
            var offset = s.transform.localPosition - s.originalPos;
            // Along the camera's own forward: 0 or −shakeAmount, never forward.
            var along = Vector3.Dot(offset, Vector3.UnitZ);
            Assert.True(along is < 1e-5f and > -0.7f - 1e-4f, "offset " + offset);
            if (along < -0.69f) back++;
            Assert.True(s.DamageEffect!.activeSelf);
        }
        // Both positions must occur: at least 5 frames pushed right back and at least 5 not.
        Assert.InRange(back, 5, 20);
        game.Seconds(0.3f);
        Assert.False(s.canShake);
        Assert.False(s.DamageEffect!.activeSelf);
        game.Seconds(0.5f);
        Assert.Equal(s.originalPos, s.transform.localPosition);
    }

    [Fact]
    public void A_big_shake_jolts_twice_as_long_as_its_overlay_shows_and_then_glides_back()
    {
        var s = Shake();
        VexaEvents.ShakeCameraBig?.Invoke(null, null);
        // 1.1 s is past the overlay but not the shake; another second, 2.1 s in all, is past both.
        game.Seconds(1.1f);
        Assert.False(s.DamageEffect!.activeSelf);
        Assert.True(s.canShake);
        game.Seconds(1f);
        Assert.False(s.canShake);
        // Pushed back by 0.7 at most: back at rest within 0.07 s at 10 units a second, not in one jump.
        s.transform.localPosition = s.originalPos - new Vector3(0, 0, 0.7f);
        game.Frames(1);
        // One frame moves 10 / 30 = 0.33, leaving 0.7 − 0.33 = 0.37; two more could cover 0.67, so
        // the camera must stop exactly at rest without overshooting.
        Assert.InRange(Vector3.Distance(s.transform.localPosition, s.originalPos), 0.3f, 0.4f);
        game.Frames(2);
        Assert.Equal(s.originalPos, s.transform.localPosition);
    }
}
