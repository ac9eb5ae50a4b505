using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game.Tests.Services;

/// <summary>Addresses from outside (feed links, the channel setting) reach the log as one line of bounded length.</summary>
public sealed class OutsideTextLogTests
{
    public static TheoryData<string, string> Addresses() => new()
    {
        // what the address is, then a part its log line must show
        { "market://details?id=marker1\nE 2027-01-01T00:00:00.000Z forged line", "marker1\\nE 2027" },
        { "javascript:marker2\r\nI forged", "marker2\\r\\nI forged" },
        { "https://marker3.example/" + new string('x', 100_000), "… (100024 characters)" },
        { "ftp://marker4.example/\u0007bell", "marker4.example/\\u0007bell" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void An_address_is_logged_as_one_bounded_line_with_its_control_characters_escaped(string url, string shown)
    {
        var marker = url[(url.IndexOf("marker", StringComparison.Ordinal))..][..7];
        var lines = new List<string>();
        void Listen(bool e, string l) { if (l.Contains(marker, StringComparison.Ordinal)) lock (lines) lines.Add(l); }
        Log.Written += Listen;
        try { new DesktopApplication { launcher = _ => true }.OpenURL(url); }
        finally { Log.Written -= Listen; }
        var line = Assert.Single(lines);
        Assert.DoesNotContain(line, char.IsControl);
        Assert.True(line.Length < 400, "a line of " + line.Length);
        Assert.Contains(shown, line, StringComparison.Ordinal);
    }
}
