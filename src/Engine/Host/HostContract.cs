namespace RotorStrike.Engine;

// What a host (the desktop backend, the headless one, a test) implements to run a world. The renderer reads what
// to draw through the public draw view: Graphics.drawCameras, each Camera's frame matrices and draw lists, the
// materials' texture slots, and UiSystem's draw list. Nothing here reaches engine internals.

/// <summary>Paces frames and says how much real time each one took.</summary>
public interface IFrameClock
{
    /// <summary>
    /// Waits until the next frame is due at <paramref name="targetFrameRate"/> frames a second (not at all for 0 or
    /// less) and returns the seconds since the previous frame.
    /// </summary>
    float NextFrame(int targetFrameRate);

    /// <summary>Whether handing a frame to the screen waits for the display's refresh; clocks without a display ignore it.</summary>
    void SetVsync(bool on)
    {
    }
}

/// <summary>Draws a world after its frame: the 3D views its cameras culled, then the interface on top.</summary>
public interface IRenderer
{
    /// <summary>Size of the drawing surface now, in pixels.</summary>
    (int width, int height) SurfaceSize { get; }

    void Render(World world);
}

/// <summary>Something that reports raw device state once per frame by calling the <c>Feed</c> methods of <see cref="Input"/>.</summary>
public interface IInputSource
{
    /// <summary>Called at the start of every frame, before that frame's state is fixed.</summary>
    void Poll(Input input);
}

/// <summary>Sees what an <see cref="Input"/> received for each frame, before it becomes the frame's state.</summary>
public interface IInputTap
{
    /// <summary>Called in every frame after the source was polled; <paramref name="realDelta"/> is the frame's real time.</summary>
    void Received(Input input, float realDelta);
}

/// <summary>Where mixed sound goes: a device, or a recording for tests.</summary>
public interface IAudioOutput
{
    /// <summary>Output frames per second.</summary>
    int sampleRate { get; }

    /// <summary>How many stereo frames the output takes now, given the real time the frame took.</summary>
    int FramesWanted(float realDelta);

    /// <summary>Takes interleaved stereo frames (left, right), −1 to 1.</summary>
    void Write(ReadOnlySpan<float> stereo);
}

/// <summary>Measures text for layout. The backend implements it with its font; headless runs use <see cref="MonospaceTextMeasurer"/>.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of <paramref name="text"/> on one line at <paramref name="fontSize"/> pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance in pixels between the tops of two lines at <paramref name="fontSize"/> pixels.</summary>
    float LineHeight(float fontSize);
}
