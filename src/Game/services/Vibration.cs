using RotorStrike.Engine;
using RotorStrike.Game.Platform;

namespace RotorStrike.Game;

/// <summary>Short haptic ticks on presses, the back key and camera shakes.</summary>
public static class Vibration
{
    static readonly object FiveMilliseconds = 5L;

    /// <summary>The device's vibrator; the application replaces the desktop stand-in when it has a real one.</summary>
#pragma warning disable CS8618 // given by the registry when a world is created
    [ThreadStatic, WorldDefault(typeof(DesktopVibrator))] public static IVibrator vibrator;
#pragma warning restore CS8618

    /// <summary>Vibrates for <paramref name="milliseconds"/>, then raises <see cref="VexaEvents.Vibrate"/> with the duration.</summary>
    public static void Vibrate(long milliseconds)
    {
        vibrator.Vibrate(milliseconds);
        VexaEvents.Vibrate?.Invoke(milliseconds == 5 ? FiveMilliseconds : milliseconds, null);
    }

    public static void Cancel() => vibrator.Cancel();
}
