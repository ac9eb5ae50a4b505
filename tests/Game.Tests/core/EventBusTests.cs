/*
 * Exercises the game's static handler lists, which are multicast delegates held in static fields
 * and raised by invoking them. A test subscribes a Recorder, a local function or a spawned
 * EnemyListener, raises the list, then compares what was logged or counted. Because the lists are
 * static and not owned by a test, each test runs with its own GameTestWorld, disposed afterwards.
 * The last two tests look at what surrounds the lists: the reset that empties them, and the
 * reusable box that carries a value as the sender.
 */
using System.Numerics;
using System.Reflection;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Core;

public sealed class EventBusTests : IDisposable
{
    readonly GameTestWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>Listens to OnEnemyDestroyed while enabled, as every listener of the game does.</summary>
    sealed class EnemyListener : Component
    {
        public int calls;
        protected override void OnEnable() => VexaEvents.OnEnemyDestroyed += Handle;
        protected override void OnDisable() => VexaEvents.OnEnemyDestroyed -= Handle;
        void Handle(object? sender, EventArgs? args) => calls++;
    }

    /// <summary>
    /// Several recorders write to one log, so the log shows the order of calls across handlers.
    /// Delegates compare by target and method: two mentions of a.Handle are equal, while the same
    /// method on another Recorder is not.
    /// </summary>
    sealed class Recorder(List<string> log, string id)
    {
        public void Handle(object? sender, EventArgs? args) => log.Add(id + ":" + sender);
    }

    [Fact]
    public void Lists_keep_duplicates_remove_the_last_occurrence_and_ignore_absent_pairs()
    {
        var log = new List<string>();
        var a = new Recorder(log, "a");
        var b = new Recorder(log, "b");
        VexaEvents.VexaActionCall += a.Handle;
        VexaEvents.VexaActionCall += b.Handle;
        VexaEvents.VexaActionCall += a.Handle;

        VexaEvents.VexaActionCall?.Invoke("x", null);
        Assert.Equal(new[] { "a:x", "b:x", "a:x" }, log);

        log.Clear();
        VexaEvents.VexaActionCall -= a.Handle;               // the trailing a goes, the leading one stays
        VexaEvents.VexaActionCall -= new Recorder(log, "c").Handle;  // not on the list
        VexaEvents.VexaActionCall?.Invoke("y", null);
        Assert.Equal(new[] { "a:y", "b:y" }, log);
    }

    [Fact]
    public void A_raise_runs_the_list_as_it_was_when_it_began()
    {
        var log = new List<string>();
        var late = new Recorder(log, "late");
        var second = new Recorder(log, "second");
        // Changes the list from inside its own raise. Delegates are immutable, so -= and += put a
        // new list in the field while the running call goes through the old one: second still
        // hears 1, and late hears nothing until the next raise.
        void First(object? s, EventArgs? e)
        {
            log.Add("first:" + s);
            VexaEvents.OnGameEnd -= second.Handle;
            VexaEvents.OnGameEnd += late.Handle;
        }
        VexaEvents.OnGameEnd += First;
        VexaEvents.OnGameEnd += second.Handle;

        VexaEvents.OnGameEnd?.Invoke(1, null);
        Assert.Equal(new[] { "first:1", "second:1" }, log);

        log.Clear();
        // Were First left on, it would log "first:2" and subscribe late once more.
        VexaEvents.OnGameEnd -= First;
        VexaEvents.OnGameEnd?.Invoke(2, null);
        Assert.Equal(new[] { "late:2" }, log);
    }

    public static TheoryData<string> Toggles => new() { "component", "object" };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void A_listener_enabled_disabled_and_enabled_again_is_called_once(string toggle)
    {
        var listener = game.Spawn<EnemyListener>("Listener");
        game.Frames(1);
        // If disabling left the handler on the list, the first enable and these two rounds would
        // make three subscriptions, and one raise would count 3.
        for (var i = 0; i < 2; i++)
        {
            if (toggle == "component") listener.enabled = false; else listener.gameObject.SetActive(false);
            if (toggle == "component") listener.enabled = true; else listener.gameObject.SetActive(true);
        }

        VexaEvents.OnEnemyDestroyed?.Invoke(null, null);
        Assert.Equal(1, listener.calls);
    }

    [Fact]
    public void Listeners_of_an_unloaded_scene_are_no_longer_reached()
    {
        var listeners = new List<EnemyListener>();
        // Keeps a reference to the listener the scene builds, so its count can still be read after
        // the scene is gone.
        game.World.Scenes.Register("Level01", w => listeners.Add(w.CreateObject("Listener").AddComponent<EnemyListener>()));
        game.World.Scenes.Register("MainMenu", _ => { });
        game.World.Scenes.LoadNow("Level01");
        game.Frames(1);
        VexaEvents.OnEnemyDestroyed?.Invoke(null, null);
        Assert.Equal(1, listeners[0].calls);

        game.World.Scenes.LoadScene("MainMenu");
        game.Frames(1);
        // A delegate field turns null when its last handler is removed, so this shows the list is
        // empty, without a raise.
        Assert.Null(VexaEvents.OnEnemyDestroyed);
        Assert.Equal(1, listeners[0].calls);
    }

    [Fact]
    public void Resetting_statics_empties_every_handler_list_of_the_game()
    {
        // Found by reflection, so a handler list added to any type of the game is covered without
        // editing the test. Readonly fields are left out, as they could not be filled below.
        var lists = typeof(VexaEvents).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            .Where(f => f.FieldType == typeof(VexaEventHandler) && !f.IsInitOnly)
            .ToList();
        // Guards the search itself: finding no lists, or only those of VexaEvents, would otherwise
        // let the test pass.
        Assert.Contains(lists, f => f.DeclaringType == typeof(VexaButton) && f.Name == nameof(VexaButton.buttonUp));

        VexaEventHandler handler = (_, _) => { };
        // Each list gets a handler first, so an empty one afterwards is the work of the reset.
        foreach (var f in lists) f.SetValue(null, handler);
        GameStatics.Reset();

        var left = lists.Where(f => f.GetValue(null) != null).Select(f => f.DeclaringType!.Name + "." + f.Name);
        Assert.Empty(left);
    }

    [Fact]
    public void A_reusable_box_carries_the_latest_value_to_listeners()
    {
        var box = new ReusableBox<Vector3>();
        var seen = new List<Vector3>();
        // The cast copies the vector out during the call. A listener that kept the sender itself
        // would hold one object twice and read (4, 5, 6) both times.
        HealthController.OnDestructableExplosion += (s, _) => seen.Add((Vector3)s!);

        HealthController.OnDestructableExplosion?.Invoke(box.Set(new Vector3(1, 2, 3)), null);
        HealthController.OnDestructableExplosion?.Invoke(box.Set(new Vector3(4, 5, 6)), null);

        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) }, seen);
        Assert.Same(box.Set(default), box.Set(Vector3.One));
    }
}
