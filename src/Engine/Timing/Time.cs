namespace RotorStrike.Engine;

/// <summary>The clock of one world. Every value is fixed for the whole frame it is read in.</summary>
public sealed class Time
{
    /// <summary>Scaled seconds since the world started.</summary>
    public float time { get; internal set; }

    /// <summary>Scaled seconds since the current scene finished loading; stands still while paused.</summary>
    public float levelTime { get; internal set; }

    /// <summary>Scaled duration of the current frame; the fixed step while physics steps run.</summary>
    public float deltaTime => InPhysicsStep ? fixedDeltaTime : frameDelta;

    /// <summary>Real duration of the current frame.</summary>
    public float unscaledDeltaTime { get; internal set; }

    /// <summary>Real seconds since the world started.</summary>
    public float realtimeSinceStartup { get; internal set; }

    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game speed: 1 normal, 0 paused.</summary>
    public float timeScale
    {
        get => scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Frames per second the host aims at; 0 or less means as fast as it can.</summary>
    public int targetFrameRate { get; set; } = 60;

    /// <summary>Physics steps run in one frame at most, so a stall cannot spiral.</summary>
    public int maxStepsPerFrame { get; set; } = 4;

    /// <summary>Longest real frame the clock accepts; a longer stall counts as this much.</summary>
    public float maxFrameDelta { get; set; } = 0.25f;

    public int frameCount { get; internal set; }

    /// <summary>Frames the host has drawn and handed to the screen so far.</summary>
    public int framesShown { get; private set; }

    /// <summary>When the host last finished handing a frame to the screen (a <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0 before the first).</summary>
    public long lastShownTimestamp { get; private set; }

    internal void NoteShown(long timestamp)
    {
        framesShown++;
        lastShownTimestamp = timestamp;
    }

    internal bool InPhysicsStep;
    internal float frameDelta;
    internal float physicsAccumulator;
    float scale = 1f;
}
