/*
 * Lets the player switch the HUD's fight cues on and off, with the settings store as the only
 * record of their state. Build lays out a hidden layer with one row for each entry of
 * CueSettings.All, and names the row and its arrow buttons after the cue. A press arrives through
 * the static VexaButton.buttonDown event as a button name, which OnPress turns back into a cue for
 * Toggle. CueRowKeys, placed on each row, brings left and right to the same Toggle. Toggle writes
 * the store, then Refresh rewrites the value labels from it.
 */
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The settings' HUD CUES page: the fight's four cues, each on or off (a press on its row, its arrow buttons, or left
/// and right while it is selected). Every change is saved at once; a level reads them as it starts.
/// </summary>
public sealed class CueSettingsPage : Component
{
    public const string RowPrefix = "CueOption";

    /// <summary>Value labels, one per <see cref="Cue"/>.</summary>
    public Text?[] values = new Text?[CueSettings.All.Length];

    VexaEventHandler? press;

    protected override void OnEnable()
    {
        // The delegate is kept in a field so that OnDisable removes the very one added here; while
        // the page is disabled, presses don't reach it.
        press ??= OnPress;
        VexaButton.buttonDown += press;
        Refresh();
    }

    protected override void OnDisable() => VexaButton.buttonDown -= press;

    /// <summary>
    /// A delegate is bound to the page that made it, so a copy drops the one it holds and makes its
    /// own in OnEnable.
    /// </summary>
    protected override void OnCopied(Component original) => press = null;

    public static string RowName(Cue cue) => RowPrefix + cue;

    void OnPress(object? sender, EventArgs? args)
    {
        if (sender is not string name || !name.StartsWith(RowPrefix, StringComparison.Ordinal)) return;
        // What follows the prefix is the cue's enum name, with a suffix if an arrow was pressed.
        // Either suffix is cut off, since with two states both arrows mean the same switch.
        var rest = name.AsSpan(RowPrefix.Length);
        if (rest.EndsWith(SettingsScreen.PrevSuffix)) rest = rest[..^SettingsScreen.PrevSuffix.Length];
        else if (rest.EndsWith(SettingsScreen.NextSuffix)) rest = rest[..^SettingsScreen.NextSuffix.Length];
        if (Enum.TryParse<Cue>(rest, out var cue)) Toggle(cue);
    }

    /// <summary>Switches <paramref name="cue"/> on or off, saved at once.</summary>
    public void Toggle(Cue cue)
    {
        var s = World.Settings;
        CueSettings.Set(s, cue, !CueSettings.On(s, cue));
        Refresh();
    }

    public void Refresh()
    {
        var s = World.Settings;
        // Labels pair with CueSettings.All by index, and a row with no label yet is skipped.
        for (var i = 0; i < CueSettings.All.Length; i++)
            if (values[i] is { } v) v.text = CueSettings.On(s, CueSettings.All[i].cue) ? "ON" : "OFF";
    }

    /// <summary>The page under <paramref name="parent"/>, hidden; its back button is named for the menu's back handler.</summary>
    public static (RectTransform layer, CueSettingsPage page, VexaButton back) Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var c = MenuUi.Centre;
        var layer = MenuUi.Layer(parent, "Cues", false);
        UiStyle.Backdrop(layer.transform, "Dim");
        var panel = UiStyle.Panel(layer.transform, "CuesPanel", c, new Vector2(0, -60), new Vector2(820, 470));
        UiStyle.Title(panel, "Title", "HUD CUES");
        var page = layer.gameObject.AddComponent<CueSettingsPage>();
        UiStyle.Label(panel.transform, "CuesHint", c, new Vector2(0, 122), new Vector2(760, 30),
            "What the HUD shows in a fight. They only show: switched off, nothing else changes.", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.Sand);
        // Matched to CueSettings.All by index: a new or moved cue needs its hint in the same
        // place, and too few hints would throw in the loop below.
        string[] hints =
        [
            "missile warning tone, markers and rings",
            "arcs toward where hits come from",
            "kind and health of what you aim at, boss bar",
            "markers toward the mission's targets, beacons",
        ];
        var rows = new VexaButton[CueSettings.All.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var cue = CueSettings.All[i].cue;
            // Rows are 50 high and 56 apart: i = 0 to 3 gives 70, 14, -42 and -98. A fifth, at
            // -154, would run into the back button at -190.
            var y = 70 - i * 56;
            var b = UiStyle.Button(panel.transform, RowName(cue), c, new Vector2(0, y), new Vector2(740, 50), "", ButtonLook.Secondary);
            UiStyle.Label(b.transform, "Name", c, new Vector2(-190, 9), new Vector2(330, 30), CueSettings.All[i].label, UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.Cream);
            UiStyle.Label(b.transform, "Hint", c, new Vector2(-190, -13), new Vector2(330, 20), hints[i], UiStyle.SmallSize - 4, TextAnchor.MiddleLeft, UiStyle.Sand);
            page.values[i] = UiStyle.Label(b.transform, "Value", c, new Vector2(190, 0), new Vector2(200, 40), "", UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.Gold);
            UiStyle.Button(b.transform, RowName(cue) + SettingsScreen.PrevSuffix, c, new Vector2(50, 0), new Vector2(44, 34), "<", ButtonLook.Secondary);
            UiStyle.Button(b.transform, RowName(cue) + SettingsScreen.NextSuffix, c, new Vector2(330, 0), new Vector2(44, 34), ">", ButtonLook.Secondary);
            var keys = b.gameObject.AddComponent<CueRowKeys>();
            keys.page = page;
            keys.cue = cue;
            rows[i] = b;
        }
        var back = UiStyle.Button(panel.transform, SceneNames.Back, c, new Vector2(0, -190), new Vector2(240, 52), "BACK", ButtonLook.Secondary, UiIcon.Home);
        UiStyle.KeyBadge(back.transform, "Esc", new Vector2(240, 52), ButtonLook.Secondary);
        // Up and down form a ring through the back button.
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i].selectOnUp = i > 0 ? rows[i - 1] : back;
            rows[i].selectOnDown = i < rows.Length - 1 ? rows[i + 1] : back;
        }
        back.selectOnUp = rows[^1];
        back.selectOnDown = rows[0];
        MenuUi.FirstSelected(layer.gameObject, rows[0]);
        return (layer, page, back);
    }
}

/// <summary>Left and right on a selected cue row switch it instead of moving the selection.</summary>
public sealed class CueRowKeys : Component, IMoveHandler
{
    public CueSettingsPage? page;
    public Cue cue;

    public bool OnMove(MoveDirection direction)
    {
        // Up and down return false, which leaves them to the selection links.
        if (page == null || direction is not (MoveDirection.Left or MoveDirection.Right)) return false;
        page.Toggle(cue);
        return true;
    }
}
