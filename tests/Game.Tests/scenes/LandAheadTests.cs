/*
 * Checks that terrain worked out before a level build gives the same land as terrain the build
 * works out itself. Build loads a level into its own world with seed 3, optionally passing
 * prepared land, and Land flattens the resulting terrain into a list of values, so two loads
 * compare with one Assert.Equal. The theory passes the prepared land in by hand, while the fact
 * goes through the registered game scenes and compares a background load with a direct one.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Assets.Terrain;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Scenes;

/// <summary>A level's land worked out ahead of its build (off the frame thread) makes the scene the build makes itself.</summary>
public sealed class LandAheadTests
{
    /// <summary>Everything of the land a scene shows or collides with, as values.</summary>
    static List<object> Land(World world)
    {
        var seen = new List<object>();
        var terrain = world.Find(SceneNames.Terrain)!;
        seen.AddRange(terrain.GetComponent<TerrainCollider>()!.heights.ToArray().Cast<object>());
        foreach (var r in terrain.GetComponentsInChildren<MeshRenderer>())
        {
            var m = r.GetComponent<MeshFilter>()!.sharedMesh!;
            seen.Add(r.gameObject.name);
            seen.AddRange(m.vertices.Cast<object>());
            seen.AddRange(m.triangles.Cast<object>());
            seen.AddRange((m.colors ?? []).Cast<object>());
            seen.Add(r.lowDetailDistance);
            seen.AddRange((r.lowDetailMesh?.vertices ?? []).Cast<object>());
        }
        // Asks the physics as well as the meshes: from height 200 the ray reaches down to -200,
        // and a miss adds the zero vector.
        seen.Add(world.Physics.Raycast(new System.Numerics.Vector3(10, 200, 10), -System.Numerics.Vector3.UnitY, out var hit, 400) ? hit.point : default);
        return seen;
    }

    /// <summary>
    /// The world is disposed on return, so Land has to collect its values first; the dressing is
    /// handed back for reference checks only.
    /// </summary>
    static (List<object> land, LevelDressing built) Build(string scene, LevelDressing.Land? prepared)
    {
        using var game = new GameTestWorld(seed: 3);
        LevelBuilder.Built? built = null;
        game.World.Scenes.Register(scene, w => built = LevelBuilder.Build(w, LevelFiles.Load(LevelFiles.PathOf(scene)), prepared));
        game.World.Scenes.LoadNow(scene);
        game.Frames(2);
        return (Land(game.World), built!.dressing);
    }

    static TerrainSettings SettingsOf(string scene) => LevelFiles.Load(LevelFiles.PathOf(scene)).Terrain;

    public static TheoryData<string, string> Cases => new()
    {
        { "Level15", "its own" },
        { "Level02", "its own" },
        { "Level02", "another level's" },
        { "Level02", "already used" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_build_takes_land_made_ahead_only_when_it_is_its_own_and_unused_and_shows_the_same_either_way(string scene, string land)
    {
        var prepared = LevelDressing.Prepare(SettingsOf(land == "another level's" ? "Level07" : scene));
        // Uses the prepared land up, so the later build with the same object has to make its own.
        if (land == "already used") Build(scene, prepared);
        var (made, _) = Build(scene, null);
        var (given, dressing) = Build(scene, prepared);
        Assert.Equal(made, given);
        // The values are equal in every case, so only the identity of the data tells whether the
        // prepared land was used.
        var taken = ReferenceEquals(dressing.data, prepared.data);
        Assert.Equal(land == "its own", taken);
        if (taken) Assert.Same(prepared.chunks[0], dressing.terrain.transform.GetChild(0).gameObject.GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Fact]
    public void A_level_loaded_in_the_background_gets_the_land_made_meanwhile_and_is_the_level_loaded_at_once()
    {
        List<object> Loaded(bool background)
        {
            using var game = new GameTestWorld(seed: 3);
            GameScenes.Register(game.World);
            game.World.Scenes.LoadNow("Level01");
            if (background) game.World.Scenes.LoadSceneAsync("Level03");
            else game.World.Scenes.LoadScene("Level03");
            game.Until(() => game.World.Scenes.ActiveSceneName == "Level03", "the switch", 10);
            game.Frames(2);
            return Land(game.World);
        }
        Assert.Equal(Loaded(background: false), Loaded(background: true));
    }
}
