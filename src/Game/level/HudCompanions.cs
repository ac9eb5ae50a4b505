/*
 * Drives HUD pieces of a level through VexaEvents, delayed Invoke calls and calls from the scene.
 * The countdown ends by raising OnGameStart, which GameController answers by activating the
 * enemies. The damage flash and the praise banner subscribe while enabled and unsubscribe with the
 * same stored delegate.
 */
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>3, 2, 1, GO before play; the scene calls <see cref="CounterChange"/> once per step.</summary>
public class CountDown : Component
{
    public Text? CountDowntext;
    public GameObject? Hud;
    public GameObject? CountDownparent;
    public int Count;

    static readonly string[] Steps = ["2", "1", "0"];

    protected override void OnEnable()
    {
        Count = 0;
        if (CountDowntext != null) CountDowntext.text = "3";
    }

    /// <summary>
    /// Count is the number of calls since enabling: the first two show "2" and "1", the third
    /// writes "0" and at once replaces it with "GO", the fourth starts play. Later calls only raise
    /// Count, so they don't start play again. The steps advance even with no text assigned.
    /// </summary>
    public void CounterChange()
    {
        if (CountDowntext != null && Count < Steps.Length) CountDowntext.text = Steps[Count];
        Count += 1;
        if (Count == 3 && CountDowntext != null) CountDowntext.text = "GO";
        if (Count == 4) StartUp();
    }

    public void StartUp()
    {
        VexaEvents.OnGameStart?.Invoke(null, null);
        Hud?.SetActive(true);
        CountDownparent?.SetActive(false);
    }
}

/// <summary>A short "DAMAGED" flash on every player health update.</summary>
public class DamageIndicator : Component
{
    public VexaTweener? tweener;
    public Text? displayText;

    /// <summary>A red screen edge that flashes with the text and fades out on its own.</summary>
    public Graphic? flash;

    public float flashAlpha = 0.6f, flashFade = 0.6f;
    public const string Damaged = "DAMAGED";
    public const float ClearDelay = 2f;

    VexaEventHandler? handler;

    protected override void OnEnable()
    {
        if (displayText != null) displayText.text = "";
        flash?.SetRenderAlpha(0f);
        handler ??= OnDamageForPlayer;
        VexaEvents.OnDamageForPlayer += handler;
    }

    protected override void OnDisable() => VexaEvents.OnDamageForPlayer -= handler;

    /// <summary>
    /// A delegate carried over from the original would still call the original's method, and ??=
    /// would keep it; null makes the copy bind its own in OnEnable.
    /// </summary>
    protected override void OnCopied(Component original) => handler = null;

    public void OnDamageForPlayer(object? sender, EventArgs? args)
    {
        if (displayText != null) displayText.text = Damaged;
        tweener?.beginTween();
        if (flash != null)
        {
            flash.SetRenderAlpha(flashAlpha);
            flash.CrossFadeAlpha(0f, flashFade, false);
        }
        // Restarts the wait on each hit: with hits at 0 s and 1.5 s the text clears at 3.5 s, not
        // at 2 s.
        CancelInvoke(nameof(DisableText));
        Invoke(nameof(DisableText), ClearDelay);
    }

    public void DisableText()
    {
        if (displayText != null) displayText.text = "";
    }
}

/// <summary>The praise banner: texts queue up and show one after another; the scene calls <see cref="OnComplete"/> when its animation ends.</summary>
public class Gratification : Component
{
    public GameObject? DisplayObject;
    public List<string> stringList = new();
    public Text? displayText;
    public bool onTweening;

    public const string Blank = "   ";

    VexaEventHandler? handler;

    protected override void OnEnable()
    {
        handler ??= addText;
        VexaEvents.GratificationText += handler;
        if (DisplayObject != null) displayText = DisplayObject.GetComponentInChildren<Text>(true) ?? displayText;
        if (displayText != null) displayText.text = Blank;
    }

    protected override void OnDisable() => VexaEvents.GratificationText -= handler;

    protected override void OnCopied(Component original)
    {
        handler = null;
        // Gives the copy its own queue with the same texts; with a shared list, one banner would
        // remove the other's entries.
        stringList = new List<string>(stringList);
    }

    public void addText(object? sender, EventArgs? args)
    {
        var text = sender as string ?? sender?.ToString();
        if (text == null) return;
        stringList.Add(text);
        if (!onTweening) Show();
    }

    public void Show()
    {
        // An empty queue ends the chain with onTweening still false, so the next addText calls
        // Show itself instead of only queueing.
        if (stringList.Count == 0)
        {
            DisplayObject?.SetActive(false);
            return;
        }
        DisplayObject?.SetActive(true);
        Invoke(nameof(ShowFirst), 0.15f);
        onTweening = true;
    }

    public void ShowFirst()
    {
        if (displayText != null && stringList.Count > 0) displayText.text = stringList[0];
    }

    public void OnComplete() => Invoke(nameof(Finished), 2f);

    public void Finished()
    {
        DisplayObject?.SetActive(false);
        onTweening = false;
        // The shown text stays at index 0 until now because ShowFirst reads it there; removing it
        // moves the next one up before Show runs again.
        if (stringList.Count > 0) stringList.RemoveAt(0);
        if (displayText != null) displayText.text = Blank;
        Invoke(nameof(Show), 1.4f);
    }
}

/// <summary>Holds tweens the scene starts by name; it has no behaviour of its own.</summary>
public class LateUiHandler : Component
{
    public VexaTweener[] tweens = [];
}
