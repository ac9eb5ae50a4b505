/*
 * Exercises VexaAction, which couples a trigger (being enabled, a script call or a collider
 * entering) to a task such as deactivating an object. VexaAction.Add receives a callback that
 * fills in the fields, and hosts that must not act yet are kept inactive until the test switches
 * them on. Actions reach one another by name through the event VexaEvents.VexaActionCall, while
 * some tests call VexaEvent to run an action directly.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.UiKit;

public sealed class VexaActionTests : IDisposable
{
    readonly GameTestWorld game = new(seed: 5);

    public void Dispose() => game.Dispose();

    [Fact]
    public void An_enabled_script_call_reaches_an_action_of_exactly_that_name_which_never_calls_itself()
    {
        var door = game.World.CreateObject("Door");
        var host = game.World.CreateObject("Host");
        host.SetActive(false);
        var b = VexaAction.Add(host, a =>
        {
            a.SelectionState = ActionState.ScriptCall; a.selectedTask = TaskType.Deactivate; a.ScriptName = "OpenUp";
            a.findMethod = TargetFindMedhtod.byName; a.value = "Door";
        });
        VexaAction.Add(host, a => { a.SelectionState = ActionState.Enabled; a.selectedTask = TaskType.VexaActionScriptCall; a.ScriptName = "OpenUp"; });
        // This action would be started by the very name it raises and so call itself without end.
        // Add prevents that by replacing the name with DualScriptCallWontWork.
        var loop = VexaAction.Add(host, a => { a.SelectionState = ActionState.ScriptCall; a.selectedTask = TaskType.VexaActionScriptCall; a.ScriptName = "Loop"; });
        Assert.Equal(VexaAction.DualScriptCallWontWork, loop.ScriptName);

        // The raised name contains OpenUp but is longer, and the door must stay active.
        VexaEvents.VexaActionCall?.Invoke("OpenUpX", null);
        Assert.True(door.activeSelf);
        // No frame runs before the asserts, so the chain finishes inside SetActive: the enabled
        // action raises OpenUp, the other action hears it, finds Door by name and deactivates it.
        host.SetActive(true);
        Assert.False(door.activeSelf);
        Assert.Same(door, b.CurrentTarget);
    }

    [Fact]
    public void A_delayed_action_runs_after_its_delay_unless_its_object_goes_inactive_first()
    {
        var target = game.World.CreateObject("Target");
        var host = game.World.CreateObject("Host");
        host.SetActive(false);
        // No SelectionState is given, and the 0.5 s count starts when the host is activated: the
        // target is still there after 0.4 s and gone after 0.6 s.
        VexaAction.Add(host, a => { a.selectedTask = TaskType.Deactivate; a.findMethod = TargetFindMedhtod.byName; a.value = "Target"; a.DelayInAction = 0.5f; });
        host.SetActive(true);
        game.Seconds(0.4f);
        Assert.True(target.activeSelf);
        game.Seconds(0.2f);
        Assert.False(target.activeSelf);

        target.SetActive(true);
        // Cycling the host starts a new count. Only 0.2 s of it pass before the host goes
        // inactive, and the further second shows that the pending action was dropped, not
        // postponed.
        host.SetActive(false);
        host.SetActive(true);
        game.Seconds(0.2f);
        host.SetActive(false);
        game.Seconds(1f);
        Assert.True(target.activeSelf);
    }

    /// <summary>
    /// With isLocal set, (1, 2, 3) is a world position. The parent stands at x = 10, so the child's
    /// local x becomes 1 - 10 = -9. With it clear, the numbers go into localPosition unchanged.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 2f, 3f)]
    [InlineData(true, -9f, 2f, 3f)]
    public void Set_position_is_local_when_clear_and_world_when_set(bool isLocal, float x, float y, float z)
    {
        var parent = game.World.CreateObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var child = game.World.CreateObject("Child", parent.transform);
        var a = VexaAction.Add(child, a => { a.SelectionState = ActionState.ScriptCall; a.ScriptName = "Place"; a.selectedTask = TaskType.SetPosition; a.isLocal = isLocal; a.position = new Vector3(1, 2, 3); });
        game.Frames(1);
        a.VexaEvent();
        var expectLocal = new Vector3(x, y, z);
        Assert.Equal(expectLocal, child.transform.localPosition);
    }

    [Theory]
    [InlineData("5", 5)]
    [InlineData("-2", -2)]
    [InlineData("five", null)]
    public void Score_and_coin_tasks_raise_the_whole_number_in_their_value(string value, int? expected)
    {
        var scores = new List<int>();
        var coins = new List<int>();
        // The amount travels in the event's first argument as a boxed int, so the cast throws if
        // another type is sent. Text that is no whole number, such as "five", must raise no event.
        VexaEvents.AddScore += (s, _) => scores.Add((int)s!);
        VexaEvents.AddCoins += (s, _) => coins.Add((int)s!);
        var go = game.World.CreateObject("Host");
        var score = VexaAction.Add(go, a => { a.SelectionState = ActionState.ScriptCall; a.selectedTask = TaskType.AddScore; a.value = value; });
        var coin = VexaAction.Add(go, a => { a.SelectionState = ActionState.ScriptCall; a.selectedTask = TaskType.AddCoins; a.value = value; });
        score.VexaEvent();
        coin.VexaEvent();
        Assert.Equal(expected is { } e ? [e] : [], scores);
        Assert.Equal(scores, coins);
    }

    [Fact]
    public void A_trigger_filter_by_tag_fragment_lets_the_player_in_and_keeps_the_enemy_out()
    {
        var zone = game.World.CreateObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 4, 4);
        box.isTrigger = true;
        var entered = new List<string>();
        // The fragment "Play" occurs in the tag Player but not in the name Heli, so only a
        // comparison with the tag can let that object in.
        var action = VexaAction.Add(zone, a =>
        {
            a.SelectionState = ActionState.TriggerEntered; a.SelectedObject = OtherObject.SpecifiedTag; a.otherObjectName = "Play";
            a.SelectionActionType = ActionType.SceneEvents;
        });
        action.SceneCallbacks.Add(() => entered.Add(action.CurrentTarget!.name));

        // Both movers cover the 8 units to the zone's centre in 0.5 s and have left it after 1 s.
        // They keep 2 units apart in x, more than their two radii of 0.4, so they pass without
        // colliding.
        Mover("Enemy", "Enemy", new Vector3(-1, 0, -8));
        Mover("Heli", "Player", new Vector3(1, 0, -8));
        game.Seconds(1f);
        Assert.Equal(["Heli"], entered);
    }

    /// <summary>
    /// Makes a body that flies along Z at 16 units a second. Gravity is off so that it stays level
    /// and meets the zone.
    /// </summary>
    void Mover(string name, string tag, Vector3 at)
    {
        var go = game.World.CreateObject(name);
        go.tag = tag;
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.4f;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.velocity = new Vector3(0, 0, 16);
    }
}
