using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// A plain marker over every enemy the level's mission counts: a bright diamond floating over it, drawn without
/// fog or shading so it reads from across the island, and gone with the enemy. It has no collider and no
/// behaviour, so it changes nothing the game's rules decide. Everything about the markers is here, to be replaced
/// as a whole by general objective markers.
/// </summary>
public static class MissionMarkers
{
    public const string MarkerName = "MissionMarker";

    /// <summary>Metres between an enemy's top and the marker's point.</summary>
    const float Clearance = 3f;

    static readonly Color Colour = new(1f, 0.84f, 0.18f, 1f);

    /// <summary>Whether destroying an enemy of <paramref name="kind"/> advances <paramref name="mission"/>.</summary>
    public static bool Counts(Missions mission, HealthStates kind) => mission switch
    {
        Missions.Destroy_6_Enemies => kind is HealthStates.Tanker or HealthStates.Turret or HealthStates.WatchTowers or HealthStates.Ships,
        Missions.Destroy_6_Towers => kind == HealthStates.WatchTowers,
        Missions.Destroy_6_Turrets or Missions.Destroy_8_Turrets => kind == HealthStates.Turret,
        Missions.Destroy_2_Boss => kind == HealthStates.Boss,
        Missions.Destroy_2_Ships => kind == HealthStates.Ships,
        Missions.Destroy_6_Tanker or Missions.Destroy_10_Tanker => kind == HealthStates.Tanker,
        Missions.Destroy_3_Tankers_And_Destroy_3_Turrets => kind is HealthStates.Tanker or HealthStates.Turret,
        Missions.Destroy_3_Tankers_And_Destroy_4_Ships => kind is HealthStates.Tanker or HealthStates.Ships,
        Missions.Destroy_5_Turrets_And_Destroy_5_Ships => kind is HealthStates.Turret or HealthStates.Ships,
        Missions.Destroy_5_Ships_And_Destroy_3_Boss => kind is HealthStates.Ships or HealthStates.Boss,
        Missions.Destroy_10_Tanker_And_Destroy_4_Boss => kind is HealthStates.Tanker or HealthStates.Boss,
        Missions.Destroy_10_Turrets_And_Destroy_5_Boss => kind is HealthStates.Turret or HealthStates.Boss,
        _ => false,
    };

    /// <summary>Puts a marker over each of <paramref name="enemies"/> that <paramref name="mission"/> counts; returns how many.</summary>
    public static int Mark(World world, IReadOnlyList<GameObject> enemies, Missions mission)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(enemies);
        Mesh? mesh = null;
        Material? material = null;
        var marked = 0;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e.GetComponent<HealthController>() is not { isPlayer: false } h || !Counts(mission, h.presentState)) continue;
            mesh ??= Diamond();
            material ??= new Material(MarkerName) { color = Colour, unlit = true, receivesFog = false };
            var top = e.GetComponent<BoxCollider>() is { } box ? box.center.Y + box.size.Y * 0.5f : 4f;
            var marker = world.CreateObject(MarkerName, e.transform);
            marker.layer = GameLayers.Effects;
            marker.transform.localPosition = new Vector3(0f, top + Clearance, 0f);
            marker.AddComponent<MeshFilter>().sharedMesh = mesh;
            marker.AddComponent<MeshRenderer>().sharedMaterial = material;
            marked++;
        }
        return marked;
    }

    /// <summary>A four-sided diamond, point down, 3.2 m across and 4.4 m tall, standing on its lower point.</summary>
    static Mesh Diamond() => new MeshBuilder()
        .Frustum(Vector3.Zero, 0.02f, 1.6f, 3f, 4, Colour)
        .Frustum(new Vector3(0f, 3f, 0f), 1.6f, 0.02f, 1.4f, 4, Colour)
        .ToMesh(MarkerName);
}
