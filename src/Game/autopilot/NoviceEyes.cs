using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Piloting;

namespace RotorStrike.Game;

/// <summary>
/// A person's eyes on the screen. What is inside the camera's view and not behind the land (a line of sight over
/// the height field) is seen for what it is; the radar's blips say where the other enemies are, not what; the HUD
/// gives health, the mission, the missiles, the area warning and the cross-hair's colour. What is out of sight is
/// remembered as it was last seen: an enemy by its blip, a pickup or an area where it lay until its place is in view
/// again without it. Bullets and missiles in flight are not read. Everything reaches the mind a reaction time late:
/// each frame's glimpse goes into a delay line, and the view shows the one taken that long ago.
/// </summary>
sealed class NoviceEyes : IPilotEyes
{
    /// <summary>Glimpses the delay line keeps: a reaction time's worth at well over the game's frame rates.</summary>
    const int LineLength = 64;

    /// <summary>How far the cross-hair's ray is followed, metres.</summary>
    const float CrosshairRange = 400f;

    /// <summary>The last metres of a line of sight (the thing's own footing) do not hide it.</summary>
    const float SightSlack = 2f;

    /// <summary>Metres between two looks at the land's height along a line of sight, and the most looks on one line.</summary>
    const float SightStep = 2f;

    const int SightSamples = 200;

    /// <summary>An area's beacon is seen this high over its ground, metres: a column of light seen from far off.</summary>
    const float BeaconHeight = 20f;

    /// <summary>Over a remembered place, this near, one knows it is not there any more, metres.</summary>
    const float OverThePlace = 12f;

    readonly World world;
    readonly float delay;
    readonly Glimpse[] line = new Glimpse[LineLength];
    readonly Glimpse nothing = new();
    int head, filled;
    Glimpse shown;

    readonly VexaEventHandler onSight;
    bool sight;

    readonly List<GameObject> enemyList = [], areaList = [], pickupList = [];
    readonly Dictionary<GameObject, int> ids = new(512);
    readonly Dictionary<int, Contact> seen = new(512);
    readonly List<int> forget = [];
    readonly List<VexaButton> found = [];
    RadarDisplayer? radar;
    ThreatWarning? warning;
    FlareGauge? flareGauge;
    ObjectiveMarkers? markers;
    TargetCard? card;
    TerrainCollider? terrain;
    float sea;

    public NoviceEyes(World world, float reactionSeconds)
    {
        this.world = world;
        delay = reactionSeconds;
        for (var i = 0; i < line.Length; i++) line[i] = new Glimpse();
        shown = nothing;
        onSight = (sender, _) => sight = sender is true;
    }

    public void SceneLoaded()
    {
        VexaEvents.isEnemyOnSight -= onSight;
        VexaEvents.isEnemyOnSight += onSight;
        sight = false;
        filled = 0;
        shown = nothing;
        enemyList.Clear();
        areaList.Clear();
        pickupList.Clear();
        ids.Clear();
        seen.Clear();
        radar = null;
        warning = null;
        flareGauge = null;
        markers = null;
        card = null;
        terrain = null;
    }

    // PERF: every frame; glimpses and their lists are reused round the line.
    public void BeginFrame()
    {
        var now = world.Time.realtimeSinceStartup;
        var g = line[head];
        head = (head + 1) % LineLength;
        if (filled < LineLength) filled++;
        Look(g, now);
        // The newest glimpse that is a reaction time old; nothing yet when the scene is younger than that.
        shown = filled == LineLength ? line[head] : nothing;
        for (var k = 1; k <= filled; k++)
        {
            var old = line[(head - k + LineLength) % LineLength];
            if (old.time <= now - delay + 1e-4f)
            {
                shown = old;
                break;
            }
        }
    }

    public void BeforeFlight() { }

    void Look(Glimpse g, float now)
    {
        g.Clear();
        g.time = now;
        var t = world.Time;
        g.scene = world.Scenes.ActiveSceneName;
        g.width = world.Graphics.screenWidth;
        g.height = world.Graphics.screenHeight;
        g.frameTime = t.deltaTime;
        g.levelTime = t.levelTime;
        g.timeScale = t.timeScale;
        g.tiltSign = GameSettings.TiltSign;
        var hud = Vexa_InGameUiController.Static is { IsDestroyed: false } h ? h : null;
        var gc = GameController.Static is { IsDestroyed: false } c ? c : null;
        g.inLevel = hud != null && gc != null;
        g.health = GameController.PlayerRemainingHealth;
        g.sight = sight;
        if (!g.inLevel)
        {
            AnywhereButtons(g.buttons[(int)Panel.Anywhere]);
            return;
        }
        g.controlMode = Shown(hud!.AceelMenu);
        g.touchToComplete = hud.TouchToComplete;
        g.finish = Shown(hud.LevelFinishMenu);
        g.continueOffer = Shown(hud.watchvedio);
        g.fail = Shown(hud.GameEndMenu);
        g.hud = Shown(hud.HudMenu);
        g.outOfArea = Shown(hud.OutOfMissionAreaDisplay);
        g.missiles = hud.NumberOfMissiles;
        g.mission = gc!.PresentMission;
        ReadWarning(g, hud);
        if (g.finish) PanelButtons(hud.LevelFinishMenu!, g.buttons[(int)Panel.Finish]);
        if (g.fail) PanelButtons(hud.GameEndMenu!, g.buttons[(int)Panel.Fail]);
        if (g.continueOffer) PanelButtons(hud.watchvedio!, g.buttons[(int)Panel.ContinueOffer]);
        var player = gc.PlayerScript is { IsDestroyed: false } p ? p : null;
        g.flying = player is { currenPlayerState: playerStates.alive };
        if (!g.flying) return;
        var me = player!.transform;
        g.position = me.position;
        g.forward = me.forward;
        g.right = me.right;
        g.slideSpeed = player.HorizontalSpeed;
        // Every thing that could be on screen, looked for again each frame: a new one is seen the moment it shows.
        Rescan();
        var cam = world.Graphics.mainCamera;
        g.hasCamera = cam != null;
        if (cam == null) return;
        g.eye = cam.transform.position;
        g.eyeForward = cam.transform.forward;
        var ray = cam.ScreenPointToRay(new Vector2(g.width * 0.5f, g.height * 0.5f));
        var crosshair = world.Physics.Raycast(ray.origin, ray.direction, out var hit, CrosshairRange);
        SeeAll(g, cam, ContactKind.Enemy, enemyList, crosshair, hit.point);
        SeeAll(g, cam, ContactKind.Area, areaList, crosshair, hit.point);
        SeeAll(g, cam, ContactKind.Pickup, pickupList, crosshair, hit.point);
        ReadRadar(g, me);
        ReadCues(g, hud);
        Remember(g, cam);
    }

    void Rescan()
    {
        enemyList.Clear();
        areaList.Clear();
        pickupList.Clear();
        var all = world.Objects;
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsDestroyed || !o.activeInHierarchy) continue;
            if (o.GetComponent<HealthController>() is { isPlayer: false } && o.CompareTag(SceneNames.Enemy)) enemyList.Add(o);
            else if (o.name.Contains(SceneNames.Area, StringComparison.Ordinal) && o.GetComponent<SphereCollider>() is { isTrigger: true }) areaList.Add(o);
            else if (o.name.Contains(SceneNames.HealthPickup, StringComparison.Ordinal) && o.GetComponent<Collider>() is { isTrigger: true }) pickupList.Add(o);
            if (terrain == null && o.CompareTag(SceneNames.Terrain) && o.GetComponent<TerrainCollider>() is { } tc) terrain = tc;
            if (o.CompareTag(SceneNames.Water)) sea = o.transform.position.Y;
            if (radar == null && o.GetComponent<RadarDisplayer>() is { } r) radar = r;
        }
    }

    /// <summary>Takes down every thing of a kind that is on screen and in the open, as it is.</summary>
    void SeeAll(Glimpse g, Camera cam, ContactKind kind, List<GameObject> list, bool crosshair, Vector3 hitPoint)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (!ExpertEyes.Alive(go)) continue;
            var aim = ExpertEyes.AimPointOf(go);
            var look = kind == ContactKind.Area ? go.transform.position + new Vector3(0f, BeaconHeight, 0f) : aim;
            if (!OnScreen(cam, g.eye, look)) continue;
            var h = go.GetComponent<HealthController>();
            var state = h?.presentState ?? default;
            var contact = new Contact
            {
                id = Id(go),
                kind = kind,
                known = true,
                state = state,
                alive = true,
                name = go.name,
                position = go.transform.position,
                // No bar over an enemy says how much it has left.
                health = 1f,
                missileDamage = h != null ? HealthController.MissileDamage(state) : 0f,
                moves = h != null && go.GetComponent<EnemyMover>() != null,
                launcher = go.name.Contains("Launcher", StringComparison.Ordinal),
                // How near a launcher wakes is nothing the screen shows.
                wakeRange = 0f,
            };
            var miss = float.MaxValue;
            if (crosshair && go.GetComponent<Collider>() is { isTrigger: false } body) miss = Vector3.Distance(body.ClosestPoint(hitPoint), hitPoint);
            g.Add(contact, aim, miss);
            seen[contact.id] = contact;
        }
    }

    /// <summary>Inside the camera's view and not behind the land.</summary>
    bool OnScreen(Camera cam, Vector3 eye, Vector3 point)
    {
        var v = cam.WorldToViewportPoint(point);
        if (v.Z <= cam.nearClipPlane || v.Z >= cam.farClipPlane || v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f) return false;
        return !LandBetween(eye, point);
    }

    /// <summary>The land rises above the straight line from the eye to the point (short of the point's own footing).</summary>
    bool LandBetween(Vector3 eye, Vector3 point)
    {
        if (terrain == null) return false;
        var to = point - eye;
        var d = to.Length() - SightSlack;
        if (d <= 0f) return false;
        var n = Math.Clamp((int)MathF.Ceiling(d / SightStep), 1, SightSamples);
        var step = Vector3.Normalize(to) * (d / n);
        for (var i = 1; i <= n; i++)
        {
            var q = eye + step * i;
            var ground = terrain.SampleHeight(q);
            if (!float.IsNaN(ground) && ground > q.Y) return true;
        }
        return false;
    }

    /// <summary>
    /// The missile warning as the HUD gives it: whether it sounds, and how near the soonest ring has closed (its time to
    /// impact); and the flare button's count and ring. Switched off in the settings, the warning tells nothing.
    /// </summary>
    void ReadWarning(Glimpse g, Vexa_InGameUiController hud)
    {
        warning ??= hud.gameObject.GetComponentInChildren<ThreatWarning>(true);
        flareGauge ??= hud.gameObject.GetComponentInChildren<FlareGauge>(true);
        g.missileSeconds = float.PositiveInfinity;
        if (warning is { IsDestroyed: false, on: true, isSounding: true } w && w.gameObject.activeInHierarchy)
        {
            g.missileWarning = true;
            foreach (var m in w.Markers) g.missileSeconds = MathF.Min(g.missileSeconds, m.timeToImpact);
        }
        g.flareReady = flareGauge is { IsDestroyed: false, launcher: { Ready: true } };
    }

    /// <summary>
    /// What the HUD's cues tell: the objective markers say where the nearest three of the mission's targets are (an
    /// arrow and a distance, on screen or off, over hills too) and that they count; an open detect area's marker says
    /// where it is; the target card says how much health the enemy under the cross-hair has left. Switched off in the
    /// settings, they tell nothing.
    /// </summary>
    void ReadCues(Glimpse g, Vexa_InGameUiController hud)
    {
        markers ??= hud.gameObject.GetComponentInChildren<ObjectiveMarkers>(true);
        card ??= hud.gameObject.GetComponentInChildren<TargetCard>(true);
        if (markers is { IsDestroyed: false, on: true } m && m.gameObject.activeInHierarchy)
        {
            foreach (var t in m.Targets)
            {
                var go = t.target;
                if (go == null || go.IsDestroyed || !go.activeInHierarchy) continue;
                var id = Id(go);
                if (go.GetComponent<HealthController>() is { } h)
                {
                    var seenBefore = seen.TryGetValue(id, out var known) && known.known;
                    var c = new Contact
                    {
                        id = id,
                        kind = ContactKind.Enemy,
                        known = true,
                        state = h.presentState,
                        alive = true,
                        name = go.name,
                        position = go.transform.position,
                        health = seenBefore ? known.health : 1f,
                        missileDamage = HealthController.MissileDamage(h.presentState),
                        moves = go.GetComponent<EnemyMover>() != null,
                        launcher = go.name.Contains("Launcher", StringComparison.Ordinal),
                    };
                    if (g.Has(ContactKind.Enemy, id) && g.Known(ContactKind.Enemy, id)) continue;
                    g.Put(c, ExpertEyes.AimPointOf(go), float.MaxValue);
                    seen[id] = c;
                }
                else if (!g.Has(ContactKind.Area, id))
                {
                    var c = new Contact { id = id, kind = ContactKind.Area, known = true, alive = true, name = go.name, position = go.transform.position, health = 1f };
                    g.Put(c, go.transform.position + new Vector3(0f, 1.5f, 0f), float.MaxValue);
                    seen[id] = c;
                }
            }
        }
        if (card is { IsDestroyed: false, on: true, Shown: { } shown } && card.gameObject.activeInHierarchy && !shown.IsDestroyed)
            g.SetHealth(ContactKind.Enemy, Id(shown.gameObject), Mathx.Clamp01(shown.health));
    }

    /// <summary>The radar's blips: where the enemies not on screen are, heading up, and nothing of what they are.</summary>
    void ReadRadar(Glimpse g, Transform me)
    {
        if (radar == null || radar.IsDestroyed || !radar.gameObject.activeInHierarchy || radar.mapScale <= 0f) return;
        var fwd = me.forward;
        var ahead = new Vector2(fwd.X, fwd.Z);
        if (ahead.LengthSquared() < 1e-6f) return;
        ahead = Vector2.Normalize(ahead);
        var right = new Vector2(ahead.Y, -ahead.X);
        var blips = radar.AllObjects;
        for (var i = 0; i < blips.Count; i++)
        {
            var e = blips[i];
            if (e.trans == null || e.blip == null || e.trans == radar.player || e.trans.gameObject.IsDestroyed) continue;
            var b = e.blip;
            if (b.gameObject.IsDestroyed || !b.gameObject.activeInHierarchy || b.localScale.X == 0f) continue;
            // The blip names no one; following the same one from frame to frame is what a player's eye does.
            var id = Id(e.trans.gameObject);
            if (g.Has(ContactKind.Enemy, id)) continue;
            var at = b.localPosition / radar.mapScale;
            var flat = ahead * at.Y + right * at.X;
            var p = new Vector3(g.position.X + flat.X, 0f, g.position.Z + flat.Y);
            p.Y = MathF.Max(Ground(p), sea);
            var before = seen.TryGetValue(id, out var known);
            g.Add(new Contact
            {
                id = id,
                kind = ContactKind.Enemy,
                known = before,
                state = before ? known.state : HealthStates.Turret,
                alive = true,
                name = before ? known.name : "blip",
                position = p,
                health = 1f,
                missileDamage = HealthController.MissileDamage(before ? known.state : HealthStates.Turret),
                moves = before && known.moves,
                launcher = before && known.launcher,
            }, p + new Vector3(0f, Planner.BodyHeight, 0f), float.MaxValue);
        }
    }

    /// <summary>
    /// Pickups and areas out of sight stay where they were seen; one whose place is in view again without it, or
    /// that is not there when the helicopter is over its place, is forgotten.
    /// </summary>
    void Remember(Glimpse g, Camera cam)
    {
        forget.Clear();
        foreach (var (id, c) in seen)
        {
            if (c.kind == ContactKind.Enemy || g.Has(c.kind, id)) continue;
            var look = c.kind == ContactKind.Area ? c.position + new Vector3(0f, BeaconHeight, 0f) : c.position + new Vector3(0f, Planner.BodyHeight, 0f);
            var over = Vector2.Distance(new Vector2(c.position.X, c.position.Z), new Vector2(g.position.X, g.position.Z)) < OverThePlace;
            if (over || OnScreen(cam, g.eye, look)) forget.Add(id);
            else g.Add(c, c.position + new Vector3(0f, Planner.BodyHeight, 0f), float.MaxValue);
        }
        for (var i = 0; i < forget.Count; i++) seen.Remove(forget[i]);
    }

    void AnywhereButtons(List<ButtonSeen> into)
    {
        var all = world.Objects;
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsDestroyed || !o.activeInHierarchy || o.GetComponent<VexaButton>() is not { interactable: true } b || Centre(b) is not { } at) continue;
            into.Add(new ButtonSeen { name = b.name, slot = into.Count, centre = at });
        }
    }

    void PanelButtons(GameObject root, List<ButtonSeen> into)
    {
        found.Clear();
        root.GetComponentsInChildren(found);
        for (var i = 0; i < found.Count; i++)
        {
            var b = found[i];
            if (b.gameObject.activeInHierarchy && b.interactable && Centre(b) is { } at) into.Add(new ButtonSeen { name = b.name, slot = into.Count, centre = at });
        }
    }

    static Vector2? Centre(VexaButton b) => b.gameObject.GetComponent<RectTransform>()?.GetWorldRect().center;

    int Id(GameObject go)
    {
        if (!ids.TryGetValue(go, out var id))
        {
            id = ids.Count + 1;
            ids.Add(go, id);
        }
        return id;
    }

    static bool Shown(GameObject? go) => go != null && !go.IsDestroyed && go.activeInHierarchy;

    // ---- the view: the glimpse of a reaction time ago -----------------------------------------------------------

    public string scene => shown.scene;
    public int screenWidth => shown.width;
    public int screenHeight => shown.height;
    public float clock => world.Time.realtimeSinceStartup;
    public float frameTime => shown.frameTime;
    public float levelTime => shown.levelTime;
    public float timeScale => shown.timeScale;
    public float tiltSign => shown.tiltSign;
    public bool inLevel => shown.inLevel;
    public bool controlModeShown => shown.controlMode;
    public bool touchToComplete => shown.touchToComplete;
    public bool finishShown => shown.finish;
    public bool continueOfferShown => shown.continueOffer;
    public bool failShown => shown.fail;
    public bool hudShown => shown.hud;
    public bool flying => shown.flying;
    public IReadOnlyList<ButtonSeen> Buttons(Panel panel) => shown.buttons[(int)panel];
    public Vector2 Centre(Panel panel, in ButtonSeen button) => button.centre ?? default;
    public float health => shown.health;
    public Missions mission => shown.mission;
    public bool missionDetects => MissionTable.Of(shown.mission).Kind == MissionKind.Detect;
    public bool MissionCounts(HealthStates kind) => MissionTable.Of(shown.mission).BotCounts(kind);
    public int missiles => shown.inLevel ? shown.missiles : int.MaxValue;
    public bool outOfAreaWarning => shown.outOfArea;
    public bool enemyOnSight => shown.sight;
    public Vector3 position => shown.position;
    public Vector3 forward => shown.forward;
    public Vector3 right => shown.right;
    public float slideSpeed => shown.slideSpeed;
    public bool hasCamera => shown.hasCamera;
    public Vector3 eye => shown.eye;
    public Vector3 eyeForward => shown.eyeForward;
    public IReadOnlyList<Contact> enemies => shown.things[(int)ContactKind.Enemy];
    public IReadOnlyList<Contact> areas => shown.things[(int)ContactKind.Area];
    public IReadOnlyList<Contact> pickups => shown.things[(int)ContactKind.Pickup];
    public Vector3 AimPoint(in Contact thing) => shown.aims[(int)thing.kind][thing.slot];
    public float CrosshairMiss(in Contact thing) => shown.misses[(int)thing.kind][thing.slot];

    // The land does not move: what the screen showed of it then it shows now.
    public float Ground(Vector3 point)
    {
        if (terrain == null) return sea;
        var h = terrain.SampleHeight(point);
        return float.IsNaN(h) ? sea : h;
    }

    public float seaLevel => sea;
    public bool TerrainHides(Vector3 eye, Vector3 point) => LandBetween(eye, point);
    public IReadOnlyList<Shot> shots => [];
    public bool missileWarning => shown.missileWarning;
    public float missileSeconds => shown.missileSeconds;

    // A ring says how soon, not how far.
    public float missileDistance => float.PositiveInfinity;
    public int MissilesWithin(float metres) => 0;
    public bool flareReady => shown.flareReady;

    /// <summary>What the eyes took in in one frame.</summary>
    sealed class Glimpse
    {
        public float time = float.NegativeInfinity;
        public string scene = "";
        public int width, height;
        public float frameTime, levelTime, timeScale, tiltSign = 1f;
        public bool inLevel, controlMode, touchToComplete, finish, continueOffer, fail, hud, flying;
        public readonly List<ButtonSeen>[] buttons = [[], [], [], []];
        public float health;
        public Missions mission;
        public int missiles;
        public bool outOfArea, sight, missileWarning, flareReady;
        public float missileSeconds = float.PositiveInfinity;
        public Vector3 position, forward, right;
        public float slideSpeed;
        public bool hasCamera;
        public Vector3 eye, eyeForward;
        public readonly List<Contact>[] things = [[], [], []];
        public readonly List<Vector3>[] aims = [[], [], []];
        public readonly List<float>[] misses = [[], [], []];

        public void Clear()
        {
            inLevel = controlMode = touchToComplete = finish = continueOffer = fail = hud = flying = false;
            outOfArea = sight = hasCamera = missileWarning = flareReady = false;
            missileSeconds = float.PositiveInfinity;
            missiles = 0;
            foreach (var b in buttons) b.Clear();
            for (var i = 0; i < things.Length; i++)
            {
                things[i].Clear();
                aims[i].Clear();
                misses[i].Clear();
            }
        }

        public void Add(Contact c, Vector3 aim, float miss)
        {
            var k = (int)c.kind;
            things[k].Add(c with { slot = things[k].Count });
            aims[k].Add(aim);
            misses[k].Add(miss);
        }

        /// <summary>Adds <paramref name="c"/>, or takes the place of what the glimpse already has of it.</summary>
        public void Put(Contact c, Vector3 aim, float miss)
        {
            var k = (int)c.kind;
            var list = things[k];
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].id != c.id) continue;
                list[i] = c with { slot = i };
                aims[k][i] = aim;
                misses[k][i] = miss;
                return;
            }
            Add(c, aim, miss);
        }

        public bool Known(ContactKind kind, int id)
        {
            var list = things[(int)kind];
            for (var i = 0; i < list.Count; i++)
                if (list[i].id == id) return list[i].known;
            return false;
        }

        public void SetHealth(ContactKind kind, int id, float health)
        {
            var list = things[(int)kind];
            for (var i = 0; i < list.Count; i++)
                if (list[i].id == id) list[i] = list[i] with { health = health };
        }

        public bool Has(ContactKind kind, int id)
        {
            var list = things[(int)kind];
            for (var i = 0; i < list.Count; i++)
                if (list[i].id == id) return true;
            return false;
        }
    }
}
