/*
 * Runs the continue panel from opening to one of its two exits. OnEnable empties the dial and
 * starts the heartbeat, and Update fills the dial until it is full and hands over to gameEnd.
 * ForContinueGame leaves the other way, through afterWatchedVideo, which respawns the player,
 * restocks missiles through the HUD's static reference and closes the panel. Video results arrive
 * separately in HandleShowResult and do not steer the resume.
 */
using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>
/// The continue offer after a failure: a ten-second heartbeat countdown; the continue button resumes the level at
/// once (after a rewarded video when one is ready), the end of the countdown gives way to the mission-failed screen.
/// </summary>
public class WatchVideo : Component
{
    public Image? fillmage;
    public Text? counter;
    public GameObject? gameEnd;
    public GameObject? Watchvediomenu;
    public GameObject? HUD;
    public int fromCounter = 20;
    public CameraBlur? blurScript;

    public const int MissilesAfterContinue = 20;

    static readonly object HeartBeat = SoundNames.HeartBeat, Click = SoundNames.Click;
    /// <summary>
    /// Texts for 0 to 100 built once, so Update creates no string per frame; a count outside that
    /// range is formatted on the spot.
    /// </summary>
    static readonly string[] Numbers = BuildNumbers();
    Action<ShowResult>? resultHandler;

    static string[] BuildNumbers()
    {
        var n = new string[101];
        for (var i = 0; i < n.Length; i++) n[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return n;
    }

    protected override void OnEnable()
    {
        if (fillmage != null) fillmage.fillAmount = 0f;
        blurScript = FindBlur();
        VexaEvents.playloopsounds?.Invoke(HeartBeat, null);
    }

    protected override void OnDisable() => VexaEvents.stoploopsounds?.Invoke(HeartBeat, null);

    CameraBlur? FindBlur() => Vexa_InGameUiController.FindCameraBlur(World);

    // PERF: every frame while the offer shows; cached number texts.
    protected override void Update()
    {
        if (fillmage == null) return;
        fillmage.fillAmount += Time.deltaTime * 0.1f;
        var fill = fillmage.fillAmount;
        // The dial takes ten seconds whatever fromCounter is, so 20 counts down two per second: at
        // a fill of 0.25, after 2.5 seconds, it shows 15.
        var shown = (int)MathF.Round(fromCounter * (1f - fill));
        if (counter != null) counter.text = shown >= 0 && shown < Numbers.Length ? Numbers[shown] : shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (fill == 1f)
        {
            gameEnd?.SetActive(true);
            Watchvediomenu?.SetActive(false);
        }
    }

    public void ForContinueGame()
    {
        VexaEvents.playSingleshotsounds?.Invoke(Click, null);
        var video = GamePlatform.videoAds;
        if (video.IsReady(Adverts.RewardedPlacement))
        {
            Log.Info("Showing Videos");
            video.Show(Adverts.RewardedPlacement, resultHandler ??= HandleShowResult);
        }
        // Reached with or without a video, as soon as Show returns; the result only leads to
        // logging or, after a failure, another advert.
        afterWatchedVideo();
    }

    public void afterWatchedVideo()
    {
        // A helicopter lost outside the mission area comes back inside first, or the continue would fail again.
        ReturnToArea.BeforeRespawn(World);
        VexaEvents.OnPlayerRespawn?.Invoke(null, null);
        var hud = Vexa_InGameUiController.Static;
        if (hud != null && !hud.IsDestroyed) hud.NumberOfMissiles = Upgrades.MissilesAfterContinue;
        // Raised after the new count is set, because the HUD's handler rewrites the missile label
        // from NumberOfMissiles.
        VexaEvents.MissileLoad?.Invoke(Boxed.Hundredth, null);
        HUD?.SetActive(true);
        if (blurScript == null || blurScript.IsDestroyed) blurScript = FindBlur();
        // Undoes the blur that the HUD's lateGameEnd switched on.
        if (blurScript != null) blurScript.enabled = false;
        // Deactivating the panel also runs OnDisable, which silences the heartbeat.
        gameObject.SetActive(false);
    }

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Log.Error("The ad failed to be shown.");
                showRewardAdd();
                break;
            case ShowResult.Skipped:
                Log.Info("The ad was skipped before reaching the end.");
                break;
            case ShowResult.Finished:
                Log.Info("The ad was successfully shown.");
                break;
        }
    }

    public void showRewardAdd()
    {
        Adverts.ShowRewardBasedVideo();
        Adverts.RequestRewardBasedVideo();
    }
}
