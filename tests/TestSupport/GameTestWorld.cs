using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Testing;

/// <summary>
/// A fresh world for a game test or a bot run: the game's statics of this thread reset on the way in (by the new
/// world) and out, a seeded random source and a fixed frame time, so a run repeats exactly. The statics are per
/// thread, so tests with worlds of their own run in parallel; those that need the process to themselves (the
/// process's log, allocation readings) join the non-parallel collection named here.
/// </summary>
public sealed class GameTestWorld : IDisposable
{
    /// <summary>The frame time the game runs at (its target frame rate is 30).</summary>
    public const float FrameTime = 1f / 30f;

    public const string CollectionName = "GameStatics";

    public GameTestWorld(int seed = 1, SettingsStore? settings = null)
    {
        // The game's statics are registered before the world that resets them (tests on other threads may be the
        // first to touch the game).
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(GameStatics).Module.ModuleHandle);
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

    /// <summary>A fresh input script fed to the world, for actions keyed by frame number.</summary>
    public InputScript Script()
    {
        var s = new InputScript();
        World.Input.source = s;
        return s;
    }

    /// <summary>The frame number the next tick will have (what <see cref="InputScript.At"/> takes).</summary>
    public int NextFrame => World.Time.frameCount + 1;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/>.</summary>
    public void Frames(int frames) => World.RunFrames(frames, FrameTime);

    /// <summary>Runs frames for <paramref name="seconds"/> of real time (rounded up to whole frames).</summary>
    public void Seconds(float seconds) => World.RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-3f), FrameTime);

    /// <summary>
    /// A screen canvas whose reference resolution is the screen's (so canvas units are pixels, origin at the
    /// centre for centre-anchored elements), with an event system for pointer and selection.
    /// </summary>
    public Canvas Canvas(int screenWidth = 1280, int screenHeight = 720, string name = "Canvas")
    {
        World.Graphics.SetScreenSize(screenWidth, screenHeight);
        var go = World.CreateObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(screenWidth, screenHeight);
        if (World.UI.eventSystem == null) World.CreateObject("EventSystem").AddComponent<EventSystem>();
        return canvas;
    }

    /// <summary>An image anchored at its parent's centre, at <paramref name="position"/> with <paramref name="size"/>.</summary>
    public Image Image(string name, Transform parent, Vector2 position = default, Vector2? size = null)
    {
        var go = World.CreateObject(name, parent);
        var image = go.AddComponent<Image>();
        image.rectTransform.Place(new Vector2(0.5f), position, size ?? new Vector2(100f));
        return image;
    }

    /// <summary>Moves the mouse to <paramref name="screenPoint"/> and presses (true) or releases the primary button, for one frame.</summary>
    public void Pointer(Vector2 screenPoint, bool down)
    {
        World.Input.FeedPointerPosition(screenPoint);
        World.Input.FeedMouseButton(0, down);
        Frames(1);
    }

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

    /// <summary>Leaves the thread's statics as a new world has them, for whatever runs on this thread next.</summary>
    public void Dispose() => GameStatics.Reset();
}
