using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Piloting;

namespace RotorStrike.Game;

/// <summary>The eyes a bot sees the level through, and what the bot tells them of its frame.</summary>
interface IPilotEyes : IPilotView
{
    void SceneLoaded();

    /// <summary>A new frame: look again (a person's eyes take in the screen now).</summary>
    void BeginFrame();

    /// <summary>The bot is about to fly this frame.</summary>
    void BeforeFlight();
}

/// <summary>
/// A bot that plays the game through the input a player has: a gamepad's sticks for the joystick and the tilt,
/// its right trigger and bumper for the gun and missiles, and mouse clicks on the interface's buttons. Its eyes
/// read the scene into a view; its mind (<see cref="Pilot"/>) reads only that view and writes only an input frame,
/// which is fed to <see cref="Input"/> as a backend feeds it, so it finds the faults a player would. The expert
/// knows everything and acts at once; the novice knows what a person at the screen knows, and has a person's hands.
/// </summary>
public sealed class Autopilot : IInputSource
{
    readonly World world;
    readonly IInputSource? inner;
    readonly IPilotEyes eyes;
    readonly Pilot pilot;

    // What the bot wants on the controls this frame; the hands decide what it holds.
    readonly InputFrame want = new();

    public Autopilot(World world, IInputSource? inner = null, int seed = 1, PilotProfile? profile = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        this.inner = inner;
        this.profile = profile ?? PilotProfile.Expert;
        eyes = this.profile.seesEverything ? new ExpertEyes(world) : new NoviceEyes(world, this.profile.reactionSeconds);
        pilot = new Pilot(this.profile, seed);
        // Its pad is a virtual one: the sticks rest exactly at centre and read exactly what it decides.
        world.Input.stickDeadZone = 0f;
        world.Scenes.Loaded += OnSceneLoaded;
    }

    public PilotProfile profile { get; }

    public EndAction endAction
    {
        get => pilot.endAction;
        set => pilot.endAction = value;
    }

    /// <summary>When set, a line about what the bot sees and does, twice a second.</summary>
    public Action<string>? trace;

    /// <summary>Set once the level's end screen shows its buttons; the run's result.</summary>
    public AutopilotResult? result { get; private set; }

    /// <summary>Raised in the frame the bot reads a level's result, before the frame's input is taken.</summary>
    public event Action<AutopilotResult>? Reported;

    /// <summary>Every level's result in this run, in order (more than one in demo mode).</summary>
    public readonly List<AutopilotResult> results = [];

    /// <summary>Continues taken in this level (the expert takes the continue offer once per level, the novice never).</summary>
    public int continuesTaken => pilot.continuesTaken;

    void OnSceneLoaded(string name)
    {
        eyes.SceneLoaded();
        pilot.SceneLoaded(name);
        result = null;
    }

    // PERF: every frame; the eyes, the mind and the frame reuse what they hold.
    public void Poll(Input input)
    {
        inner?.Poll(input);
        eyes.BeginFrame();
        if (pilot.Screens(eyes, want))
        {
            eyes.BeforeFlight();
            pilot.Fly(eyes, want);
        }
        else pilot.Rest(want);
        if (pilot.report is { } outcome)
        {
            result = AutopilotResult.Read(world, outcome);
            results.Add(result);
            Reported?.Invoke(result);
        }
        if (trace != null && pilot.frame % 15 == 0) Trace();
        pilot.Hold(want, eyes.clock).FeedTo(input);
    }

    /// <summary>
    /// The front-to-back tilt whose settled nose pitch is <paramref name="pitch"/> of the full range, with the
    /// player's tilt setting: what the bot holds to set the nose.
    /// </summary>
    internal static float TiltFor(float pitch) => FlightControl.TiltFor(pitch, GameSettings.TiltSign);

    void Trace()
    {
        var v = eyes;
        var plan = pilot.planner;
        var flying = v.inLevel && v.flying;
        var pos = flying ? v.position : Vector3.Zero;
        Contact t = default;
        var hasTarget = flying && plan.Target(v, out t);
        var s = pilot.lastSticks;
        var screens = v.inLevel ? (v.controlModeShown ? "A" : "") + (v.hudShown ? "H" : "") + (v.failShown ? "F" : "") + (v.finishShown ? "C" : "") + (v.continueOfferShown ? "W" : "") : "-";
        trace!(FormattableString.Invariant(
            $"f{pilot.frame} t{v.levelTime:F1} ts{v.timeScale:F1} {v.scene} {profile.name} flying={flying} hp={v.health:F2} pos=({pos.X:F0},{pos.Y:F0},{pos.Z:F0}) target={(hasTarget ? t.name : "-")} d={(hasTarget ? Vector3.Distance(t.position, pos) : 0):F0} dy={(hasTarget ? pos.Y - t.position.Y : 0):F0} m={(v.inLevel ? v.missiles : 0)} e={pilot.flightControl.lastElev:F1} yerr={pilot.flightControl.lastYawErr:F1} aim={pilot.flightControl.aimFrames} spot={plan.spotValid} fight={plan.fighting} known={v.enemies.Count} stick=({s.stick.X:F2},{s.stick.Y:F2}) tilt=({s.tilt.X:F2},{s.tilt.Y:F2}) fire={s.fire} sight={v.enemyOnSight} screens={screens}"));
    }
}
