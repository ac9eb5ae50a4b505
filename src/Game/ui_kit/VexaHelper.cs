using System.Collections;
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>Small helpers nearly every component uses.</summary>
public static class VexaHelper
{
    /// <summary>
    /// A routine that waits <paramref name="time"/> seconds of game time, then calls <paramref name="callback"/> once.
    /// Start it on a component: it then never calls back in the frame it was started, and is dropped with the
    /// component's object.
    /// </summary>
    public static IEnumerator waitThenCallback(float time, Action callback)
    {
        yield return new WaitForSeconds(time);
        callback();
    }

    /// <summary>A uniformly random index into <paramref name="objects"/>; 0 for an empty array.</summary>
    public static int GetRandomNumberFromArray<T>(T[] objects) => RandomSource().Range(0, objects.Length);

    /// <summary>Shuffles in place, forward: element i swaps with a uniformly random one at i or after.</summary>
    public static void randomizeList<T>(IList<T> list)
    {
        var rng = RandomSource();
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var r = rng.Range(i, count);
            (list[i], list[r]) = (list[r], list[i]);
        }
    }

    /// <summary>
    /// A random point in the box: its centre and size scaled by the box object's local scale, offset by its local
    /// position; parents and rotation are not taken into account. Each coordinate is drawn with both ends included.
    /// </summary>
    public static Vector3 GetRandomPointInBoxCollider(BoxCollider box)
    {
        ArgumentNullException.ThrowIfNull(box);
        var t = box.transform;
        var s = t.localScale;
        var c = box.center;
        var size = box.size;
        var centre = new Vector3(s.X * c.X, s.Y * c.Y, s.Z * c.Z) + t.localPosition;
        var extent = new Vector3(s.X * size.X, s.Y * size.Y, s.Z * size.Z);
        var rng = RandomSource();
        var x = rng.Range(centre.X - extent.X / 2f, centre.X + extent.X / 2f);
        var y = rng.Range(centre.Y - extent.Y / 2f, centre.Y + extent.Y / 2f);
        var z = rng.Range(centre.Z - extent.Z / 2f, centre.Z + extent.Z / 2f);
        return new Vector3(x, y, z);
    }

    static Rng RandomSource() =>
        (World.Current ?? throw new InvalidOperationException("random helpers need a running world")).Random;
}

/// <summary>Extensions the game's arithmetic uses.</summary>
public static class ExtensionMethods
{
    /// <summary>Linear remap of <paramref name="value"/> from from1..to1 onto from2..to2, not clamped.</summary>
    public static float Remap(this float value, float from1, float to1, float from2, float to2) =>
        (value - from1) / (to1 - from1) * (to2 - from2) + from2;
}
