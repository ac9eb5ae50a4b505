/*
 * Checks where the radar puts its blips and how its list changes when objects are destroyed or a
 * restart is asked for. Tracked() makes objects tagged as enemies and Radar() makes the player and
 * a radar with fixed scale, range and limit, so that the expected positions can be worked out by
 * hand. The objects must exist before the wait of 1.2 seconds, in which the radar collects them.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Player;

public sealed class RadarTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 5);

    public void Dispose() => game.Dispose();

    GameObject Tracked(Vector3 at, string name = "Enemy")
    {
        var go = game.World.CreateObject(name);
        go.tag = "Enemy";
        go.transform.position = at;
        return go;
    }

    RadarDisplayer Radar(out Transform player)
    {
        var p = game.World.CreateObject("Helicopter");
        p.tag = "Player";
        p.transform.position = new Vector3(100, 30, 100);
        player = p.transform;
        var canvas = game.Canvas();
        var radar = PlayerUi.Radar(canvas.rectTransform);
        // With these values a blip sits 0.3 units from the centre per metre, and objects farther
        // than 200 m are held at 30.
        radar.mapScale = 0.3f;
        radar.maxDist = 200f;
        radar.radarBlipLimit = 30;
        return radar;
    }

    Transform BlipOf(RadarDisplayer radar, GameObject tracked)
    {
        foreach (var e in radar.AllObjects)
            if (e.trans == tracked.transform) return e.blip!;
        throw new InvalidOperationException("no blip for " + tracked.name);
    }

    [Fact]
    public void Blips_are_heading_up_in_range_and_pinned_to_the_square_beyond()
    {
        var radar = Radar(out var player);
        // A quarter turn about Y takes forward from +Z to +X, so the player's right is -Z.
        player.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // heading east
        var ahead = Tracked(player.position + new Vector3(50, 0, 0));
        var right = Tracked(player.position + new Vector3(0, 0, -50));
        var edge = Tracked(player.position + new Vector3(200, 0, 0));
        var beyond = Tracked(player.position + new Vector3(0, 0, -200.5f));
        game.Seconds(1.2f);
        Assert.Equal(5, radar.AllObjects.Count); // four objects and the player
        Assert.False(radar.indicatorDefault!.activeSelf);
        static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);
        // 50 m ahead times 0.3 is 15 straight up, whatever the compass heading.
        Near(new Vector3(0, 15, 0), BlipOf(radar, ahead).localPosition);
        Near(new Vector3(15, 0, 0), BlipOf(radar, right).localPosition);
        Near(new Vector3(0, 60, 0), BlipOf(radar, edge).localPosition); // exactly at range: drawn unclamped, beyond the square
        // 200.5 m times 0.3 would be 60.15, but beyond the range the blip is held at the limit of
        // 30.
        Near(new Vector3(30, 0, 0), BlipOf(radar, beyond).localPosition);
        Assert.Equal(radar.blipOriginalScale, BlipOf(radar, edge).localScale);
    }

    [Fact]
    public void A_destroyed_object_hides_its_blip_and_a_restart_rebuilds_all_but_the_players()
    {
        var radar = Radar(out var player);
        var a = Tracked(player.position + new Vector3(10, 0, 0));
        game.Seconds(1.2f);
        var blipA = BlipOf(radar, a);
        game.World.Destroy(a);
        // Too short for a new collection, so the entry is still listed and its blip is only scaled
        // to nothing.
        game.Seconds(0.2f);
        Assert.Equal(Vector3.Zero, blipA.localScale);
        var b = Tracked(player.position + new Vector3(0, 0, 10), "Newcomer");
        // Asked for twice in a row: the single entry at the end shows that the newcomer is not
        // listed twice.
        VexaEvents.RestartRadar?.Invoke(null, null);
        VexaEvents.RestartRadar?.Invoke(null, null);
        // The rebuild comes between 0.9 and 1.2 seconds after the request; until then the newcomer
        // has no blip and the lookup throws.
        game.Seconds(0.9f);
        Assert.Throws<InvalidOperationException>(() => BlipOf(radar, b));
        game.Seconds(0.3f);
        // The rebuild destroys the old blip objects, where the destruction of the enemy had only
        // shrunk one.
        Assert.True(blipA.gameObject.IsDestroyed);
        Assert.NotNull(BlipOf(radar, b));
        // Later collections drop the player's entry from the list but never its blip.
        Assert.DoesNotContain(radar.AllObjects, e => e.trans == player);
        Assert.False(radar.indicatorPlayer!.IsDestroyed);
        // Only the newcomer is left: the first object is destroyed and the player's entry dropped.
        Assert.Single(radar.AllObjects);
    }
}
