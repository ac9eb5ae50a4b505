namespace RotorStrike.App;

/// <summary>Finds the scene the command line names: exactly, or in any letter case when only one scene fits.</summary>
public static class ScenePick
{
    /// <summary>The registered name meant by <paramref name="asked"/>, or null with the line to print.</summary>
    public static string? Resolve(IReadOnlyList<string> names, string asked, out string? error)
    {
        error = null;
        foreach (var n in names)
            if (string.Equals(n, asked, StringComparison.Ordinal)) return n;
        string? found = null;
        var several = false;
        foreach (var n in names)
        {
            if (!string.Equals(n, asked, StringComparison.OrdinalIgnoreCase)) continue;
            several = found != null;
            if (several) break;
            found = n;
        }
        if (found != null && !several) return found;
        error = several
            ? "\"" + asked + "\" could be several scenes; name one exactly: " + string.Join(", ", Matching(names, asked))
            : "no scene named \"" + asked + "\"; scenes: " + string.Join(", ", names);
        return null;
    }

    static IEnumerable<string> Matching(IReadOnlyList<string> names, string asked)
    {
        foreach (var n in names)
            if (string.Equals(n, asked, StringComparison.OrdinalIgnoreCase)) yield return "\"" + n + "\"";
    }
}
