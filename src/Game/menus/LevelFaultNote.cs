using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Why a level could not be played, over everything else in the menu (the daily bonus and the adverts too) until the
/// player dismisses it: the level files are the game's own data, and a player or modder who broke one needs to see
/// which line and why. While it is shown its button keeps the selection, so keys and the gamepad answer it first.
/// </summary>
public sealed class LevelFaultNote : Component
{
    public Selectable? ok;

    /// <summary>Where the selection goes once the note is gone: the daily bonus's button when that is shown, else the menu's first.</summary>
    public dailyBonus? daily;
    public Selectable? menuFirst;

    protected override void Update()
    {
        var es = World.UI.eventSystem;
        if (ok == null || es == null || es.currentSelectedGameObject == ok.gameObject) return;
        es.SetSelectedGameObject(ok.gameObject);
    }

    /// <summary>The note's button; the back key hides it the same way.</summary>
    public void Dismiss() => gameObject.SetActive(false);

    protected override void OnDisable()
    {
        var es = World.UI.eventSystem;
        if (es == null) return;
        Selectable? next = null;
        if (daily != null && !daily.IsDestroyed && daily.gameObject.activeInHierarchy)
            foreach (var b in daily.dayButtons)
                if (b != null && b.interactable) { next = b; break; }
        next ??= menuFirst;
        if (next != null && !next.IsDestroyed && next.gameObject.activeInHierarchy) es.SetSelectedGameObject(next.gameObject);
    }
}
