using System.Collections;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// A tool scene for the advert stand-in: the island preview with a banner along the top, and interstitial cards
/// over it one after another from the moment the first has loaded (the first attempt, as in a run, finds none).
/// </summary>
public static class AdvertPreviewScene
{
    public const string SceneName = "Advert Preview";

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(SceneName, Build);
    }

    public static void Build(World world)
    {
        Assets.Gallery.TerrainPreviewScene.Build(world);
        AdsController.Build(world);
        world.CreateObject("AdvertPreview").AddComponent<AdvertPreview>();
    }

    sealed class AdvertPreview : Component
    {
        protected override void Start() => StartCoroutine(Run());

        IEnumerator Run()
        {
            yield return null;
            var ads = AdsController.instance;
            if (ads == null) yield break;
            ads.RequestBanner();
            ads.ShowInterstitial();
            ads.RequestInterstitial();
            // Each card asks for the next, which loads while it shows: one card after another, for pictures.
            while (true)
            {
                while (ads.interstitial is { } i && !i.IsLoaded()) yield return null;
                ads.ShowInterstitial();
                ads.RequestInterstitial();
                yield return null;
            }
        }
    }
}
