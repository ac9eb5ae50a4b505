/*
 * Writes five option values straight into a test world's settings, four of them out of range, then
 * installs the settings twice while listening to the log. The first install must clamp and apply
 * the values and store them back; the second then finds nothing left to report.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Menus;

/// <summary>Settings edited out of their range into the file are brought back into it, and the log names each once.</summary>
[Collection(GameTestWorld.CollectionName)]
public sealed class OutOfRangeSettingsTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 4);

    public void Dispose() => game.Dispose();

    [Fact]
    public void Each_out_of_range_setting_is_clamped_and_logged_by_name_once()
    {
        var s = game.Settings;
        s.SetInt(GameSettings.MasterVolumeKey, 500);
        s.SetInt(GameSettings.MusicVolumeKey, -3);
        s.SetInt(GameSettings.EffectsVolumeKey, 40); // in range: left alone, not named
        s.SetInt(GameSettings.QualityKey, 99);
        s.SetInt(GameSettings.FullScreenKey, 7);
        var errors = new List<string>();
        void Listen(bool e, string l) { if (e) errors.Add(l); }
        // The event is static and outlives this world, so the listener comes off in the finally
        // block even when an install throws.
        Log.Written += Listen;
        try
        {
            GameSettings.Install(game.World);
            // Would log the same four lines again if the first install clamped only what it
            // applied and left the stored values as they were.
            GameSettings.Install(game.World); // the next start
        }
        finally { Log.Written -= Listen; }

        Assert.Equal(
        [
            "setting option_master_volume is 500, out of its range 0–100: 100 is used",
            "setting option_music_volume is -3, out of its range 0–100: 0 is used",
            "setting option_quality is 99, out of its range 0–2: 2 is used",
            "setting option_fullscreen is 7, out of its range 0–1: 1 is used",
        ], errors);
        Assert.Equal(1f, game.World.Audio.userVolume);
        Assert.Equal(0f, game.World.Audio.musicVolume);
        Assert.Equal(0.4f, game.World.Audio.effectsVolume, 4);
        Assert.Equal(2, game.World.Graphics.QualityLevel);
        Assert.Equal(100, s.GetInt(GameSettings.MasterVolumeKey));
    }
}
