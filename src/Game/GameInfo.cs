using System.Reflection;

namespace RotorStrike.Game;

/// <summary>The game's name and version, for the command line, the log, the menu and anything written to a file.</summary>
public static class GameInfo
{
    public const string Title = "Rotor Strike";

    /// <summary>The game's version, from the repository's VERSION file (stamped into every assembly at build time).</summary>
    public static string Version { get; } = ReadVersion().version;

    /// <summary>The commit the build came from, abbreviated; empty when it was built outside a git checkout.</summary>
    public static string Commit { get; } = ReadVersion().commit;

    /// <summary>"Rotor Strike 0.1.0 (commit 1a2b3c4)", or without the commit when there is none.</summary>
    public static string FullName => Title + " " + Version + (Commit.Length > 0 ? " (commit " + Commit + ")" : "");

    static (string version, string commit) ReadVersion()
    {
        // The informational version is "VERSION" or "VERSION+full-commit-hash" (the SDK appends the hash in a checkout).
        var informational = typeof(GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        var version = plus < 0 ? informational : informational[..plus];
        var commit = plus < 0 ? "" : informational[(plus + 1)..];
        if (commit.Length > 7) commit = commit[..7];
        return (version.Length > 0 ? version : "0.0.0", commit);
    }
}
