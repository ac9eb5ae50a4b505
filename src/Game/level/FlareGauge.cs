using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The flare button's gauge: a ring that fills back up over the cool-down, the flares left beside it, the button
/// dimmed while no flare can go; and the launch's sound on the cue voice.
/// </summary>
public sealed class FlareGauge : Component
{
    public Image? ring;
    public Text? count;
    /// <summary>The button's pictogram: bright while a flare can go, dim otherwise.</summary>
    public Image? icon;
    public ICueVoice? voice;
    public AudioClip? launchSound;
    public FlareLauncher? launcher;

    static readonly Color Bright = new(1f, 0.97f, 0.85f, 1f), Dim = new(1f, 0.97f, 0.85f, 0.35f);

    readonly NumberText countText = new();
    Action<Flare, int>? launched;
    FlareLauncher? listening;

    protected override void OnDisable()
    {
        if (listening != null) listening.Launched -= launched;
        listening = null;
    }

    protected override void OnCopied(Component original)
    {
        launched = null;
        listening = null;
    }

    void Launched(Flare flare, int drawn)
    {
        if (launchSound != null) voice?.PlayCue(launchSound, 0.9f);
    }

    // PERF: every frame; a fill and a number written only when it changes.
    protected override void LateUpdate()
    {
        launcher ??= Cues.PlayerPart<FlareLauncher>(World);
        var l = launcher;
        if (l == null || l.IsDestroyed) return;
        if (listening != l)
        {
            launched ??= Launched;
            l.Launched += launched;
            listening = l;
        }
        var fill = 1f - l.CooldownLeft / FlareLauncher.Cooldown;
        if (ring != null) ring.fillAmount = l.flaresLeft > 0 ? fill : 0f;
        countText.Set(count, l.flaresLeft);
        if (icon != null) icon.color = l.Ready ? Bright : Dim;
    }
}
