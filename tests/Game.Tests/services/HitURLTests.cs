using System.Net;
using System.Net.Sockets;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Services;

public sealed class HitURLTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "rotor-hiturl-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, true); }
        catch (DirectoryNotFoundException) { }
    }

    SettingsStore Store() => SettingsStore.Open(Path.Combine(folder, "settings.json"));

    /// <summary>One program start on the data folder: the counter runs until its answer is logged (or briefly when it sends nothing).</summary>
    static void Start(WebGame web, string server, bool expectAnswer)
    {
        web.game.Settings.SetString(ServiceSettings.server, server);
        web.game.Spawn<HitURL>("HitURL");
        if (expectAnswer) web.Until(() => web.log.StartingWith("WWW ").Count > 0, "the counter's answer");
        else web.Frames(10);
        web.game.Settings.Flush();
    }

    [Fact]
    public void The_first_run_is_reported_once_across_two_starts_on_one_data_folder()
    {
        int served;
        using (var first = new WebGame(Store()))
        {
            first.server.Route(GameWeb.CounterPath, 200, "text/plain", "counted\r\nforged line"u8.ToArray());
            Start(first, first.server.BaseAddress, expectAnswer: true);
            Assert.Equal(["WWW Ok!: counted  forged line"], first.log.StartingWith("WWW "));
            served = first.server.Served;
            Assert.Equal(1, first.game.Settings.GetInt(ProgressKeys.UniqueUser));
        }
        Assert.Equal(1, served);

        using var second = new WebGame(Store());
        second.server.Route(GameWeb.CounterPath, 200, "text/plain", "counted"u8.ToArray());
        Start(second, second.server.BaseAddress, expectAnswer: false);
        Assert.Equal(0, second.server.Served);
        Assert.Empty(second.log.StartingWith("WWW "));
    }

    [Theory]
    [InlineData("refused", "WWW Error: cannot reach the server")]
    [InlineData("offline", "WWW Error: no internet connection")]
    public void A_first_start_without_network_logs_the_error_and_later_starts_send_nothing(string how, string line)
    {
        using (var first = new WebGame(Store()))
        {
            string server;
            if (how == "refused")
            {
                // A loopback port nobody listens on: the request goes out and fails.
                var probe = new TcpListener(IPAddress.Loopback, 0);
                probe.Start();
                server = "http://127.0.0.1:" + ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
            }
            else server = "";
            Start(first, server, expectAnswer: true);
            var logged = Assert.Single(first.log.StartingWith("WWW "));
            Assert.StartsWith(line, logged);
            Assert.True(first.game.Settings.HasKey(ProgressKeys.UniqueUser));
        }

        using var second = new WebGame(Store());
        second.server.Route(GameWeb.CounterPath, 200, "text/plain", "counted"u8.ToArray());
        Start(second, second.server.BaseAddress, expectAnswer: false);
        Assert.Equal(0, second.server.Served);
    }

    [Fact]
    public void The_key_is_stored_before_the_answer_comes()
    {
        using var web = new WebGame(Store());
        web.server.Hold(GameWeb.CounterPath, 200, "text/plain", "late"u8.ToArray());
        web.game.Settings.SetString(ServiceSettings.server, web.server.BaseAddress);
        web.game.Spawn<HitURL>("HitURL");
        web.Until(() => web.server.Held == 1, "the request");
        Assert.Equal(1, web.game.Settings.GetInt(ProgressKeys.UniqueUser));
        Assert.Empty(web.log.StartingWith("WWW "));
        web.server.Release();
        web.Until(() => web.log.StartingWith("WWW Ok!: late").Count == 1, "the late answer");
    }
}
