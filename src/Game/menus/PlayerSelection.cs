using System.Globalization;
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>One helicopter of the selection screen.</summary>
#pragma warning disable CS8981 // the game's own name for it
public sealed class players
#pragma warning restore CS8981
{
    /// <summary>The model on the turntable; only the current one is active.</summary>
    public GameObject? playerObject;

    /// <summary>Price in coins.</summary>
    public int price;

    /// <summary>Lines of the information panel, one per label.</summary>
    public string[] info = [];
}

/// <summary>
/// The helicopter selection screen: browse the helicopters on the turntable, buy them with coins or unlock them
/// with rewarded videos, and pick the one to fly ("PlayerIndex"). It also carries the menu's side offers: the
/// rate-the-game popup, the channel reward, the other-game button and a throttled full-screen video.
/// </summary>
public class PlayerSelection : Component
{
    public players[] AllPlayers = [];
    public Transform? RotationTransform;

    /// <summary>Turntable rate as euler angles in degrees.</summary>
    public Vector3 RotationSpeed;

    public Text?[] infoTexts = [];
    public Text? priceText;
    public int playerIndex;
    public Text? popUpPriceText;
    public Text? rateMeText;
    public GameObject? NextMenuObject;
    public GameObject? backButton;
    public GameObject? selectionMenu;
    public GameObject? purchasePopUp;
    public GameObject? InsufficientFundsPopUp;
    int rateMePopUpCount;
    public GameObject? rateMePopUp;
    public GameObject? offerBtn;

    /// <summary>[0] the select look of the main button, [1] the buy look.</summary>
    public Sprite?[] selectBtnType = new Sprite?[2];

    /// <summary>The main button; its current picture decides what a press does.</summary>
    public GameObject? SelectBtn;

    /// <summary>The main button's label, kept in step with its picture (a desktop player reads words, not colours).</summary>
    public Text? SelectBtnLabel;

    public Image? otherGames;
    public GameObject? videoCountOBJ;
    public Text? videoad_count_text;
    public GameObject? youTubeBtn;

    /// <summary>Minimum seconds between two full-screen adverts.</summary>
    public float Adtimer = 60f;

    /// <summary>Game time of the last full-screen advert attempt.</summary>
    public float currentTime = -60f;

    public bool canRotate;
    public float startMousePosX;

    /// <summary>The makers' video channel page; empty when the settings name none.</summary>
    public string channelPageUrl = "";

    public const string RewardedPlacement = "rewardedVideo";
    public const string InfoTween = "OnPlayerInfoUpdate";
    public const string SelectLabel = "SELECT";
    public const string BuyLabel = "BUY";
    public const string ClickSound = SoundNames.Click;
    public const int ChannelReward = 10000;

    /// <summary>Settings key (text, absent ""): the address of the makers' video channel page.</summary>
    public const string ChannelUrlKey = "channel_url";

    static readonly int[] VideoCountsAtStart = [0, 3, 5, 7];

    VexaEventHandler? clickHandler;
    Action? refresh;
    Action<ShowResult>? rewardResult;

    /// <summary>The helicopter last shown that the player owns: what "PlayerIndex" falls back to when the screen closes on one not yet owned.</summary>
    int lastOwnedIndex;

    protected override void OnEnable()
    {
        var s = World.Settings;
        if (priceText != null) priceText.text = "Free";
        lastOwnedIndex = Owned(s.GetInt(ProgressKeys.PlayerIndex, 0)) ? s.GetInt(ProgressKeys.PlayerIndex, 0) : 0;
        playerIndex = 0;
        s.SetInt(ProgressKeys.PlayerPurchaseStatus(0), 1);
        if (!s.HasKey(ProgressKeys.GameRating)) s.SetInt(ProgressKeys.GameRating, 0);
        UpdateInfo();
        clickHandler ??= OnButtonClick;
        VexaButton.buttonDown += clickHandler;
        if (s.GetInt(ProgressKeys.GameRating, 0) == 1) offerBtn?.SetActive(false);
        purchasePopUp?.SetActive(false);
        InsufficientFundsPopUp?.SetActive(false);
        selectionMenu?.SetActive(true);
        backButton?.SetActive(true);
        rateMePopUpCount++;
        if (rateMePopUpCount >= 2 && s.GetInt(ProgressKeys.GameRating, 0) != 1)
        {
            rateMePopUp?.SetActive(true);
            if (rateMeText != null) rateMeText.text = ReadXML.rateme_text ?? "";
        }
        if (s.GetInt(ProgressKeys.isYoutubeChannelSubscribed, 0) != 0) youTubeBtn?.SetActive(false);
    }

    protected override void OnDisable()
    {
        VexaButton.buttonDown -= clickHandler;
        // Leaving on a helicopter still for sale must not let the next level fly it.
        var s = World.Settings;
        if (!Owned(s.GetInt(ProgressKeys.PlayerIndex, 0))) s.SetInt(ProgressKeys.PlayerIndex, lastOwnedIndex);
    }

    protected override void OnCopied(Component original)
    {
        clickHandler = null;
        refresh = null;
        rewardResult = null;
    }

    protected override void Start()
    {
        if (otherGames != null && ReadXML.imgdownloadnow is { } picture)
            otherGames.sprite = new Sprite(picture, new Rect(0, 0, picture.width, picture.height), otherGames.sprite?.pivot);
        // Offline the feed names no other game: a button that could open nothing is not shown.
        if (otherGames != null && string.IsNullOrEmpty(ReadXML.downloadNow_gotolink)) otherGames.gameObject.SetActive(false);
        AdsController.instance?.RequestBanner();
        var s = World.Settings;
        for (var i = 0; i < VideoCountsAtStart.Length; i++) s.SetInt(ProgressKeys.VideoCount(i), VideoCountsAtStart[i]);
        if (channelPageUrl.Length == 0) channelPageUrl = s.GetString(ChannelUrlKey, "");
    }

    bool Owned(int index) => World.Settings.GetInt(ProgressKeys.PlayerPurchaseStatus(index), 0) == 1;

    /// <summary>Punches the information panel and refreshes the shown helicopter 0.1 s later.</summary>
    public void UpdateInfo()
    {
        VexaEvents.VexaTweenCall?.Invoke(InfoTween, null);
        refresh ??= Refresh;
        StartCoroutine(VexaHelper.waitThenCallback(0.1f, refresh));
    }

    void Refresh()
    {
        var count = AllPlayers.Length;
        if (count == 0) return;
        if (playerIndex > count - 1) playerIndex = 0;
        else if (playerIndex < 0) playerIndex = count - 1;
        for (var i = 0; i < count; i++) AllPlayers[i]?.playerObject?.SetActive(false);
        var current = AllPlayers[playerIndex];
        var price = current?.price ?? 0;
        var priceWords = price.ToString(CultureInfo.InvariantCulture);
        if (priceText != null) priceText.text = priceWords;
        if (popUpPriceText != null) popUpPriceText.text = "Do you want to purchase this For " + priceWords + "?";
        for (var i = 0; i < infoTexts.Length; i++)
        {
            var label = infoTexts[i];
            if (label != null && current != null && i < current.info.Length) label.text = current.info[i];
        }
        var owned = Owned(playerIndex);
        if (owned)
        {
            if (priceText != null) priceText.text = "-----";
            SetMainButton(0);
            lastOwnedIndex = playerIndex;
        }
        else SetMainButton(1);
        if (playerIndex == 0 && priceText != null) priceText.text = "Free";
        current?.playerObject?.SetActive(true);
        CheckVideoAdCount();
        World.Settings.SetInt(ProgressKeys.PlayerIndex, playerIndex);
    }

    void SetMainButton(int look)
    {
        var image = SelectBtn?.GetComponent<Image>();
        if (image != null && look < selectBtnType.Length) image.sprite = selectBtnType[look];
        if (SelectBtnLabel != null) SelectBtnLabel.text = look == 0 ? SelectLabel : BuyLabel;
    }

    bool ShowsBuyLook()
    {
        var image = SelectBtn?.GetComponent<Image>();
        return image != null && selectBtnType.Length > 1 && image.sprite == selectBtnType[1];
    }

    /// <summary>The video badge: how many videos still unlock the shown helicopter.</summary>
    public void CheckVideoAdCount()
    {
        if (playerIndex is < 0 or > 3) return;
        var left = World.Settings.GetInt(ProgressKeys.VideoCount(playerIndex), 0);
        if (videoad_count_text != null) videoad_count_text.text = "Watch " + left.ToString(CultureInfo.InvariantCulture) + " Videos to Unlock!";
        videoCountOBJ?.SetActive(playerIndex != 0 && !Owned(playerIndex));
    }

    /// <summary>Every button press of the scene while the screen is enabled (its object's name).</summary>
    public void OnButtonClick(object? sender, EventArgs? args)
    {
        var name = sender as string ?? sender?.ToString() ?? "";
        switch (name)
        {
            case "Select":
                OnselectPress();
                break;
            case "Next":
                playerIndex++;
                UpdateInfo();
                break;
            case "Previous":
                playerIndex--;
                UpdateInfo();
                break;
            case "Ok":
                InsufficientFundsPopUp?.SetActive(false);
                selectionMenu?.SetActive(true);
                break;
            case "Yes":
                onPlayerConfirmation();
                purchasePopUp?.SetActive(false);
                selectionMenu?.SetActive(true);
                break;
            case "No":
                purchasePopUp?.SetActive(false);
                selectionMenu?.SetActive(true);
                break;
        }
        VexaEvents.playSingleshotsounds?.Invoke(ClickSound, null);
        Vibration.Vibrate(5);
    }

    public void OnNext()
    {
        playerIndex++;
        UpdateInfo();
    }

    public void OnPrevious()
    {
        playerIndex--;
        UpdateInfo();
    }

    /// <summary>The main button: buy (popup or insufficient coins) or choose.</summary>
    public void OnselectPress()
    {
        // Within 0.1 s of a step past either end the index is not wrapped yet; the press waits for the refresh.
        if ((uint)playerIndex >= (uint)AllPlayers.Length) return;
        if (ShowsBuyLook())
        {
            if (TotalCurrency.getCurrencyCount() < AllPlayers[playerIndex].price) InsufficientFundsPopUp?.SetActive(true);
            else purchasePopUp?.SetActive(true);
            selectionMenu?.SetActive(false);
            return;
        }
        NextMenuObject?.SetActive(true);
        backButton?.SetActive(true);
        gameObject.SetActive(false);
    }

    /// <summary>Yes in the purchase popup: owned, paid, refreshed (the balance was checked when the popup opened).</summary>
    public void onPlayerConfirmation()
    {
        if ((uint)playerIndex >= (uint)AllPlayers.Length) return;
        World.Settings.SetInt(ProgressKeys.PlayerPurchaseStatus(playerIndex), 1);
        var price = AllPlayers[playerIndex].price;
        if (TotalCurrency.Static is { IsDestroyed: false } wallet) wallet.SubtractCurrency(price);
        else World.Settings.SetInt(ProgressKeys.TotalCurrency, CoinMath.Add(TotalCurrency.getCurrencyCount(), -(long)price));
        UpdateInfo();
    }

    /// <summary>The screen's side offers, by the name the scene's control passes.</summary>
    public void onButtonClick(string btnName)
    {
        var s = World.Settings;
        switch (btnName)
        {
            case "rateBtn":
                if (ReadXML.rateme_id == "0")
                {
                    s.SetInt(ProgressKeys.PlayerPurchaseStatus(1), 1);
                    UpdateInfo();
                }
                GamePlatform.application.OpenURL(VexaButtonStorePage());
                s.SetInt(ProgressKeys.GameRating, 1);
                rateMePopUp?.SetActive(false);
                offerBtn?.SetActive(false);
                break;
            case "closeBtn":
                rateMePopUp?.SetActive(false);
                break;
            case "offerBtn":
                rateMePopUp?.SetActive(true);
                Log.Info(ReadXML.rateme_text ?? "");
                if (rateMeText != null) rateMeText.text = ReadXML.rateme_text ?? "";
                break;
            case "downloadOtherGameBtn":
                if (!string.IsNullOrEmpty(ReadXML.downloadNow_gotolink)) GamePlatform.application.OpenURL(ReadXML.downloadNow_gotolink);
                else Log.Info("no other-game link to open (offline)");
                break;
            case "youtube":
                goToYouTubeChannel();
                break;
            case "RewardWatch":
                WatchRewardVideo();
                break;
        }
    }

    static string VexaButtonStorePage() => "market://details?id=" + GamePlatform.application.identifier;

    void WatchRewardVideo()
    {
        var ads = GamePlatform.videoAds;
        if (ads.IsReady(RewardedPlacement))
        {
            rewardResult ??= HandleShowResult;
            ads.Show(RewardedPlacement, rewardResult);
            return;
        }
        if (AdsController.instance is { IsDestroyed: false } other)
        {
            other.ShowRewardBasedVideo();
            other.RequestRewardBasedVideo();
            GetRewardAd();
        }
    }

    void HandleShowResult(ShowResult result)
    {
        if (RewardedVideo.Finished(result) && !IsDestroyed) GetRewardAd();
    }

    /// <summary>One finished video for the shown helicopter (0 to 3); the last one needed unlocks it.</summary>
    public void GetRewardAd()
    {
        if (playerIndex is < 0 or > 3) return;
        var s = World.Settings;
        var key = ProgressKeys.VideoCount(playerIndex);
        var left = s.GetInt(key, 0) - 1;
        s.SetInt(key, left);
        if (left <= 0)
        {
            s.SetInt(ProgressKeys.PlayerPurchaseStatus(playerIndex), 1);
            UpdateInfo();
        }
        CheckVideoAdCount();
    }

    /// <summary>The one-time channel reward: 10000 coins, and the channel's page.</summary>
    public void goToYouTubeChannel()
    {
        var s = World.Settings;
        s.SetInt(ProgressKeys.isYoutubeChannelSubscribed, 1);
        Wallet.Pay(s, ChannelReward);
        if (channelPageUrl.Length > 0) GamePlatform.application.OpenURL(channelPageUrl);
        else Log.Info("no channel address set (" + ChannelUrlKey + ")");
        youTubeBtn?.SetActive(false);
    }

    /// <summary>A full-screen video, at most once per <see cref="Adtimer"/> seconds of game time.</summary>
    public void ShowAds()
    {
        var now = Time.time;
        if (!(now > currentTime + Adtimer)) return;
        if (GamePlatform.videoAds.IsReady()) GamePlatform.videoAds.Show();
        currentTime = now;
    }

    protected override void Update()
    {
        // PERF: per frame; reads the pointer and turns one transform.
        var input = World.Input;
        if (input.GetMouseButtonDown(0))
        {
            canRotate = false;
            startMousePosX = input.mousePosition.X;
        }
        if (input.GetMouseButtonUp(0)) canRotate = true;
        if (RotationTransform == null) return;
        if (canRotate)
        {
            RotationTransform.Rotate(-RotationSpeed * Time.deltaTime * 0.6f);
            return;
        }
        var x = input.mousePosition.X;
        var w = Screen.width;
        if (x > w / 8 && x < w / 1.14f)
        {
            RotationTransform.Rotate(-RotationSpeed * -Time.deltaTime * (startMousePosX - x));
            startMousePosX = x;
        }
    }
}
