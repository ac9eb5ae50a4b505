namespace RotorStrike.Game.Platform;

/// <summary>The device's vibrator.</summary>
public interface IVibrator
{
    void Vibrate(long milliseconds);

    void Cancel();
}

/// <summary>
/// The desktop has no vibrator the game can reach (the gamepad cannot rumble through our backend), so this does
/// nothing physical; the game still raises its vibration event.
/// </summary>
public sealed class DesktopVibrator : IVibrator
{
    public void Vibrate(long milliseconds) { }

    public void Cancel() { }
}
