/*
 * Drives the UI event system with scripted input, frame by frame, and compares what handlers
 * recorded. A script names the frame for each move, press or key; the world runs a number of
 * frames, and probes, listeners or the current selection then show who was reached and in what
 * order. Scene supplies two overlapping probes for pointer and shortcut tests, while button and
 * selection tests build their own controls on a kit's canvas. The frame numbers in a script and
 * the number of frames run belong together: change one and the other usually has to follow.
 */
using System.Numerics;

namespace RotorStrike.Engine.Tests.UI;

public class EventSystemTests
{
    // Two overlapping probes on a canvas with an event system: "back" (left) and "front" (right, drawn later).
    sealed class Scene
    {
        public readonly UiKit kit = new();
        public readonly PointerProbe back, front;
        public readonly List<string> log = new();

        public Scene()
        {
            kit.canvas.gameObject.AddComponent<EventSystem>();
            // Each element is 200 wide, so back covers x from -150 to 50 and front from -50 to 150
            // around the centre. Offset 0 hits both, 100 hits front alone and -140 hits back
            // alone.
            back = Probe("back", new Vector2(-50, 0));
            front = Probe("front", new Vector2(50, 0));
        }

        PointerProbe Probe(string name, Vector2 pos)
        {
            var img = kit.Image(name, pos, new Vector2(200, 100));
            var p = img.gameObject.AddComponent<PointerProbe>();
            // Drops anything the probe recorded while it was being added, so the log holds just
            // what the script causes.
            p.log.Clear();
            return p;
        }

        /// <summary>
        /// Returns back's events followed by front's, not in the order they happened across the
        /// two. The probes' logs are not cleared, so a second run on the same scene also returns
        /// the events of the first.
        /// </summary>
        public List<string> Run(InputScript script, int frames)
        {
            kit.world.Input.source = script;
            kit.world.RunFrames(frames, 1 / 30f);
            var all = new List<string>(back.log);
            all.AddRange(front.log);
            return all;
        }
    }

    /// <summary>
    /// Turns an offset from the centre of the canvas into a pointer position, in the same measure
    /// as the probes' places.
    /// </summary>
    static Vector2 At(float dx, float dy = 0) => UiKit.Centre + new Vector2(dx, dy);

    [Fact]
    public void A_press_and_release_reach_only_the_top_most_element_and_make_a_click()
    {
        var s = new Scene();
        var seen = s.Run(new InputScript().At(2).Click(At(0)), 4);
        Assert.Equal(new[] { "down front", "up front", "click front" }, seen);
    }

    [Fact]
    public void A_press_that_ends_as_the_next_begins_in_one_frame_is_released_before_the_new_press()
    {
        // Hammering a fire button: let go and pressed again between two frames. The held press must be the new one.
        var s = new Scene();
        var seen = s.Run(new InputScript().At(2).MoveTo(At(100)).MouseDown().At(4).MouseUp().MouseDown().At(6).MouseUp(), 7);
        // Frame 4 holds a release and a new press. The order shows the first press completed, with
        // its click, before the second starts. Handled the other way round, the release would end
        // the new press.
        Assert.Equal(new[] { "down front", "up front", "click front", "down front", "up front", "click front" }, seen);
    }

    [Fact]
    public void The_release_goes_to_the_pressed_element_wherever_the_pointer_is_but_the_click_needs_the_same_element()
    {
        var s = new Scene();
        // Pressed at 100, over front alone, and released at -140, over back alone.
        var seen = s.Run(new InputScript().At(2).MoveTo(At(100)).MouseDown().At(3).MoveTo(At(-140)).At(4).MouseUp(), 5);
        Assert.DoesNotContain("click front", seen);
        Assert.DoesNotContain("click back", seen);
        // Looked up one by one instead of as a full list, because a move this long also produces
        // drag events.
        Assert.Contains("down front", seen);
        Assert.Contains("up front", seen);
        Assert.DoesNotContain("up back", seen);
    }

    [Fact]
    public void Events_bubble_from_a_plain_graphic_to_the_first_parent_that_handles_them()
    {
        var s = new Scene();
        var label = UiBuilder.Text(s.front.transform, "label", new Vector2(0.5f), Vector2.Zero, new Vector2(50, 20), "Go");
        // The label must be hit by the pointer for this test to mean anything. It has no handlers,
        // so the events have to climb to its parent, front.
        label.raycastTarget = true;
        var seen = s.Run(new InputScript().At(2).Click(At(50)), 4);
        Assert.Equal(new[] { "down front", "up front", "click front" }, seen);
    }

    [Fact]
    public void Inactive_elements_get_nothing_and_the_one_beneath_does()
    {
        var s = new Scene();
        s.front.gameObject.SetActive(false);
        var seen = s.Run(new InputScript().At(2).Click(At(0)), 4);
        Assert.Equal(new[] { "down back", "up back", "click back" }, seen);
    }

    [Fact]
    public void Drags_start_past_the_threshold_and_report_the_pointer()
    {
        var s = new Scene();
        // The press is at offset 100. Moving to 102 is 2 away and gives no drag, while 120 is 20
        // away and does. With the centre at x = 640, offsets 120 and 130 are reported as 760 and
        // 770.
        var script = new InputScript().At(2).MoveTo(At(100)).MouseDown()
            .At(3).MoveTo(At(102)).At(4).MoveTo(At(120)).At(5).MoveTo(At(130)).At(6).MouseUp();
        var seen = s.Run(script, 7);
        // The click still comes after the drag, because the pointer was over the same element when
        // it was released.
        Assert.Equal(new[] { "down front", "drag front 760", "drag front 770", "up front", "click front" }, seen);
    }

    [Fact]
    public void Buttons_click_select_themselves_and_answer_the_submit_input_until_a_press_elsewhere()
    {
        var kit = new UiKit();
        var es = kit.canvas.gameObject.AddComponent<EventSystem>();
        var button = UiBuilder.Button(kit.canvas.transform, "OK", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 40), "OK");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Four steps: a click on the button, Enter while it is selected, a click in the empty
        // corner at (5, 5), and Enter with nothing selected. The frame counts below stop between
        // them.
        kit.world.Input.source = new InputScript().At(2).Click(UiKit.Centre).At(5).Tap(Key.Enter).At(8).Click(new Vector2(5, 5)).At(10).Tap(Key.Enter);
        kit.world.RunFrames(4, 1 / 30f);
        Assert.Equal(1, clicks);
        Assert.Same(button.gameObject, es.currentSelectedGameObject);
        kit.world.RunFrames(3, 1 / 30f);
        Assert.Equal(2, clicks);
        kit.world.RunFrames(5, 1 / 30f);
        Assert.Null(es.currentSelectedGameObject);
        // The second Enter finds no selection, so the count stays at 2.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_copied_button_keeps_the_original_listeners_but_gets_its_own_list()
    {
        var kit = new UiKit();
        kit.canvas.gameObject.AddComponent<EventSystem>();
        var original = UiBuilder.Button(kit.canvas.transform, "A", new Vector2(0.5f), new Vector2(-100, 0), new Vector2(100, 40), "A");
        var log = new List<string>();
        original.onClick.AddListener(() => log.Add("shared"));
        // Copied after the first listener is added and before the second, so "shared" belongs to
        // both buttons and "copy only" to the copy.
        var copy = kit.world.Instantiate(original.gameObject, kit.canvas.transform).GetComponent<Button>()!;
        copy.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(100, 0);
        copy.onClick.AddListener(() => log.Add("copy only"));
        kit.world.Input.source = new InputScript().At(2).Click(UiKit.Centre + new Vector2(-100, 0)).At(4).Click(UiKit.Centre + new Vector2(100, 0));
        kit.world.RunFrames(6, 1 / 30f);
        // The first click gives "shared" and the second "shared" and "copy only". With one common
        // list, the first click would have logged "copy only" too.
        Assert.Equal(new[] { "shared", "shared", "copy only" }, log);
        // A reference within the copied object must point at the copy's own image, or the copy
        // would tint the original.
        Assert.Same(copy.GetComponent<Image>(), copy.targetGraphic);
    }

    [Fact]
    public void A_click_reaches_the_listeners_there_were_when_it_began()
    {
        var e = new UiEvent();
        var log = new List<string>();
        // Removes itself while the event is being raised. Walking the live list by index would
        // then skip the listener after it.
        void Once() { log.Add("once"); e.RemoveListener(Once); }
        e.AddListener(Once);
        e.AddListener(() => log.Add("after"));
        e.AddListener(() => { log.Add("adder"); e.AddListener(() => log.Add("late")); });
        e.Invoke();
        Assert.Equal(new[] { "once", "after", "adder" }, log);
        log.Clear();
        e.Invoke();
        // "late" was added during the first call and is heard from the second on. That second call
        // adds another one, which is not heard until the next.
        Assert.Equal(new[] { "after", "adder", "late" }, log);

        // The variant with an argument must keep the same rule. The first listener stores the
        // negated value, so the two entries can be told apart.
        var v = new UiEvent<float>();
        var heard = new List<float>();
        void First(float x) { heard.Add(-x); v.RemoveListener(First); }
        v.AddListener(First);
        v.AddListener(heard.Add);
        v.Invoke(2f);
        Assert.Equal(new[] { -2f, 2f }, heard);
    }

    [Fact]
    public void A_group_that_is_not_interactable_stops_its_buttons()
    {
        var kit = new UiKit();
        kit.canvas.gameObject.AddComponent<EventSystem>();
        var button = UiBuilder.Button(kit.canvas.transform, "OK", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 40), "OK");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The group sits on the canvas, above the button, so the setting has to reach the button
        // from a parent.
        kit.canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
        kit.world.Input.source = new InputScript().At(2).Click(UiKit.Centre);
        kit.world.RunFrames(4, 1 / 30f);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_to_the_nearest_selectable_that_way()
    {
        var kit = new UiKit();
        var es = kit.canvas.gameObject.AddComponent<EventSystem>();
        // Laid out as a grid, with positive y upwards: centre, right and farRight along the
        // bottom, up and upRight 150 above the first two.
        Button B(string n, float x, float y) => UiBuilder.Button(kit.canvas.transform, n, new Vector2(0.5f), new Vector2(x, y), new Vector2(80, 40), n);
        var centre = B("centre", 0, 0);
        var right = B("right", 200, 0);
        B("farRight", 400, 0);
        var up = B("up", 0, 150);
        B("upRight", 200, 150);
        // The element straight above wins over "up", which is also higher but 200 to the side.
        Assert.Equal("upRight", right.FindSelectable(MoveDirection.Up)?.name);
        es.SetSelectedGameObject(centre.gameObject);
        kit.world.Input.source = new InputScript().At(1).Tap(Key.Right).At(3).Tap(Key.Left).At(5).Tap(Key.Up).At(7).Tap(Key.Down);
        var path = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            kit.world.Tick(1 / 30f);
            // Ticks are counted from 0 and script frames from 1, so even i covers frames 1, 3, 5
            // and 7, where the arrows are tapped. The frames between let each key go before the
            // next tap.
            if (i % 2 == 0) path.Add(es.currentSelectedGameObject!.name);
        }
        Assert.Equal(new[] { "right", "centre", "up", "centre" }, path);

        // An explicit neighbour overrides the nearest one.
        right.selectOnUp = centre;
        Assert.Same(centre, right.FindSelectable(MoveDirection.Up));
        // From "up", the neighbour to the right is still found by position, since the explicit
        // link was set on "right" alone.
        Assert.Equal("upRight", up.FindSelectable(MoveDirection.Right)?.name);
    }

    [Fact]
    public void Hovering_and_pressing_tint_a_button_and_its_label_does_not_count_as_leaving()
    {
        var kit = new UiKit();
        kit.canvas.gameObject.AddComponent<EventSystem>();
        var button = UiBuilder.Button(kit.canvas.transform, "OK", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 40), "OK");
        // Makes the label a pointer target of its own, so moving onto it changes the element that
        // is hit. The button must still count as hovered.
        button.GetComponentInChildren<Text>()!.raycastTarget = true;
        var img = (Image)button.targetGraphic!;
        var c = button.colors;
        // Each change comes one frame after a sample is taken, which leaves five frames, about
        // 0.17 seconds, for the fade before the next sample.
        kit.world.Input.source = new InputScript()
            .At(1).MoveTo(new Vector2(10, 10))
            .At(2).MoveTo(UiKit.Centre + new Vector2(90, 0))   // over the button's edge
            .At(8).MoveTo(UiKit.Centre)                        // over its label
            .At(14).MouseDown()
            .At(20).MouseUp().MoveTo(new Vector2(10, 10));
        var seen = new List<Color>();
        for (var i = 1; i <= 26; i++)
        {
            kit.world.Tick(1 / 30f);
            if (i % 6 == 1) seen.Add(img.GetRenderColor()); // frames 1, 7, 13, 19, 25: each fade has finished
        }
        // The last colour is the selected one, not the normal one: the press selected the button,
        // and it stays selected after the pointer has left.
        Assert.Equal(new[] { c.normalColor, c.highlightedColor, c.highlightedColor, c.pressedColor, c.selectedColor }, seen);
    }

    [Fact]
    public void A_second_event_system_takes_over_when_the_first_goes_away()
    {
        var s = new Scene();
        var spare = s.kit.world.CreateObject("spare").AddComponent<EventSystem>();
        // One tick with both systems enabled shows that adding a second one does not displace the
        // first.
        s.kit.world.Tick(1 / 30f);
        Assert.NotSame(spare, s.kit.world.UI.eventSystem);
        s.kit.canvas.GetComponent<EventSystem>()!.enabled = false;
        var seen = s.Run(new InputScript().At(3).Click(At(0)), 4);
        Assert.Same(spare, s.kit.world.UI.eventSystem);
        Assert.Equal(new[] { "down front", "up front", "click front" }, seen);
    }

    [Fact]
    public void A_shortcut_key_presses_holds_and_releases_its_element_like_the_pointer()
    {
        var s = new Scene();
        var sc = s.back.gameObject.AddComponent<PointerShortcut>();
        sc.key = Key.Space;
        sc.gamepadButton = GamepadButton.South;
        var script = new InputScript()
            .At(2).Press(Key.Space).At(3).Gamepad(true).PadPress(GamepadButton.South) // a second source while held: one press
            .At(4).Release(Key.Space).At(5).PadRelease(GamepadButton.South)
            .At(7).Tap(Key.Space);
        var seen = s.Run(script, 9);
        Assert.Equal(new[] { "down back", "up back", "click back", "down back", "up back", "click back" }, seen);
    }

    [Fact]
    public void A_shortcut_held_on_a_gamepad_that_disconnects_lets_go_and_its_key_still_works()
    {
        var s = new Scene();
        var sc = s.back.gameObject.AddComponent<PointerShortcut>();
        sc.key = Key.F;
        sc.gamepadButton = GamepadButton.RightShoulder;
        var script = new InputScript()
            .At(2).Gamepad(true).PadPress(GamepadButton.RightShoulder)
            .At(4).Gamepad(false)
            .At(6).Tap(Key.F);
        var seen = s.Run(script, 8);
        // Losing the gamepad ends the press with an "up" but no click, so unplugging it does not
        // trigger the element. The key tap afterwards gives all three events.
        Assert.Equal(new[] { "down back", "up back", "down back", "up back", "click back" }, seen);
    }

    [Fact]
    public void A_shortcut_does_nothing_where_the_pointer_could_not_reach_and_lets_go_when_disabled()
    {
        var s = new Scene();
        var sc = s.back.gameObject.AddComponent<PointerShortcut>();
        sc.key = Key.F;
        var group = s.back.gameObject.AddComponent<CanvasGroup>();
        // With raycasts blocked off the pointer could not hit this element, and the shortcut has
        // to obey the same limit.
        group.blocksRaycasts = false;
        Assert.Empty(s.Run(new InputScript().At(2).Tap(Key.F), 4));
        group.blocksRaycasts = true;
        s.Run(new InputScript().At(5).Press(Key.F), 6);
        Assert.True(sc.isHeld);
        sc.enabled = false;
        // Checked without running another frame, so disabling releases the press at once. There is
        // no click, and "up back" keeps the element from staying pressed.
        Assert.Equal(new[] { "down back", "up back" }, s.back.log);
        Assert.False(sc.isHeld);
    }

    [Fact]
    public void A_control_used_in_play_takes_no_selection_from_a_press_or_the_arrows()
    {
        var kit = new UiKit();
        var es = kit.canvas.gameObject.AddComponent<EventSystem>();
        Button B(string n, float x) => UiBuilder.Button(kit.canvas.transform, n, new Vector2(0.5f), new Vector2(x, 0), new Vector2(80, 40), n);
        var menu = B("menu", 0);
        var play = B("play", 200);
        // Takes the control out of selection, not out of use: clicks still reach it, but neither a
        // press nor an arrow key selects it.
        play.navigable = false;
        var clicks = 0;
        play.onClick.AddListener(() => clicks++);
        kit.world.Input.source = new InputScript().At(2).Click(UiKit.Centre + new Vector2(200, 0)).At(5).Tap(Key.Enter);
        kit.world.RunFrames(7, 1 / 30f);
        Assert.Equal(1, clicks); // the press still works; Enter does not press it again
        Assert.Null(es.currentSelectedGameObject);
        es.SetSelectedGameObject(menu.gameObject);
        // "play" is the only element to the right of "menu", so the result is null instead of
        // another neighbour.
        Assert.Null(menu.FindSelectable(MoveDirection.Right));
        play.selectOnLeft = menu;
        menu.selectOnRight = play;
        Assert.Null(menu.FindSelectable(MoveDirection.Right)); // not even as an explicit neighbour
    }

    [Fact]
    public void Selection_changes_tell_the_old_and_new_selection()
    {
        var kit = new UiKit();
        var es = kit.canvas.gameObject.AddComponent<EventSystem>();
        var a = kit.Image("a", Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<SelectProbe>();
        var b = kit.Image("b", Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<SelectProbe>();
        es.SetSelectedGameObject(a.gameObject);
        // Selecting the same object again must not send a second message, which would show in the
        // list for "a".
        es.SetSelectedGameObject(a.gameObject);
        es.SetSelectedGameObject(b.gameObject);
        // Passing null clears the selection, and the object that had it is told so.
        es.SetSelectedGameObject(null);
        Assert.Equal(new[] { "select", "deselect" }, a.log);
        Assert.Equal(new[] { "select", "deselect" }, b.log);
    }

    /// <summary>
    /// Stands in for a selectable control: it records the calls made through the two handler
    /// interfaces and does nothing else.
    /// </summary>
    sealed class SelectProbe : Component, ISelectHandler, IDeselectHandler
    {
        public readonly List<string> log = new();
        public void OnSelect() => log.Add("select");
        public void OnDeselect() => log.Add("deselect");
    }
}
