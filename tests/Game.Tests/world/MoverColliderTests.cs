using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;
using Xunit;

namespace RotorStrike.Game.Tests.Foes;

/// <summary>A ground mover keeps a collider the gun can hit once its start-up rigid body is gone.</summary>
public sealed class MoverColliderTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 1);

    public void Dispose() => game.Dispose();

    [Fact]
    public void Tanks_and_tankers_are_still_hit_by_a_ray_after_their_body_is_frozen_away()
    {
        // A tank or tanker presses itself onto the land with a rigid body for its first seconds and then removes
        // it. Its box must then stand in the physics world on its own: once it was left with no body at all, and
        // every shot went through every tanker on the island.
        var world = game.World;
        GameScenes.Register(world);
        world.Scenes.LoadNow(LevelScenes.NameOf(7));
        VexaEvents.OnGameStart?.Invoke(null, null);
        game.Frames(300);

        var movers = 0;
        foreach (var m in world.FindObjectsOfType<EnemyMover>())
        {
            if (m.ground != MoverGround.Terrain) continue;
            movers++;
            Assert.Null(m.GetComponent<Rigidbody>());
            var p = m.transform.position;
            Assert.True(world.Physics.Raycast(p + new Vector3(0, 30, 0), -Vector3.UnitY, out var hit, 60f), m.name);
            Assert.Same(m.gameObject, hit.collider.gameObject);
        }
        Assert.True(movers >= 3, "Level07 has its tankers: " + movers);
    }
}
