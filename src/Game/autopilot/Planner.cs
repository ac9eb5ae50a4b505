using System.Numerics;

namespace RotorStrike.Game.Piloting;

/// <summary>
/// What the bot goes for: the next target (a health pickup when hurt, the mission's own kinds first, guns close by
/// next), the place to fight it from, when to leave one it cannot reach, and how many missiles it is worth.
/// </summary>
public sealed class Planner
{
    /// <summary>Frames between two choices of target.</summary>
    const int RetargetFrames = 30;

    /// <summary>Below this share of health a pickup comes first.</summary>
    const float HealBelow = 0.5f;

    /// <summary>Metres a target of no use to the mission counts farther than it is: a gun that shoots, and anything else.</summary>
    const float OffMissionDetour = 60f, NoThreatDetour = 400f;

    /// <summary>Metres the target being fought counts nearer: switching costs the aim.</summary>
    const float StayBonus = 40f;

    /// <summary>Metres a target left for a while counts farther.</summary>
    const float AvoidDetour = 300f;

    /// <summary>A pickup inside a launcher's waking range (plus this margin) or this near a gun is a detour of so many metres.</summary>
    const float PickupWakeMargin = 8f, PickupLauncherDetour = 200f, PickupGunNear = 40f, PickupGunDetour = 60f;

    /// <summary>Frames without the cross-hair near the target before it is left, with a firing place and without one.</summary>
    const int GiveUpFrames = 300, GiveUpFramesNoPlace = 150;

    /// <summary>Frames a target given up on is left for, with a firing place and without one (a gun in a hollow).</summary>
    const int AvoidFrames = 600, AvoidFramesNoPlace = 1800;

    /// <summary>Missiles fired at a target beyond what its health asks for (some miss).</summary>
    const int MissileSpare = 2;

    /// <summary>Missiles always kept back, and for every soldier still about.</summary>
    const int MissilesKept = 6, MissilesPerSoldier = 3;

    /// <summary>Range at which the bot turns from travelling to fighting, metres.</summary>
    public const float Engage = 100f;

    /// <summary>Distance to the firing place inside which the bot fights from it, and out to which it keeps fighting, metres.</summary>
    const float SpotArrive = 18f, SpotLeave = 40f;

    // ---- the firing place ---------------------------------------------------------------------------------------

    /// <summary>Where the camera sits behind and above the helicopter in a fight, metres.</summary>
    const float CamBack = 18.5f, CamUp = 6.5f;

    /// <summary>Furthest the settled cross-hair looks above or below the horizon, with a margin, degrees.</summary>
    public const float MaxElev = 9f;

    /// <summary>The elevation a firing place is best seen from, degrees.</summary>
    const float IdealElev = 5f;

    /// <summary>Firing places are looked for at this many bearings round the target, and at this many ranges.</summary>
    const int SpotBearings = 24, SpotRanges = 3;

    /// <summary>Ranges of the firing places: a soldier's (from closer in), anyone else's, and outside a launcher's waking range, metres.</summary>
    const float SoldierRange = 22f, SoldierRangeStep = 8f, SpotRange = 42f, SpotRangeStep = 14f, WakeMargin = 6f, WakeRangeStep = 8f;

    /// <summary>How far from the middle of the mission's area a firing place may lie, metres.</summary>
    const float SpotEdge = 94f;

    /// <summary>Sampling round a place for the highest ground under the helicopter, metres.</summary>
    const float SpotFootprint = 6f;

    /// <summary>Least height over the ground at a firing place, metres.</summary>
    const float SpotClearance = 6f;

    /// <summary>Scoring of a firing place: the range preferred (and inside which any is fine), per metre off it, per metre above the ideal height, per metre of way there.</summary>
    const float PreferredRange = 56f, AnyRangeInside = 40f, RangeCost = 0.3f, HeightCost = 1.5f, WayCost = 0.15f;

    /// <summary>Another gun counts against a place inside this range, by so much a metre nearer (a boss more).</summary>
    const float OtherGunReach = 95f, OtherGunCost = 1.5f, OtherBossCost = 2.5f;

    /// <summary>A place inside another launcher's waking range (plus a margin) costs this much: its missiles cannot be slid away from.</summary>
    const float OtherLauncherCost = 400f;

    /// <summary>The height above a thing's base the guns and the eye look at, metres.</summary>
    public const float BodyHeight = 1.5f;

    int retarget;
    int unseen, avoidUntil, avoid;
    int missilesAtTarget, missileBudget;
    int spotFor;

    /// <summary>The target's id; 0 for none.</summary>
    public int target { get; private set; }

    public ContactKind targetKind { get; private set; }

    /// <summary>A place to fight the target from is found.</summary>
    public bool spotValid { get; private set; }

    public Vector3 spot { get; private set; }
    public float spotRange { get; private set; }

    /// <summary>The place's bearing from the target, degrees clockwise from +z.</summary>
    public float spotBearing { get; private set; }

    /// <summary>In range of the target (or at its firing place): fighting, not travelling.</summary>
    public bool fighting { get; private set; }

    public void SceneLoaded()
    {
        target = 0;
        spotValid = false;
        fighting = false;
        unseen = 0;
        avoid = 0;
    }

    /// <summary>The target as the view knows it this frame; false without one, or when it is gone from the view.</summary>
    public bool Target(IPilotView view, out Contact thing) => Find(view, targetKind, target, out thing);

    static bool Find(IPilotView v, ContactKind kind, int id, out Contact thing)
    {
        thing = default;
        if (id == 0) return false;
        var list = kind == ContactKind.Enemy ? v.enemies : kind == ContactKind.Area ? v.areas : v.pickups;
        for (var i = 0; i < list.Count; i++)
            if (list[i].id == id)
            {
                thing = list[i];
                return true;
            }
        return false;
    }

    /// <summary>Chooses a target every second, and at once when there is none or it has gone; plans where to fight it from.</summary>
    public void Update(IPilotView v, Vector3 pos, int frame)
    {
        if (retarget-- <= 0 || target == 0 || !Target(v, out var current) || !current.alive)
        {
            var was = target;
            Choose(v, pos, frame);
            retarget = RetargetFrames;
            if (target != was) { unseen = 0; fighting = false; missilesAtTarget = 0; }
            if (target != 0 && targetKind == ContactKind.Enemy && Target(v, out var foe) && foe.known) Plan(v, pos, foe);
            else { spotValid = false; spotFor = 0; }
        }
    }

    /// <summary>The place goes with a target that moves: the same bearing and range from it.</summary>
    public void Follow(in Contact foe)
    {
        if (!spotValid || !foe.moves) return;
        var b = spotBearing * MathF.PI / 180f;
        var tp = foe.position;
        spot = new Vector3(tp.X + MathF.Sin(b) * spotRange, spot.Y, tp.Z + MathF.Cos(b) * spotRange);
    }

    /// <summary>With a firing place found, fight from there; without one, wherever the target is in range.</summary>
    public void Engagement(in Contact t, float toSpot, float dist) =>
        fighting = spotValid && Shoots(t) ? toSpot < (fighting ? SpotLeave : SpotArrive) : dist < Engage;

    /// <summary>Counts frames without the cross-hair near the target; too many, and the target is left for a while.</summary>
    public void Aimed(bool near, int frame)
    {
        // Ten seconds without the cross-hair on it (behind a ridge, too small): leave it for a while. One with no
        // firing place at all (in a hollow) is left sooner and for longer: the gun cannot reach it.
        unseen = near ? 0 : unseen + 1;
        if (unseen > (spotValid ? GiveUpFrames : GiveUpFramesNoPlace))
        {
            unseen = 0;
            avoid = target;
            avoidUntil = frame + (spotValid ? AvoidFrames : AvoidFramesNoPlace);
            retarget = 0;
        }
    }

    /// <summary>
    /// Whether a missile at <paramref name="foe"/> is worth it: enough for the target as it was when the first went
    /// and two that miss, no more; and some kept back for soldiers. Counts it when it is.
    /// </summary>
    public bool Missile(IPilotView v, in Contact foe)
    {
        var kind = foe.state;
        if (missilesAtTarget == 0) missileBudget = (int)MathF.Ceiling(foe.health / foe.missileDamage) + MissileSpare;
        if (missilesAtTarget >= missileBudget) return false;
        // The gun cannot reach a gun with no firing place (in a hollow) nor hit a soldier well: missiles are kept
        // for those, and the rest fire only while more are left.
        if (kind != HealthStates.terrorist && spotValid && v.missiles <= MissilesKept + SoldierReserve(v)) return false;
        missilesAtTarget++;
        return true;
    }

    /// <summary>Missiles to keep for the soldiers still about.</summary>
    static int SoldierReserve(IPilotView v)
    {
        var n = 0;
        var list = v.enemies;
        for (var i = 0; i < list.Count; i++)
            if (list[i].known && list[i].state == HealthStates.terrorist && list[i].alive) n++;
        return MissilesPerSoldier * n;
    }

    void Choose(IPilotView v, Vector3 pos, int frame)
    {
        if (v.health < HealBelow && SafestPickup(v, pos) is { } heal)
        {
            Set(ContactKind.Pickup, heal);
            return;
        }
        // Detect areas are the goal where the mission counts them: straight in, sliding out of the way of the
        // guards' bullets, is quicker than fighting every guard first.
        if (v.missionDetects && Nearest(v.areas, pos) is { } goal)
        {
            Set(ContactKind.Area, goal);
            return;
        }
        var best = 0;
        var bestScore = float.MaxValue;
        var list = v.enemies;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!e.alive) continue;
            var d = Vector3.Distance(e.position, pos);
            if (e.id == avoid && frame < avoidUntil) d += AvoidDetour;
            // The mission's own kinds first, and any gun close enough to reach the helicopter; a boss only when
            // the mission wants one (it takes long to bring down).
            float score;
            if (e.known && v.MissionCounts(e.state)) score = d;
            else if (Shoots(e) && !(e.known && e.state == HealthStates.Boss)) score = d + OffMissionDetour;
            else score = d + NoThreatDetour;
            if (target == e.id) score -= StayBonus;
            if (score < bestScore)
            {
                bestScore = score;
                best = e.id;
            }
        }
        if (best != 0) Set(ContactKind.Enemy, best);
        else if (Nearest(v.areas, pos) is { } area) Set(ContactKind.Area, area);
        else Set(ContactKind.Enemy, 0);
    }

    void Set(ContactKind kind, int id)
    {
        targetKind = kind;
        target = id;
    }

    /// <summary>The pickup nearest by the way there, counting a launcher's waking range and a gun close by as a detour.</summary>
    static int? SafestPickup(IPilotView v, Vector3 pos)
    {
        int? best = null;
        var bestScore = float.MaxValue;
        var pickups = v.pickups;
        var enemies = v.enemies;
        for (var i = 0; i < pickups.Count; i++)
        {
            var pickup = pickups[i];
            if (!pickup.alive) continue;
            var p = pickup.position;
            var score = Vector3.Distance(p, pos);
            for (var j = 0; j < enemies.Count; j++)
            {
                var e = enemies[j];
                if (!e.alive || !Shoots(e)) continue;
                var d = Vector3.Distance(e.position, p);
                var w = e.wakeRange;
                if (w > 0f && d < w + PickupWakeMargin) score += PickupLauncherDetour;
                else if (w == 0f && d < PickupGunNear) score += PickupGunDetour;
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = pickup.id;
            }
        }
        return best;
    }

    static int? Nearest(IReadOnlyList<Contact> list, Vector3 pos)
    {
        int? best = null;
        var bestD = float.MaxValue;
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].alive) continue;
            var d = Vector3.DistanceSquared(list[i].position, pos);
            if (d < bestD)
            {
                bestD = d;
                best = list[i].id;
            }
        }
        return best;
    }

    /// <summary>
    /// Picks the place to fight <paramref name="t"/> from: round it at a few ranges, one low enough over the ground
    /// for the cross-hair to reach the target, with the ground clear between the camera and the target, out of
    /// the reach of the other guns (or behind a hill from them), and not far to go.
    /// </summary>
    void Plan(IPilotView v, Vector3 pos, in Contact t)
    {
        var a = v.AimPoint(t);
        var best = float.MaxValue;
        // The place in use stays unless another is clearly better: going back and forth between two costs more.
        if (spotValid && spotFor == t.id)
        {
            var dir = new Vector2(MathF.Sin(spotBearing * MathF.PI / 180f), MathF.Cos(spotBearing * MathF.PI / 180f));
            best = SpotScore(v, pos, t, a, dir, spotRange, out var y);
            if (best < float.MaxValue) spot = spot with { Y = y };
        }
        else spotValid = false;
        spotFor = t.id;
        // Small targets (soldiers) from closer in; a missile launcher from outside the range it wakes at.
        var small = t.state == HealthStates.terrorist;
        var wake = t.wakeRange;
        for (var ri = 0; ri < SpotRanges; ri++)
        {
            var r = small ? SoldierRange + ri * SoldierRangeStep : MathF.Max(SpotRange + ri * SpotRangeStep, wake + WakeMargin + ri * WakeRangeStep);
            for (var k = 0; k < SpotBearings; k++)
            {
                var ang = k * (MathF.PI * 2f / SpotBearings);
                var dir = new Vector2(MathF.Sin(ang), MathF.Cos(ang));
                var score = SpotScore(v, pos, t, a, dir, r, out var y);
                if (score < best)
                {
                    best = score;
                    spot = new Vector3(a.X + dir.X * r, y, a.Z + dir.Y * r);
                    spotRange = r;
                    spotBearing = ang * 180f / MathF.PI;
                    spotValid = true;
                }
            }
        }
    }

    static float SpotScore(IPilotView v, Vector3 pos, in Contact t, Vector3 a, Vector2 dir, float r, out float y)
    {
        y = 0f;
        var p = new Vector3(a.X + dir.X * r, 0f, a.Z + dir.Y * r);
        if (MathF.Abs(p.X) > SpotEdge || MathF.Abs(p.Z) > SpotEdge) return float.MaxValue;
        var g = MathF.Max(v.seaLevel, v.Ground(p));
        for (var i = 0; i < 4; i++)
        {
            var o = new Vector3(i < 2 ? (i == 0 ? SpotFootprint : -SpotFootprint) : 0f, 0f, i >= 2 ? (i == 2 ? SpotFootprint : -SpotFootprint) : 0f);
            g = MathF.Max(g, v.Ground(p + o));
        }
        var camDist = r + CamBack;
        var tan = MathF.Tan(MaxElev * MathF.PI / 180f);
        var hi = a.Y + camDist * tan - CamUp;
        var ideal = a.Y + camDist * MathF.Tan(IdealElev * MathF.PI / 180f) - CamUp;
        y = MathF.Max(g + SpotClearance, ideal);
        if (y > hi) return float.MaxValue;
        // The camera's line to the target must clear the ground, and the camera itself must be in the open.
        var eye = new Vector3(p.X + dir.X * CamBack, y + CamUp, p.Z + dir.Y * CamBack);
        if (!Clear(v, eye, a, 1f)) return float.MaxValue;
        var score = (r < AnyRangeInside ? 0f : MathF.Abs(r - PreferredRange) * RangeCost) + (y - ideal) * HeightCost
            + Vector2.Distance(new Vector2(pos.X, pos.Z), new Vector2(p.X, p.Z)) * WayCost;
        var at = new Vector3(p.X, y, p.Z);
        var enemies = v.enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e.id == t.id || !e.alive || !Shoots(e)) continue;
            var ep = e.position;
            var d = Vector2.Distance(new Vector2(ep.X, ep.Z), new Vector2(p.X, p.Z));
            // Another launcher's homing missiles cannot be slid away from: never within its waking range.
            var w = e.wakeRange;
            if (w > 0f && d < w + WakeMargin) score += OtherLauncherCost;
            if (d > OtherGunReach) continue;
            if (!Clear(v, at, ep + new Vector3(0, BodyHeight, 0), 0f)) continue;
            score += (OtherGunReach - d) * (e.known && e.state == HealthStates.Boss ? OtherBossCost : OtherGunCost);
        }
        return score;
    }

    /// <summary>Whether the ground stays below the straight line from <paramref name="from"/> to <paramref name="to"/> by <paramref name="margin"/>.</summary>
    public static bool Clear(IPilotView v, Vector3 from, Vector3 to, float margin)
    {
        var d = Vector3.Distance(from, to);
        var n = Math.Clamp((int)(d / 4f), 2, 40);
        for (var i = 0; i < n; i++)
        {
            var q = Vector3.Lerp(from, to, i / (float)n);
            if (v.Ground(q) > q.Y - margin) return false;
        }
        return true;
    }

    /// <summary>Whether a thing fires back; one whose kind is not known is taken to.</summary>
    public static bool Shoots(in Contact c) => !c.known || c.state is HealthStates.Turret or HealthStates.Boss or HealthStates.Ships or HealthStates.terrorist;
}
