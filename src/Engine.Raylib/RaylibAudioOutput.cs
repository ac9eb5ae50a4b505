using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RotorStrike.Engine.Raylib;

/// <summary>
/// The sound device as a raylib stream of 32-bit float stereo, refilled from the main thread whenever raylib
/// has played a buffer. Without a device it is never created; the game then runs silent.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    const int Rate = 48000;
    const int BufferFrames = 2048;
    readonly AudioStream stream;

    RaylibAudioOutput()
    {
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = RL.LoadAudioStream(Rate, 32, 2);
        RL.PlayAudioStream(stream);
    }

    public static RaylibAudioOutput? TryOpen()
    {
        // The library's own lines about a missing device would only repeat ours, dozens of times over.
        var quiet = AlsaQuiet.Silence();
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (quiet) AlsaQuiet.Restore();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Info("no audio device: running silent");
            return null;
        }
        return new RaylibAudioOutput();
    }

    public int sampleRate => Rate;

    public int FramesWanted(float realDelta) => RL.IsAudioStreamProcessed(stream) ? BufferFrames : 0;

    public void Write(ReadOnlySpan<float> stereo)
    {
        fixed (float* p = stereo) RL.UpdateAudioStream(stream, p, stereo.Length / 2);
    }

    public void Dispose()
    {
        RL.UnloadAudioStream(stream);
        RL.CloseAudioDevice();
    }
}
