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
        selectedBefore = es?.currentSelectedGameObject;
        es?.SetSelectedGameObject(null);
        Refresh();
    }

    internal void Close()
    {
        shown = null;
        cardView.root.SetActive(false);
        var before = selectedBefore;
        selectedBefore = null;
        if (before != null && !before.IsDestroyed && before.activeInHierarchy) World.UI.eventSystem?.SetSelectedGameObject(before);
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
        if (shown is { canSkip: true } card && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetGamepadButtonDown(GamepadButton.South) || SkipClicked(input)))
            card.Skip();
        ads.Advance(Time.unscaledDeltaTime);
        Refresh();
    }

    bool SkipClicked(Input input)
    {
        if (!input.GetMouseButtonUp(0)) return false;
        var skip = cardView.skip;
        return skip.gameObject.activeInHierarchy && skip.rectTransform.ContainsScreenPoint(input.mousePosition);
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
