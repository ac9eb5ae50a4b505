using RotorStrike.Engine;
using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Services;

public sealed class GameWebTests : IDisposable
{
    readonly GameTestWorld game = new();
    readonly LogLines log = new();

    public void Dispose()
    {
        log.Dispose();
        game.Dispose();
    }

    [Theory]
    [InlineData("", null, "", NetworkReachability.NotReachable)]
    [InlineData("http://127.0.0.1:9/", null, "http://127.0.0.1:9/", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("http://127.0.0.1:9", "https://127.0.0.1:8443", "https://127.0.0.1:8443", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("ftp://127.0.0.1/", null, "", NetworkReachability.NotReachable)]
    [InlineData("file:///etc", null, "", NetworkReachability.NotReachable)]
    [InlineData("127.0.0.1:8080", null, "", NetworkReachability.NotReachable)]
    public void The_server_comes_from_the_command_line_else_the_settings_and_anything_but_a_web_address_means_offline(
        string setting, string? commandLine, string server, NetworkReachability reach)
    {
        game.Settings.SetString(ServiceSettings.server, setting);
        using var client = GameWeb.Configure(game.World, commandLine);
        GameWeb.network = new FixedNetworkStatus(NetworkReachability.NotReachable); // a machine without a network

        Assert.Equal(server, GameWeb.Server(game.Settings));
        Assert.Equal(reach, GameWeb.InternetReachability(game.Settings));
        Assert.Equal(server.Length == 0 ? null : server.TrimEnd('/') + GameWeb.FeedPath, GameWeb.Address(game.Settings, GameWeb.FeedPath));
        Assert.Same(client, GameWeb.client);
        Assert.IsType<LocalAds>(GamePlatform.videoAds);
        Assert.Same(GamePlatform.videoAds, GamePlatform.bannerAds);
        if (setting.Length > 0 && server.Length == 0) Assert.Single(log.All(), l => l.Contains("is not an http or https address; playing offline", StringComparison.Ordinal));
    }

    [Fact]
    public void A_remote_server_is_reachable_only_when_the_machine_has_a_network()
    {
        game.Settings.SetString(ServiceSettings.server, "http://makers.example");
        GameWeb.network = new FixedNetworkStatus(NetworkReachability.NotReachable);
        Assert.Equal(NetworkReachability.NotReachable, GameWeb.InternetReachability(game.Settings));
        GameWeb.network = new FixedNetworkStatus(NetworkReachability.ReachableViaLocalAreaNetwork);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, GameWeb.InternetReachability(game.Settings));
    }

    [Fact]
    public void Log_lines_never_show_a_password_given_in_the_server_address()
    {
        game.Settings.SetString(ServiceSettings.server, "http://player:hunter2@127.0.0.1:9");
        using var client = GameWeb.Configure(game.World, null);
        Assert.DoesNotContain(log.All(), l => l.Contains("hunter2", StringComparison.Ordinal));
        Assert.Contains(log.All(), l => l.StartsWith("makers' server: http://127.0.0.1:9", StringComparison.Ordinal));
    }
}
