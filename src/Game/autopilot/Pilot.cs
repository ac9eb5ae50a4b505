using RotorStrike.Engine;

namespace RotorStrike.Game.Piloting;

/// <summary>
/// The bot's mind: reads a view of what it perceives and writes the controls it holds into an input frame, with
/// nothing else to act through. The menu driver has the screens, the planner picks what to go for, the flight
/// control has the sticks and buttons, and a person's hands (for a profile that has them) slow the controls down.
/// </summary>
public sealed class Pilot
{
    readonly MenuDriver menus;
    readonly Planner plan = new();
    readonly FlightControl flight;
    readonly Hands? hands;
    FlightControl.Sticks sticks;

    public Pilot(PilotProfile profile, int seed)
    {
        ArgumentNullException.ThrowIfNull(profile);
        this.profile = profile;
        menus = new MenuDriver(profile.takesContinue);
        var noise = profile.aimNoiseDegrees > 0f ? new AimNoise(NoiseSeed(seed), profile.aimNoiseDegrees, profile.aimNoisePerSecond) : null;
        // Hands that move a few times a second hold each setting half a move's time on average.
        var handLag = profile.handChangesPerSecond > 0f ? 0.5f / profile.handChangesPerSecond : 0f;
        flight = new FlightControl(new Rng(seed), plan, noise, profile.reactionSeconds + handLag, profile.flares);
        if (profile.handChangesPerSecond > 0f) hands = new Hands(profile.handChangesPerSecond);
    }

    // The aim's error has a stream of its own, so that it leaves the flight's own draws as they are.
    static int NoiseSeed(int seed) => unchecked(seed * 7919 + 17);

    public PilotProfile profile { get; }

    /// <summary>Frames since the scene loaded.</summary>
    public int frame { get; private set; }

    public EndAction endAction
    {
        get => menus.endAction;
        set => menus.endAction = value;
    }

    public int continuesTaken => menus.continuesTaken;

    /// <summary>How the level ended, in the frame its result is there to be read; else null.</summary>
    public string? report => menus.report;

    public Planner planner => plan;
    public FlightControl flightControl => flight;

    /// <summary>The sticks and buttons of the last frame.</summary>
    public FlightControl.Sticks lastSticks => sticks;

    public void SceneLoaded(string name)
    {
        // The frame count starts again with every scene, and so does the wait between two clicks.
        frame = 0;
        menus.SceneLoaded(name);
        plan.SceneLoaded();
        flight.SceneLoaded();
    }

    /// <summary>The screens of this frame; true when the level is in play and the bot is to fly (<see cref="Fly"/>).</summary>
    public bool Screens(IPilotView view, InputFrame want)
    {
        ArgumentNullException.ThrowIfNull(want);
        frame++;
        want.SetGamepadConnected(true);
        sticks = default;
        return menus.Drive(view, frame, want);
    }

    public void Fly(IPilotView view, InputFrame want)
    {
        flight.Fly(view, frame, ref sticks);
        FlightControl.Write(sticks, want);
    }

    /// <summary>Hands off the sticks: nothing to fly this frame.</summary>
    public void Rest(InputFrame want) => FlightControl.Write(sticks, want);

    /// <summary>The controls as the hands hold them at <paramref name="clock"/>: what the bot wants, or as near as a person gets.</summary>
    public InputFrame Hold(InputFrame want, float clock) => hands == null ? want : hands.Apply(want, clock);
}
