using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>
/// The advert stand-in and the run's advert wrapper as a level finds them: both outlive scenes, and a level's end
/// screens and continue ask them for adverts whose cards pause the game, so a replay starts them where the run did.
/// The coins-for-video offer of the menu is there too: a rewarded video in a level pays its award while one has run.
/// </summary>
public static class AdvertSnapshot
{
    public static byte[] Capture(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        var wrapper = AdsController.instance is { IsDestroyed: false } a ? a : null;
        w.Write(wrapper != null);
        var offer = WatchvideotoGetcoins.instance;
        w.Write(offer != null);
        w.Write(offer?.CurrencyCountToAward ?? 0);
        if (GamePlatform.videoAds is not LocalAds ads || !ReferenceEquals(GamePlatform.bannerAds, ads))
        {
            w.Write(false);
            return m.ToArray();
        }
        w.Write(true);
        var s = ads.Capture(world, wrapper);
        w.Write(s.clock);
        w.Write(s.videoReadyAt);
        w.Write(s.initialized);
        w.Write(s.screenShown);
        w.Write(s.ads.Length);
        foreach (var ad in s.ads)
        {
            w.Write(ad.kind);
            w.Write(ad.loaded);
            w.Write(ad.readyAt);
            w.Write(ad.failure != null);
            if (ad.failure != null) w.Write(ad.failure);
            w.Write(ad.destroyed);
        }
        Indices(w, s.loading);
        Indices(w, s.banners);
        w.Write(s.rewarded);
        w.Write(s.wrapperInterstitial);
        w.Write(s.wrapperBanner);
        return m.ToArray();
    }

    static void Indices(BinaryWriter w, int[] v)
    {
        w.Write(v.Length);
        foreach (var i in v) w.Write(i);
    }

    static int[] Indices(BinaryReader r, int count)
    {
        var n = r.ReadInt32();
        if (n < 0 || n > count) throw new InvalidDataException("an advert list of " + n);
        var v = new int[n];
        for (var i = 0; i < n; i++)
        {
            v[i] = r.ReadInt32();
            if ((uint)v[i] >= (uint)count) throw new InvalidDataException("an advert index of " + v[i]);
        }
        return v;
    }

    /// <summary>Checks that <paramref name="bytes"/> read as a snapshot (before anything is built from it).</summary>
    public static void Check(byte[] bytes) => Read(bytes, out _, out _, out _, out _);

    static void Read(byte[] bytes, out bool wrapper, out bool offer, out int award, out LocalAds.State? state)
    {
        using var r = new BinaryReader(new MemoryStream(bytes));
        wrapper = r.ReadBoolean();
        offer = r.ReadBoolean();
        award = r.ReadInt32();
        state = null;
        if (!r.ReadBoolean()) return;
        var clock = r.ReadSingle();
        var ready = r.ReadSingle();
        var initialized = r.ReadBoolean();
        var shown = r.ReadBoolean();
        var n = r.ReadInt32();
        if (n < 0 || n > 1000) throw new InvalidDataException("an advert snapshot of " + n + " adverts");
        var ads = new LocalAds.AdState[n];
        for (var i = 0; i < n; i++)
        {
            var kind = r.ReadByte();
            if (kind > 2) throw new InvalidDataException("an advert of kind " + kind);
            ads[i] = new LocalAds.AdState(kind, r.ReadBoolean(), r.ReadSingle(), r.ReadBoolean() ? r.ReadString() : null, r.ReadBoolean());
        }
        var loading = Indices(r, n);
        var banners = Indices(r, n);
        int Optional() { var i = r.ReadInt32(); return i >= -1 && i < n ? i : throw new InvalidDataException("an advert index of " + i); }
        state = new LocalAds.State(clock, ready, initialized, shown, ads, loading, banners, Optional(), Optional(), Optional());
        foreach (var b in banners)
            if (ads[b].kind != 0) throw new InvalidDataException("a banner that is not one");
    }

    /// <summary>
    /// Puts the wrapper, the stand-in and the offer in <paramref name="world"/> (new, its scenes registered, the
    /// stand-in installed) where the run had them. The offer is a removed one, as the run's was (its menu was gone).
    /// </summary>
    public static void Restore(World world, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(world);
        Read(bytes, out var wrapperAlive, out var offerSeen, out var award, out var state);
        if (offerSeen)
        {
            var go = world.CreateObject("CoinsForVideo");
            var offer = go.AddComponent<WatchvideotoGetcoins>();
            offer.CurrencyCountToAward = award;
            WatchvideotoGetcoins.instance = offer;
            // Gone with the menu before the level, as in the run: only the award is read.
            world.Destroy(go);
        }
        var wrapper = wrapperAlive ? AdsController.Build(world) : null;
        if (state != null && GamePlatform.videoAds is LocalAds ads) ads.Restore(state, world, wrapper);
    }
}
