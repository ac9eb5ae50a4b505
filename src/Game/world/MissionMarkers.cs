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

    /// <summary>Whether destroying an enemy of <paramref name="kind"/> advances <paramref name="mission"/> (the mission table says).</summary>
    public static bool Counts(Missions mission, HealthStates kind) => MissionTable.Of(mission).Counts(kind);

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
