using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// A tool scene for pictures of the menus: the main menu, driven by key presses to the screen named under the
/// settings key <see cref="StepKey"/> (for example "hangar2", "purchase", "levels", "settings"), then left alone.
/// </summary>
public static class MenuTour
{
    public const string SceneName = "MenuTour";

    /// <summary>Settings key (text): the screen to drive to.</summary>
    public const string StepKey = "menu_tour";

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Scenes.IndexOf(SceneName) < 0) world.Scenes.Register(SceneName, Build);
    }

    static void Build(World world)
    {
        // As after the splash: the advert wrapper is there for the whole run.
        if (AdsController.instance == null) AdsController.Build(world);
        MainMenuScene.Build(world);
        var driver = world.CreateObject("TourDriver").AddComponent<TourDriver>();
        driver.keys = Plan(world.Settings.GetString(StepKey, ""));
    }

    /// <summary>The keys that reach a screen from the menu's start (the daily bonus shown).</summary>
    public static Key[] Plan(string step)
    {
        var heli = step.StartsWith("hangar", StringComparison.Ordinal) && step.Length == 7 && char.IsAsciiDigit(step[6]) ? step[6] - '0' : -1;
        if (heli >= 0)
        {
            var keys = new List<Key> { Key.Escape, Key.Enter };
            for (var i = 0; i < heli; i++) keys.Add(Key.D);
            return [.. keys];
        }
        return step switch
        {
            "main" => [Key.Escape],
            "purchase" => [Key.Escape, Key.Enter, Key.D, Key.Left, Key.Enter],
            "levels" => [Key.Escape, Key.Down, Key.Enter],
            "loading" => [Key.Escape, Key.Down, Key.Enter, Key.Enter],
            "settings" => [Key.Escape, Key.Down, Key.Down, Key.Down, Key.Enter, Key.Down, Key.Right],
            "controls" => [Key.Escape, Key.Down, Key.Down, Key.Down, Key.Enter, Key.Up, Key.Enter],
            "cues" => [Key.Escape, Key.Down, Key.Down, Key.Down, Key.Enter, Key.Up, Key.Left, Key.Enter],
            "quit" => [Key.Escape, Key.Escape],
            "exit" => [Key.Escape, Key.Escape, Key.Escape],
            "rate" => [Key.Escape, Key.Enter, Key.Escape, Key.Enter],
            "poor" => [Key.Escape, Key.Enter, Key.D, Key.Left, Key.Enter],
            _ => [],
        };
    }

    /// <summary>Taps its keys one after another, a few frames apart, as a player would.</summary>
    public sealed class TourDriver : Component
    {
        public Key[] keys = [];
        public int framesApart = 12;
        int frame, next;
        Key held;

        protected override void Update()
        {
            frame++;
            var input = World.Input;
            if (held != Key.None)
            {
                input.FeedKey(held, false);
                held = Key.None;
                return;
            }
            if (next >= keys.Length || frame < (next + 1) * framesApart) return;
            held = keys[next++];
            input.FeedKey(held, true);
        }
    }
}
