using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game.Testing;

/// <summary>
/// How the desktop's devices fly the helicopter, measured through the first island as a window runs it (a source
/// that can hold the pointer, 1280×720 unless told, 30 frames a second): the heading a key held for some frames
/// or a mouse motion turns, and how far the view (the camera, where the cross-hair points) looks down. Each probe
/// starts from where the last one left the helicopter and waits until it has settled again.
/// </summary>
public sealed class FlightFeel : IDisposable
{
    readonly GameTestWorld game;
    readonly InputScript script = new();

    /// <summary>A world on the first island, flying level in mode 30, with <paramref name="settings"/> applied first.</summary>
    public FlightFeel(int seed = 7, Action<SettingsStore>? settings = null, int width = 1280, int height = 720)
    {
        game = new GameTestWorld(seed);
        settings?.Invoke(game.Settings);
        GameScenes.Register(game.World);
        game.World.Graphics.SetScreenSize(width, height);
        script.PointerCapture();
        game.World.Input.source = script;
        game.World.Scenes.LoadNow(LevelScenes.NameOf(1));
        game.Frames(2);
        script.At(game.NextFrame).Tap(Key.Space);
        game.Until(() => GameController.Static?.PlayerScript is { currenPlayerState: playerStates.alive } &&
                         game.World.FindObjectOfType<Vexa_InGameUiController>()?.HudMenu is { activeInHierarchy: true }, "the flight to start", 200);
        // The rest pose settles.
        game.Seconds(2f);
    }

    public World World => game.World;

    public GameTestWorld Game => game;

    public PlayerControl Player => GameController.Static!.PlayerScript!;

    public float Heading => Player.transform.eulerAngles.Y;

    /// <summary>Degrees the camera looks below the horizon (negative: above it).</summary>
    public float ViewPitch
    {
        get
        {
            var f = World.Graphics.mainCamera!.transform.forward;
            return MathF.Asin(Mathx.Clamp(-f.Y, -1f, 1f)) * Mathx.Rad2Deg;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames and returns the heading turned clockwise over them, degrees.</summary>
    public float Turn(int frames)
    {
        var total = 0f;
        var last = Heading;
        for (var i = 0; i < frames; i++)
        {
            game.Frames(1);
            total += Mathx.DeltaAngle(last, Heading);
            last = Heading;
        }
        return total;
    }

    /// <summary>The heading turned from pressing <paramref name="key"/> for <paramref name="heldFrames"/> frames until it has stopped (<paramref name="settleFrames"/> after the release).</summary>
    public float KeyTurn(Key key, int heldFrames, int settleFrames = 60)
    {
        var f = game.NextFrame;
        script.At(f).Press(key).At(f + heldFrames).Release(key);
        return Turn(heldFrames + settleFrames);
    }

    /// <summary>The heading turned by a held-pointer motion of <paramref name="perFrame"/> in each of <paramref name="frames"/> frames, until it has stopped.</summary>
    public float MouseTurn(Vector2 perFrame, int frames, int settleFrames = 90)
    {
        script.At(game.NextFrame).Motion(perFrame, frames);
        return Turn(frames + settleFrames);
    }

    /// <summary>Feeds a held-pointer motion in the next frame (pixels, +y away from the player).</summary>
    public void Move(Vector2 delta) => script.At(game.NextFrame).Motion(delta);

    public void Press(Key key) => script.At(game.NextFrame).Press(key);

    public void Release(Key key) => script.At(game.NextFrame).Release(key);

    /// <summary>The view's pitch after each of <paramref name="frames"/> frames.</summary>
    public float[] PitchTrace(int frames)
    {
        var trace = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            game.Frames(1);
            trace[i] = ViewPitch;
        }
        return trace;
    }

    public void Frames(int frames) => game.Frames(frames);

    public void Seconds(float seconds) => game.Seconds(seconds);

    public void Dispose() => game.Dispose();
}
