using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>A level button that opens only once its <see cref="levelName"/> key says the level before was completed.</summary>
public class LevelUnlocker : Component
{
    /// <summary>The button on the same object.</summary>
    public Selectable? thisButton;

    /// <summary>The store key that unlocks it (the scene name of the level before).</summary>
    public string levelName = "";

    /// <summary>The lock icon.</summary>
    public Image? buttonLock;

    /// <summary>Whether the last enabling found the level open.</summary>
    public bool isUnlocked { get; private set; }

    protected override void OnEnable()
    {
        thisButton ??= GetComponent<Selectable>();
        if (thisButton != null) thisButton.interactable = false;
        isUnlocked = levelName.Length > 0 && World.Settings.GetInt(levelName, 0) == 1;
        if (isUnlocked)
        {
            if (thisButton != null) thisButton.interactable = true;
            buttonLock?.gameObject.SetActive(false);
            return;
        }
        var cs = gameObject.Components;
        for (var i = 0; i < cs.Count; i++)
            if (cs[i] is VexaButton b) b.enabled = false;
    }
}
