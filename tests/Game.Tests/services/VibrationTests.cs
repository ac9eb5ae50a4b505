using RotorStrike.Game.Platform;
using RotorStrike.Game.Testing;

namespace RotorStrike.Game.Tests.Services;

public sealed class VibrationTests : IDisposable
{
    readonly GameTestWorld game = new();

    public void Dispose() => game.Dispose();

    sealed class RecordingVibrator : IVibrator
    {
        public readonly List<string> calls = new();
        public void Vibrate(long milliseconds) => calls.Add("vibrate " + milliseconds);
        public void Cancel() => calls.Add("cancel");
    }

    [Theory]
    [InlineData(5L)]
    [InlineData(250L)]
    public void Each_vibration_reaches_the_device_once_and_raises_one_event_with_its_duration(long ms)
    {
        var device = new RecordingVibrator();
        Vibration.vibrator = device;
        var payloads = new List<object?>();
        // The duration travels in the sender argument as a boxed long, so an int of the same value
        // would fail the type check below.
        VexaEvents.Vibrate += (s, _) => payloads.Add(s);

        Vibration.Vibrate(ms);
        Vibration.Cancel();

        Assert.Equal(new[] { "vibrate " + ms, "cancel" }, device.calls);
        var payload = Assert.Single(payloads);
        Assert.Equal(ms, Assert.IsType<long>(payload));
    }

    [Fact]
    public void The_desktop_stand_in_is_back_after_a_reset_and_still_raises_the_event()
    {
        // A different vibrator goes in first, so that finding DesktopVibrator afterwards proves
        // the reset replaced it.
        Vibration.vibrator = new RecordingVibrator();
        GameStatics.Reset();
        Assert.IsType<DesktopVibrator>(Vibration.vibrator);

        var raised = 0;
        VexaEvents.Vibrate += (_, _) => raised++;
        Vibration.Vibrate(5);
        Assert.Equal(1, raised);
    }
}
