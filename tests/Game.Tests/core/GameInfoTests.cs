/*
 * Holds GameInfo to the repository's VERSION file, found by walking up from the test's own folder.
 */
namespace RotorStrike.Game.Tests.Core;

public class GameInfoTests
{
    static string RepositoryVersion()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "VERSION");
            // The solution must lie beside it, so a VERSION file in some folder on the way is
            // passed over.
            if (File.Exists(file) && File.Exists(Path.Combine(dir.FullName, "RotorStrike.sln"))) return File.ReadAllText(file).Trim();
        }
        throw new FileNotFoundException("no VERSION file above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_version_is_the_repository_VERSION_file_and_the_full_name_carries_it()
    {
        Assert.Equal(RepositoryVersion(), GameInfo.Version);
        // Escaped, so a dot in the version matches only a dot.
        Assert.Matches(@"^Rotor Strike " + System.Text.RegularExpressions.Regex.Escape(GameInfo.Version) + @"( \(commit [0-9a-f]{7}\))?$", GameInfo.FullName);
    }
}
