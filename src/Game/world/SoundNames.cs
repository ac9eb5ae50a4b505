namespace RotorStrike.Game;

/// <summary>The names the sound service answers: loops and single shots, asked for through the event bus.</summary>
public static class SoundNames
{
    public const string Music = "BG_MUSIC";
    public const string GunLoop = "GunLoop";
    public const string Counting = "Counting";
    public const string HeartBeat = "HeartBeat";
    public const string Click = "Click";
    public const string HealthPickup = "HealthPickup";
    public const string Slide = "Slide";
}
