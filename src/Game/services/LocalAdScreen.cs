using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Where the advert stand-in shows itself: a canvas above every scene's, kept across scene loads, holding the
/// advert card and the banner strip. It also drives the stand-in's clock, in real time, so adverts load and
/// cards count down while the game is paused. A card pauses the game (as a phone's advert does) and gives the
/// previous game speed back when it closes.
/// </summary>
public sealed class LocalAdScreen : Component
{
    /// <summary>Above the HUD, menus and fades.</summary>
    public const int SortingOrder = 30000;

    LocalAds? ads;
    AdCardLook.Card cardView;
    AdCardLook.Strip stripView;
    LocalAds.Card? shown;
    int shownSeconds = -1;
    float pausedScale = 1f;
    bool paused;
    GameObject? selectedBefore;
    bool giveSelectionBack;

    // Its own count, not the world's random source: showing an advert must not change a seeded run.
    [ThreadStatic] static int nextTip;

    /// <summary>The screen object in <paramref name="world"/> for <paramref name="service"/>.</summary>
    public static LocalAdScreen Build(World world, LocalAds service)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(service);
        var go = world.CreateObject("AdvertScreen");
        world.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.sortingOrder = SortingOrder;
        var screen = go.AddComponent<LocalAdScreen>();
        screen.ads = service;
        screen.cardView = AdCardLook.BuildCard(go.transform);
        screen.cardView.skip.gameObject.AddComponent<SkipControl>().screen = screen;
        screen.stripView = AdCardLook.BuildStrip(go.transform);
        screen.cardView.root.SetActive(false);
        screen.stripView.root.SetActive(false);
        return screen;
    }

    internal void Open(LocalAds.Card card)
    {
        shown = card;
        shownSeconds = -1;
        AdCardLook.Fill(cardView, card.kind, nextTip++ % AdCardLook.TipCount);
        cardView.root.SetActive(true);
        cardView.skip.gameObject.SetActive(false);
        if (!paused)
        {
            paused = true;
            pausedScale = Time.timeScale;
            Time.timeScale = 0f;
        }
        // The screen underneath keeps no selection while the card shows, so the keys that skip it press nothing there.
        var es = World.UI.eventSystem;
        // A card closed and another opened within one frame: the first one's selection is still the one to give back.
        if (giveSelectionBack) giveSelectionBack = false;
        else selectedBefore = es?.currentSelectedGameObject;
        es?.SetSelectedGameObject(null);
        Refresh();
    }

    internal void Close()
    {
        shown = null;
        cardView.root.SetActive(false);
        // The selection comes back after every per-frame call of this frame: the event system may still read this
        // frame's submit key after us, and it must not land on the screen underneath.
        giveSelectionBack = true;
        if (!paused) return;
        paused = false;
        // Something else may have set its own speed meanwhile (a scene's start); that one stands.
        if (Time.timeScale == 0f) Time.timeScale = pausedScale;
    }

    protected override void Update()
    {
        // PERF: every frame; touches the card's labels only when its whole seconds change.
        if (ads == null) return;
        var input = World.Input;
        // The submit keys, not Space: in a level Space fires the gun, and the screen underneath still hears it.
        if (shown is { canSkip: true } card && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetGamepadButtonDown(GamepadButton.South) || SkipClickedWithoutEventSystem(input)))
            card.Skip();
        ads.Advance(Time.unscaledDeltaTime);
        Refresh();
    }

    // A scene with no event system (a bare one) still lets the mouse skip; otherwise the control takes its click.
    bool SkipClickedWithoutEventSystem(Input input)
    {
        if (World.UI.eventSystem is { isActiveAndEnabled: true } || !input.GetMouseButtonUp(0)) return false;
        var skip = cardView.skip;
        return skip.gameObject.activeInHierarchy && skip.rectTransform.ContainsScreenPoint(input.mousePosition);
    }

    protected override void LateUpdate()
    {
        if (!giveSelectionBack) return;
        giveSelectionBack = false;
        var before = selectedBefore;
        selectedBefore = null;
        if (shown == null && before != null && !before.IsDestroyed && before.activeInHierarchy) World.UI.eventSystem?.SetSelectedGameObject(before);
    }

    /// <summary>
    /// The skip control takes its click from the event system, as a button does, so the press and the release both
    /// land on the card (whose backdrop covers the screen) and never on what lies under it once the card has gone.
    /// </summary>
    internal sealed class SkipControl : Component, IPointerClickHandler
    {
        internal LocalAdScreen? screen;

        public void OnPointerClick(PointerEventData e) => screen?.shown?.Skip();
    }

    void Refresh()
    {
        if (ads == null) return;
        var strip = ads.bannerShown;
        if (stripView.root.activeSelf != strip) stripView.root.SetActive(strip);
        if (shown == null) return;
        var seconds = shown.secondsLeft;
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            cardView.countdown.text = AdCardLook.Seconds(seconds);
        }
        var canSkip = shown.canSkip;
        if (cardView.skip.gameObject.activeSelf != canSkip) cardView.skip.gameObject.SetActive(canSkip);
    }

    protected override void OnDestroy()
    {
        if (paused && Time.timeScale == 0f) Time.timeScale = pausedScale;
    }
}
