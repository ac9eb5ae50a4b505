using RotorStrike.Engine;

namespace RotorStrike.Game.Testing;

/// <summary>
/// A fresh world for a game test or a bot run: every static of the game reset on the way in and out, a seeded
/// random source and a fixed frame time, so a run repeats exactly. Game tests that touch statics run in one
/// non-parallel collection (the test projects define it as "GameStatics").
/// </summary>
public sealed class GameTestWorld : IDisposable
{
    /// <summary>The frame time the game runs at (its target frame rate is 30).</summary>
    public const float FrameTime = 1f / 30f;

    public const string CollectionName = "GameStatics";

    public GameTestWorld(int seed = 1, SettingsStore? settings = null)
    {
        GameStatics.Reset();
        GameOptions.DeveloperKeys = false;
        World = new World(new WorldOptions { Seed = seed, Settings = settings });
    }

    public World World { get; }

    public SettingsStore Settings => World.Settings;

    /// <summary>An object named <paramref name="name"/> carrying a new <typeparamref name="T"/>.</summary>
    public T Spawn<T>(string name = "GameObject", Transform? parent = null) where T : Component, new()
    {
        var go = World.CreateObject(name, parent);
        return go.AddComponent<T>();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/>.</summary>
    public void Frames(int frames) => World.RunFrames(frames, FrameTime);

    /// <summary>Runs frames for <paramref name="seconds"/> of real time (rounded up to whole frames).</summary>
    public void Seconds(float seconds) => World.RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-3f), FrameTime);

    /// <summary>Presses <paramref name="key"/> for one frame and releases it in the next.</summary>
    public void TapKey(Key key)
    {
        World.Input.FeedKey(key, true);
        Frames(1);
        World.Input.FeedKey(key, false);
        Frames(1);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; throws naming <paramref name="what"/> when it never does.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 600)
    {
        if (!World.RunUntil(condition, FrameTime, maxFrames))
            throw new TimeoutException("still waiting after " + maxFrames + " frames: " + what);
    }

    public void Dispose()
    {
        GameStatics.Reset();
        GameOptions.DeveloperKeys = false;
    }
}
