using System.Reflection;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Core;

/// <summary>The game's statics belong to one world: per thread, reset in one place, carried to a helper thread whole.</summary>
public sealed class WorldStateTests
{
    static readonly Assembly GameAssembly = typeof(VexaEvents).Assembly;

    /// <summary>
    /// The game's statics that every world shares, each with why that is sound. Anything else that is static and can
    /// change belongs to one world: make it [ThreadStatic] (with a [WorldDefault] when its start is not its type's
    /// default), or give it a line here with its reason.
    /// </summary>
    static readonly Dictionary<string, string> AllowList = new()
    {
        ["LevelServices.clips"] = "the game's sounds (the menu's click too), made once per process by a thread-safe Lazy, each clip rendering its samples once through its own; never changed",
        ["LevelServices.stems"] = "the music's stems, made once per process by a thread-safe Lazy, rendered once together on first use; never changed",
        ["MainMenuScene.fleetModels"] = "the menu's helicopter models, made once per process under fleetGate; the parts are never changed",
        ["HelicopterPrefabs.blurTextures"] = "rotor-blur pictures per blade count, made once per process under its lock, never changed",
        ["UiIcons.cache"] = "icon sprites, drawn once per process under its lock, never changed",
        ["MainMenuScene.white"] = "a white picture drawn on first use and never changed (two threads racing draw two equal ones)",
        ["AdCardLook.emblem"] = "the advert card's emblem, drawn on first use and never changed (a race draws two equal ones)",
    };

    [Fact]
    public void The_game_keeps_no_shared_mutable_static_off_its_allow_list()
    {
        var found = StaticResets.SharedMutable(GameAssembly).Select(static f => f.DeclaringType!.Name + "." + f.Name).ToHashSet();
        var unlisted = found.Where(f => !AllowList.ContainsKey(f)).Order();
        var stale = AllowList.Keys.Where(k => !found.Contains(k)).Order();
        Assert.True(!unlisted.Any(), "shared mutable statics in the game (make them [ThreadStatic] or list them with a reason): " + string.Join(", ", unlisted));
        Assert.True(!stale.Any(), "allow-list entries that are no longer shared statics (remove them): " + string.Join(", ", stale));
    }

    [Fact]
    public void Every_per_world_static_is_registered_and_none_that_must_hold_an_object_starts_a_world_null()
    {
        var perWorld = GameAssembly.GetTypes()
            .SelectMany(static t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(static f => f.IsDefined(typeof(ThreadStaticAttribute)))
            .ToList();
        Assert.Contains(typeof(VexaEvents).GetField(nameof(VexaEvents.OnGameStart)), perWorld);
        Assert.Empty(perWorld.Except(StaticResets.Fields).Select(StaticResets.Name));

        var nullability = new NullabilityInfoContext();
        var nullButMustNotBe = perWorld
            .Where(f => !f.FieldType.IsValueType && nullability.Create(f).WriteState == NullabilityState.NotNull && StaticResets.DefaultOf(f) == null)
            .Select(StaticResets.Name);
        Assert.Empty(nullButMustNotBe);
    }

    [Fact]
    public void A_new_world_puts_back_every_static_a_played_level_changed()
    {
        // Not disposed before the new world: its own reset on the way out must not do the new world's work.
        using var game = new GameTestWorld(seed: 3);
        GameScenes.Register(game.World);
        game.World.Graphics.SetScreenSize(1280, 720);
        game.World.Scenes.LoadNow(LevelScenes.NameOf(1));
        game.Frames(200);
        var played = StaticResets.Fields.Where(static f => f.DeclaringType!.Assembly == GameAssembly).ToDictionary(static f => f, static f => f.GetValue(null));
        var changed = played.Where(static p => !IsDefault(p.Key, p.Value)).Select(static p => StaticResets.Name(p.Key)).ToList();
        // The level subscribed its listeners and published its controller, health and target: enough changed to show.
        Assert.Contains("RotorStrike.Game.VexaEvents.OnGameStart", changed);
        Assert.Contains("RotorStrike.Game.GameController.Static", changed);
        Assert.True(changed.Count >= 20, "only " + changed.Count + " statics changed: " + string.Join(", ", changed));

        _ = new World();

        var notReset = played.Keys.Where(static f => !IsDefault(f, f.GetValue(null))).Select(StaticResets.Name);
        Assert.Empty(notReset);
        // Objects made for each world are new ones, not the last world's.
        var shared = played.Where(static p => p.Key.GetCustomAttribute<WorldDefaultAttribute>()?.Fresh != null && ReferenceEquals(p.Value, p.Key.GetValue(null)))
            .Select(static p => StaticResets.Name(p.Key));
        Assert.Empty(shared);
    }

    static bool IsDefault(FieldInfo field, object? value)
    {
        var start = StaticResets.DefaultOf(field);
        if (field.GetCustomAttribute<WorldDefaultAttribute>()?.Fresh == null) return Equals(start, value);
        // A fresh object: the same kind, still as made (an empty list, an array of nothing, a stand-in service).
        if (value == null || value.GetType() != start!.GetType()) return false;
        return value switch
        {
            Array a => a.Cast<object?>().All(static x => x == null || x.Equals(Activator.CreateInstance(x.GetType()))),
            System.Collections.ICollection c => c.Count == 0,
            _ => true,
        };
    }

    /// <summary>What building and playing the first scene leaves in the statics: the lists' lengths, the services, the single instances.</summary>
    static string Signature(World world)
    {
        var lists = typeof(VexaEvents).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(static f => f.Name + "=" + (((Delegate?)f.GetValue(null))?.GetInvocationList().Length ?? 0));
        return world.Scenes.ActiveSceneName + " " + string.Join(" ", lists) + " web=" + GameWeb.client.GetType().Name
            + " ads=" + Platform.GamePlatform.videoAds.GetType().Name + " wallet=" + (TotalCurrency.Static?.World == world);
    }

    /// <summary>
    /// The application's start: the web services and the splash made by <paramref name="prepare"/> (here or on a
    /// helper), then the frames on this thread, through the splash into the menu.
    /// </summary>
    static string Start(GameTestWorld game, Action<Action> prepare)
    {
        var world = game.World;
        GameScenes.Register(world);
        world.Graphics.SetScreenSize(1280, 720);
        HttpWebClient? web = null;
        prepare(() =>
        {
            web = GameWeb.Configure(world, null);
            world.Scenes.LoadNow(GameScenes.SplashScreen);
        });
        using (web)
        {
            game.Frames(1);
            var splash = Signature(world);
            game.Frames(150);
            return splash + " | " + Signature(world);
        }
    }

    static void OnHelper(Action work)
    {
        Exception? failed = null;
        var helper = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { failed = e; }
        });
        helper.Start();
        helper.Join();
        if (failed != null) throw new InvalidOperationException("the helper failed", failed);
    }

    [Fact]
    public void A_scene_built_on_a_helper_with_the_statics_handed_over_and_back_plays_as_one_built_here()
    {
        string here, handedBack, keptOnTheHelper;
        using (var game = new GameTestWorld()) here = Start(game, static work => work());
        using (var game = new GameTestWorld())
        {
            handedBack = Start(game, static work =>
            {
                var statics = StaticResets.Capture();
                StaticResets.Snapshot? back = null;
                OnHelper(() =>
                {
                    statics.Apply();
                    work();
                    back = StaticResets.Capture();
                });
                back!.Apply();
            });
        }
        using (var game = new GameTestWorld())
        {
            keptOnTheHelper = Start(game, static work =>
            {
                var statics = StaticResets.Capture();
                OnHelper(() =>
                {
                    statics.Apply();
                    work();
                });
            });
        }

        Assert.Contains("| MainMenu ", here);
        Assert.Contains("web=HttpWebClient", here);
        Assert.Equal(here, handedBack);
        // What the start set and subscribed stayed on the helper: the hand-back is what carries it.
        Assert.NotEqual(here, keptOnTheHelper);
    }
}
