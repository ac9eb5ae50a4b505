/*
 * Flies each requested level once per seed in a new world and reports how much ground, land and
 * obstruction the chase camera showed. Run reads the options, calls Fly for each pair and prints a
 * row from the probe it returns. During a flight, Classify adds each sampled frame to static
 * counters and lists that span the whole run, and Run prints their summary after the last flight.
 */
using System.Globalization;
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game;
using RotorStrike.Game.Testing;

namespace RotorStrike.Benchmarks;

/// <summary>
/// Not a timing: flies levels under the autopilot and prints what the chase camera framed (`framing` on the command
/// line, then level numbers, `--seeds "1 2"`, `--seconds N` of play, and `--rig POS,ROT,OX,OY,OZ,CAMZ` to try other rig
/// values: smoothStepPos, smoothStepRot, mainOffset and camZoffset). `--trace` adds a line every half second.
/// </summary>
static class FramingReport
{
    /// <summary>
    /// Parsing starts at index 1, after the command word. An option that takes a value consumes the
    /// following argument, and anything unrecognised must parse as a level number. With no levels
    /// given, 1 to 15 are flown.
    /// </summary>
    public static int Run(string[] args)
    {
        var levels = new List<int>();
        var seeds = new List<int> { 1 };
        var seconds = 60f;
        float[]? rig = null;
        var trace = false;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seeds": seeds = [.. args[++i].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)]; break;
                case "--seconds": seconds = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                // Fly reads six values by position: two smoothing steps, the three offset
                // coordinates, then the camera's z offset.
                case "--rig": rig = [.. args[++i].Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture))]; break;
                case "--trace": trace = true; break;
                default: levels.Add(int.Parse(args[i], CultureInfo.InvariantCulture)); break;
            }
        }
        if (levels.Count == 0) levels.AddRange(Enumerable.Range(1, 15));
        Console.WriteLine("level    seed  frames  ground  <1/5   land  <1/5   covered  nearest  first covered");
        int totalFrames = 0, totalSky = 0, totalCovered = 0, totalLandless = 0;
        foreach (var level in levels)
            foreach (var seed in seeds)
            {
                var p = Fly(level, seed, seconds, rig, trace);
                totalFrames += p.frames;
                totalSky += p.skyFrames;
                totalLandless += p.landlessFrames;
                totalCovered += p.coveredFrames;
                Console.WriteLine(FormattableString.Invariant(
                    $"Level{level:00}  {seed,-4}  {p.frames,6}  {p.GroundShare,6:F2}  {p.SkyShare,5:F2}  {p.LandShare,4:F2}  {p.LandlessShare,5:F2}  {p.coveredFrames,7}  {p.nearestClearance,7:F3}  {(float.IsNaN(p.firstCovered) ? "-" : $"{p.firstCovered:F1} s by {p.firstCoveredBy}")}"));
            }
        // Sorting lets the percentiles be read by index: with 1000 samples, p95 is entry 950. The
        // two lists are sorted separately, so equal indexes no longer belong to the same frame.
        yawLags.Sort();
        pitches.Sort();
        if (yawLags.Count > 0)
            Console.WriteLine(FormattableString.Invariant(
                $"yaw lag of the camera behind the heading: median {yawLags[yawLags.Count / 2]:F1}, p95 {yawLags[(int)(yawLags.Count * 0.95)]:F1}, max {yawLags[^1]:F1} degrees; camera pitch p5 {pitches[(int)(pitches.Count * 0.05)]:F1}, p95 {pitches[(int)(pitches.Count * 0.95)]:F1}"));
        Console.WriteLine(FormattableString.Invariant(
            $"why: {sky} sky frames, {skyLookingUp} with the camera over 11 degrees up; {landless} landless, {landlessOverSea} over the sea, {landlessLookingUp} over land looking up"));
        Console.WriteLine(FormattableString.Invariant(
            $"all: {totalFrames} frames, {totalSky / (double)Math.Max(1, totalFrames):F3} with less than a fifth of ground, {totalLandless / (double)Math.Max(1, totalFrames):F3} with less than a fifth of land, {totalCovered} covered ({totalCovered / (double)Math.Max(1, totalFrames):F3})"));
        return 0;
    }

    /// <summary>
    /// Ticks at 30 frames a second until the autopilot has a result, enough frames are sampled or
    /// the frame limit is reached, whichever comes first.
    /// </summary>
    static FramingProbe Fly(int level, int seed, float seconds, float[]? rig, bool trace)
    {
        // Game state is held in statics, so it is reset before each new world is built.
        GameStatics.Reset();
        var world = new World(new WorldOptions { Seed = seed, Settings = SettingsStore.InMemory() });
        GameScenes.Register(world);
        world.Graphics.SetScreenSize(1280, 720);
        var pilot = new Autopilot(world, null, seed: seed);
        world.Input.source = pilot;
        world.Scenes.LoadNow(LevelScenes.NameOf(level));
        var probe = new FramingProbe(world);
        var applied = false;
        // Allows 30 seconds beyond the requested play for frames the probe doesn't sample: 60
        // seconds gives a limit of 2700 ticks for 1800 samples.
        var limit = (int)((seconds + 30f) * 30f);
        var sampled = 0;
        for (var i = 0; i < limit && pilot.result == null && sampled < seconds * 30f; i++)
        {
            world.Tick(1f / 30f);
            // The rig values can only be set once the player's helicopter exists, so this is tried
            // after each tick until it succeeds once.
            if (rig != null && !applied && GameController.Static?.playerObj is { } heli)
            {
                var r = world.FindObjectOfType<CameraController>()!;
                r.smoothStepPos = rig[0];
                r.smoothStepRot = rig[1];
                r.mainOffset = new Vector3(rig[2], rig[3], rig[4]);
                heli.GetComponent<PlayerControl>()!.camZoffset = rig[5];
                applied = true;
            }
            if (!probe.Sample()) continue;
            sampled++;
            Classify(world, probe);
            // Every 15th sample is half a second of play; frames with too little clearance are
            // traced as well, whatever their number.
            if (trace && (sampled % 15 == 0 || probe.lastClearance < FramingProbe.ClearRadiusOfHeight)) Trace(world, probe, level);
        }
        return probe;
    }

    /// <summary>Why frames show little: the camera looking above its settled range, or open sea below.</summary>
    static readonly List<float> yawLags = [], pitches = [];

    /// <summary>
    /// Totals over all flights of the run; Fly doesn't clear them.
    /// </summary>
    public static int skyLookingUp, sky, landless, landlessOverSea, landlessLookingUp, covered;

    /// <summary>
    /// Needs a main camera and a player helicopter, so it is called only for frames the probe
    /// accepted.
    /// </summary>
    static void Classify(World world, FramingProbe probe)
    {
        var cam = world.Graphics.mainCamera!;
        var pitch = cam.transform.eulerAngles.X;
        // Brings the angle into a signed range where negative means looking up: 345 becomes -15,
        // which counts as up, while 350 becomes -10, which doesn't.
        if (pitch > 180f) pitch -= 360f;
        var up = pitch < -11f;
        var heli = GameController.Static!.playerObj!.transform.position;
        // Looks straight down from the helicopter, up to 500 units. Hitting nothing counts as sea,
        // just like hitting the water object.
        var overSea = !world.Physics.Raycast(heli, -Vector3.UnitY, out var hit, 500f, 1 << GameLayers.Default, QueryTriggerInteraction.Ignore) || hit.collider?.gameObject.name == SceneNames.Water;
        if (probe.lastGround < FramingProbe.LittleGround) { sky++; if (up) skyLookingUp++; }
        // Sea is tested first, so a landless frame over the sea isn't also counted as looking up.
        // One over land with a level camera raises only the landless total.
        if (probe.lastLand < FramingProbe.LittleGround) { landless++; if (overSea) landlessOverSea++; else if (up) landlessLookingUp++; }
        if (probe.lastClearance < FramingProbe.ClearRadiusOfHeight) covered++;
        var hf = GameController.Static!.playerObj!.transform.forward;
        var cf = cam.transform.forward;
        // The angle between the two forward directions seen from above, taken from their cross and
        // dot products, so it stays within 0 to 180 with no jump at north. Heading along +Z with
        // the camera along +X gives 90.
        var yawLag = MathF.Abs(MathF.Atan2(hf.X * cf.Z - hf.Z * cf.X, hf.X * cf.X + hf.Z * cf.Z)) * 180f / MathF.PI;
        yawLags.Add(yawLag);
        pitches.Add(pitch);
    }

    static void Trace(World world, FramingProbe probe, int level)
    {
        var heli = GameController.Static!.playerObj!;
        var pc = heli.GetComponent<PlayerControl>()!;
        var cam = world.Graphics.mainCamera!;
        var e = heli.transform.eulerAngles;
        var ce = cam.transform.eulerAngles;
        static float Signed(float a) => a > 180f ? a - 360f : a;
        var t = pc.camTarget!;
        var rig = world.FindObjectOfType<CameraController>()!;
        // Rebuilds the spot the rig is heading for from the camera target, so the lag is how far
        // the rig is from it, in world axes.
        var wanted = t.position + rig.transform.up * rig.height - t.forward * rig.distance;
        var lag = rig.transform.position - wanted;
        // Only the helicopter's yaw is undone, so the camera's offset reads as sideways, up and
        // along the heading, unaffected by the helicopter's pitch or bank.
        var rel = Vector3.Transform(cam.transform.position - heli.transform.position, Quaternion.Inverse(Mathx.Euler(0, e.Y, 0)));
        Console.WriteLine(FormattableString.Invariant(
            $"  L{level:00} t {world.Time.levelTime,6:F1}  y {heli.transform.position.Y,5:F1}  pitch {Signed(e.X),6:F1}  cam pitch {Signed(ce.X),6:F1}  camT ({t.localPosition.Y:F2},{t.localPosition.Z:F2})  bendZ {pc.bendZ,6:F1}  stick ({pc.horizontal1:F2},{pc.Vertical1:F2}) tilt {pc.RemapVertical2:F2}  lag ({lag.X:F1},{lag.Y:F1},{lag.Z:F1}) camrel ({rel.X:F1},{rel.Y:F1},{rel.Z:F1}) ground {probe.lastGround:F2} clear {probe.lastClearance:F3} by {probe.lastBy}"));
    }
}
