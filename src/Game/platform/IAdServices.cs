namespace RotorStrike.Game.Platform;

/// <summary>What the video advert service reports after a placement was shown.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>The video advert service: full-screen videos by placement with a result callback.</summary>
public interface IVideoAdService
{
    /// <summary>Whether the placement (null: the default one) has a video ready.</summary>
    bool IsReady(string? placementId = null);

    /// <summary>Shows the placement (null: the default one); the callback, when given, gets the result on the main thread.</summary>
    void Show(string? placementId = null, Action<ShowResult>? resultCallback = null);
}

/// <summary>A video service that never has anything ready: the default until the advert stand-in is set up.</summary>
public sealed class NoVideoAds : IVideoAdService
{
    public bool IsReady(string? placementId = null) => false;

    public void Show(string? placementId = null, Action<ShowResult>? resultCallback = null) => resultCallback?.Invoke(ShowResult.Failed);
}
