using System.Globalization;
using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>
/// The player's settings of the desktop game (the phone had none): volumes, quality, full screen and window size,
/// the tilt axis, and the difficulty with aim assist (<see cref="Difficulties"/>). Kept in the settings store under
/// keys of their own, applied as soon as they change and again at every start.
/// </summary>
public static class GameSettings
{
    /// <summary>int 0..100, absent 100: overall volume.</summary>
    public const string MasterVolumeKey = "option_master_volume";

    /// <summary>int 0..100, absent 70: music volume.</summary>
    public const string MusicVolumeKey = "option_music_volume";

    /// <summary>int 0..100, absent 100: effects volume.</summary>
    public const string EffectsVolumeKey = "option_effects_volume";

    /// <summary>int 0..2, absent: the engine's level (or --quality).</summary>
    public const string QualityKey = "option_quality";

    /// <summary>int 0 or 1, absent: as the window opened.</summary>
    public const string FullScreenKey = "option_fullscreen";

    /// <summary>ints, absent: as the window opened.</summary>
    public const string WindowWidthKey = "option_window_width";

    public const string WindowHeightKey = "option_window_height";

    /// <summary>int 0 or 1, absent 0: forward and back tilt swapped.</summary>
    public const string InvertTiltKey = "option_invert_tilt";

    /// <summary>int 0..2, absent 1: how often the window draws (0 once a tick, 1 at the display's rate, 2 uncapped); never the ticks.</summary>
    public const string PresentationKey = "option_presentation_rate";

    public const int DefaultMasterVolume = 100;
    public const int DefaultMusicVolume = 70;
    public const int DefaultEffectsVolume = 100;

    /// <summary>Window sizes the settings offer (those that fit the monitor).</summary>
    public static readonly (int width, int height)[] WindowSizes = [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>
    /// Forward and back tilt swapped (the player's choice). The flight input multiplies the forward tilt by
    /// <see cref="TiltSign"/>.
    /// </summary>
    [ThreadStatic] public static bool invertTilt;

    public static float TiltSign => invertTilt ? -1f : 1f;

    /// <summary>Set by the application when its command line chose the window (it wins over the saved size for that run).</summary>
    [ThreadStatic] public static bool commandLineDisplay;

    /// <summary>Set by the application when its command line chose the quality level.</summary>
    [ThreadStatic] public static bool commandLineQuality;

    /// <summary>The name an audio source's object carries when it plays the music loop.</summary>
    public const string MusicSourceName = SoundNames.Music;

    static int Percent(SettingsStore s, string key, int absent) => Math.Clamp(s.GetInt(key, absent), 0, 100);

    public static int MasterVolume(SettingsStore s) => Percent(s, MasterVolumeKey, DefaultMasterVolume);

    public static int MusicVolume(SettingsStore s) => Percent(s, MusicVolumeKey, DefaultMusicVolume);

    public static int EffectsVolume(SettingsStore s) => Percent(s, EffectsVolumeKey, DefaultEffectsVolume);

    /// <summary>Applies every saved setting to <paramref name="world"/>: at start-up (display and quality too) or after a change.</summary>
    public static void Apply(World world, bool display = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        var s = world.Settings;
        ApplyAudio(world);
        invertTilt = s.GetInt(InvertTiltKey, 0) != 0;
        world.Graphics.presentationRate = Presentation(s);
        ControlSettings.Apply(world);
        Difficulties.Apply(s);
        if (!display) return;
        if (!commandLineQuality && s.HasKey(QualityKey)) world.Graphics.QualityLevel = Math.Clamp(s.GetInt(QualityKey, 2), 0, 2);
        if (commandLineDisplay) return;
        var g = world.Graphics;
        var full = s.HasKey(FullScreenKey) ? s.GetInt(FullScreenKey, 0) != 0 : g.fullScreen;
        var w = s.GetInt(WindowWidthKey, 0);
        var h = s.GetInt(WindowHeightKey, 0);
        if (s.HasKey(FullScreenKey) || (w >= 320 && h >= 240))
            g.SetResolution(w >= 320 ? w : g.screenWidth, h >= 240 ? h : g.screenHeight, full);
    }

    /// <summary>The saved presentation rate (display when absent or out of range).</summary>
    public static PresentationRate Presentation(SettingsStore s)
    {
        var v = s.GetInt(PresentationKey, (int)PresentationRate.Display);
        return v is >= 0 and <= 2 ? (PresentationRate)v : PresentationRate.Display;
    }

    public static void ApplyAudio(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var s = world.Settings;
        world.Audio.userVolume = MasterVolume(s) / 100f;
        world.Audio.musicVolume = MusicVolume(s) / 100f;
        world.Audio.effectsVolume = EffectsVolume(s) / 100f;
    }

    /// <summary>Marks the scene's music sources (by their object's name, as the sound service finds its loops) so the music volume reaches them.</summary>
    public static void MarkMusic(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.name.Contains(MusicSourceName, StringComparison.Ordinal)) continue;
            var cs = o.Components;
            for (var j = 0; j < cs.Count; j++)
                if (cs[j] is AudioSource a) a.isMusic = true;
        }
    }

    /// <summary>The int settings and the range each must keep.</summary>
    static readonly (string key, int min, int max)[] Ranges =
    [
        (MasterVolumeKey, 0, 100), (MusicVolumeKey, 0, 100), (EffectsVolumeKey, 0, 100), (QualityKey, 0, 2),
        (FullScreenKey, 0, 1), (InvertTiltKey, 0, 1), (WindowWidthKey, 320, 16384), (WindowHeightKey, 240, 16384),
        (CueSettings.ThreatWarningsKey, 0, 1), (CueSettings.HitDirectionKey, 0, 1), (CueSettings.TargetCardKey, 0, 1),
        (CueSettings.ObjectiveMarkersKey, 0, 1),
    ];

    /// <summary>
    /// A setting out of its range (a volume of 500, quality 99, edited into the file by hand) is brought into it,
    /// and the log says so by name; the corrected value is what the file keeps, so it is said once.
    /// </summary>
    public static void ClampOutOfRange(SettingsStore s)
    {
        ArgumentNullException.ThrowIfNull(s);
        foreach (var (key, min, max) in Ranges)
        {
            if (!s.HasKey(key)) continue;
            var v = s.GetInt(key, min);
            if (v >= min && v <= max) continue;
            var used = Math.Clamp(v, min, max);
            s.SetInt(key, used);
            Log.Error("setting " + key + " is " + v.ToString(CultureInfo.InvariantCulture) + ", out of its range " + min.ToString(CultureInfo.InvariantCulture) +
                      "–" + max.ToString(CultureInfo.InvariantCulture) + ": " + used.ToString(CultureInfo.InvariantCulture) + " is used");
        }
    }

    /// <summary>Applies the saved settings now and marks the music of every scene loaded from now on.</summary>
    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ClampOutOfRange(world.Settings);
        Apply(world);
        world.Scenes.Loaded += _ => MarkMusic(world);
        world.InputStage += () => KeepFullScreenKeys(world);
    }

    /// <summary>
    /// F11 and Alt+Enter switch full screen in the window itself (before the frame); the choice is kept like the
    /// settings screen's.
    /// </summary>
    // PERF: every frame; two key reads.
    static void KeepFullScreenKeys(World world)
    {
        var input = world.Input;
        var alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (!input.GetKeyDown(Key.F11) && !(alt && input.GetKeyDown(Key.Enter))) return;
        world.Settings.SetInt(FullScreenKey, world.Graphics.fullScreen ? 1 : 0);
    }

    /// <summary>The window sizes that fit the screen the game is on (at least the smallest).</summary>
    public static List<(int width, int height)> FittingWindowSizes()
    {
        var d = GamePlatform.display;
        var list = new List<(int, int)>();
        foreach (var size in WindowSizes)
            if (size.width <= d.screenWidth && size.height <= d.screenHeight) list.Add(size);
        if (list.Count == 0) list.Add(WindowSizes[0]);
        return list;
    }

    public static string SizeText(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + " × " + height.ToString(CultureInfo.InvariantCulture);
}
