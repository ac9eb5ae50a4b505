using RotorStrike.Game;

/// <summary>
/// Gives every loop that movers write out point by point a name, and has the movers refer to it: movers that shared
/// a road in the file share one named loop, and the file takes the newest format version. Nothing else of the level
/// changes, so it can be run again on a file edited by hand or merged; a file already in this form is left as it is.
/// </summary>
internal static class LoopNames
{
    public static (LevelFile level, int named) Apply(LevelFile level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var loops = level.Loops != null ? new Dictionary<string, float[][]>(level.Loops, StringComparer.Ordinal) : new Dictionary<string, float[][]>(StringComparer.Ordinal);
        var enemies = new EnemyEntry[level.Enemies.Length];
        var named = 0;
        for (var i = 0; i < enemies.Length; i++)
        {
            var e = level.Enemies[i];
            if (e.Loop != null || e.Waypoints == null)
            {
                enemies[i] = e;
                continue;
            }
            var name = Find(loops, e.Waypoints);
            if (name == null)
            {
                name = FreeName(loops, Prefix(e.Kind));
                loops.Add(name, e.Waypoints);
            }
            enemies[i] = e with { Loop = name, Waypoints = loops[name] };
            named++;
        }
        var result = level with
        {
            // Every older file is a file of the newest version too: the number says which format it is read as.
            Version = LevelLimits.Version,
            Loops = loops.Count > 0 ? loops : null,
            Enemies = enemies,
        };
        return (result, named);
    }

    static string Prefix(string kind) => kind switch
    {
        LevelKinds.Ship => "ship-lane",
        LevelKinds.Tank => "tank-road",
        _ => kind + "-road",
    };

    static string FreeName(Dictionary<string, float[][]> loops, string prefix)
    {
        for (var n = 1; ; n++)
        {
            var name = prefix + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!loops.ContainsKey(name)) return name;
        }
    }

    static string? Find(Dictionary<string, float[][]> loops, float[][] points)
    {
        foreach (var (name, loop) in loops)
            if (Same(loop, points)) return name;
        return null;
    }

    /// <summary>Point by point, exactly: a loop that differs in the last digit is another road.</summary>
    public static bool Same(float[][]? a, float[][]? b)
    {
        if (a == null || b == null) return a == b;
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
            if (!a[i].AsSpan().SequenceEqual(b[i])) return false;
        return true;
    }
}
