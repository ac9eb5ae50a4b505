/*
 * Answers the pilot's questions about the level by reading live scene objects, keeping only what
 * is costly to find again. SceneLoaded empties that store, BeginFrame advances a frame counter,
 * and BeforeFlight refreshes the contacts, searching the whole scene only now and then. Contacts
 * and buttons carry a slot, an index into the object lists kept here, and later questions such as
 * AimPoint or Centre use it to get back to the object. A slot therefore holds only until its list
 * is next refilled. Most other members read the HUD, the controller, the player or the camera at
 * the moment they are asked.
 */
using System.Numerics;
using RotorStrike.Engine;
using RotorStrike.Game.Piloting;

namespace RotorStrike.Game;

/// <summary>
/// The expert's eyes: everything of the level, read from the scene as it is, whether on screen or not, and every
/// enemy bullet in flight. The only part of the expert that holds the world; it reads and never writes. Questions
/// that cost a physics query (where a ray ends, where a body is) are answered when asked, not before, so that the
/// bot asks the physics exactly what and when it always has.
/// </summary>
sealed class ExpertEyes : IPilotEyes
{
    /// <summary>Frames of flight between two looks round the level for its things.</summary>
    const int RescanFrames = 30;

    /// <summary>How far the cross-hair's ray is followed, metres.</summary>
    const float CrosshairRange = 400f;

    /// <summary>A ray that ends this much short of the point still counts as reaching it, metres.</summary>
    const float SightSlack = 2f;

    readonly World world;
    /// <summary>
    /// Kept in a field so that SceneLoaded unsubscribes the very delegate it subscribed.
    /// </summary>
    readonly VexaEventHandler onSight;
    bool sight;

    /// <summary>
    /// Entry i of an object list and entry i of its contact list are the same thing. Rescan fills
    /// the object lists, and Read rebuilds the contacts from them.
    /// </summary>
    readonly List<HealthController> enemyList = [];
    readonly List<GameObject> areaList = [], pickupList = [];
    readonly List<Contact> enemyContacts = [], areaContacts = [], pickupContacts = [];
    /// <summary>
    /// Numbers given to objects in the order they are first read. They outlast a rescan, which can
    /// move an object to another slot, and are dropped when a scene loads.
    /// </summary>
    readonly Dictionary<GameObject, int> ids = new(512);
    TerrainCollider? terrain;
    float sea;
    PoolManager? bulletPool;
    int rescan;

    readonly List<Shot> shotList = [];
    /// <summary>
    /// shotsFrame starts at a value frames does not begin with, so the first request for shots
    /// fills the list even before any BeginFrame.
    /// </summary>
    int frames, shotsFrame = -1;

    /// <summary>
    /// Both arrays are indexed by the panel's numeric value, so a new Panel value needs another
    /// list in each.
    /// </summary>
    readonly List<VexaButton>[] panelButtons = [[], [], [], []];
    readonly List<ButtonSeen>[] panelSeen = [[], [], [], []];

    public ExpertEyes(World world)
    {
        this.world = world;
        // The event's state arrives in the sender argument; anything but a boxed true counts as
        // not on an enemy.
        onSight = (sender, _) => sight = sender is true;
    }

    public void SceneLoaded()
    {
        // The gun says every frame whether its aim ray is on an enemy; a player sees that as the cross-hair's colour.
        VexaEvents.isEnemyOnSight -= onSight;
        // Subscribed after the removal above, so repeated scene loads leave one subscription
        // instead of adding one each time.
        VexaEvents.isEnemyOnSight += onSight;
        sight = false;
        terrain = null;
        enemyList.Clear();
        areaList.Clear();
        pickupList.Clear();
        enemyContacts.Clear();
        areaContacts.Clear();
        pickupContacts.Clear();
        ids.Clear();
        bulletPool = null;
        // At zero, the first flight frame of the scene searches at once, before any contact is
        // read.
        rescan = 0;
    }

    /// <summary>A new frame: what was read for the last one is old.</summary>
    public void BeginFrame() => frames++;

    /// <summary>The bot is about to fly this frame: looks round the level now and then, and reads its things.</summary>
    public void BeforeFlight()
    {
        // The search sets the counter to 30; the next 30 calls test 30 down to 1 and skip, and the
        // one after tests 0 and searches again. Only flight frames count. The reads below still
        // run on each call, so positions and health are current while membership can lag behind.
        if (rescan-- <= 0) Rescan();
        Read(enemyContacts, ContactKind.Enemy);
        Read(areaContacts, ContactKind.Area);
        Read(pickupContacts, ContactKind.Pickup);
    }

    void Rescan()
    {
        rescan = RescanFrames;
        enemyList.Clear();
        areaList.Clear();
        pickupList.Clear();
        var all = world.Objects;
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsDestroyed || !o.activeInHierarchy) continue;
            // The else chain puts an object in at most one list, with enemy tested first, then
            // area, then pickup. The scenery checks below stand outside the chain and run for each
            // active object.
            if (o.GetComponent<HealthController>() is { isPlayer: false } h && o.CompareTag(SceneNames.Enemy)) enemyList.Add(h);
            else if (o.name.Contains(SceneNames.Area, StringComparison.Ordinal) && o.GetComponent<SphereCollider>() is { isTrigger: true }) areaList.Add(o);
            else if (o.name.Contains(SceneNames.HealthPickup, StringComparison.Ordinal) && o.GetComponent<Collider>() is { isTrigger: true }) pickupList.Add(o);
            // The first terrain found is kept until the next scene load, whereas for water and the
            // bullet pool the last match in a search wins.
            if (terrain == null && o.CompareTag(SceneNames.Terrain) && o.GetComponent<TerrainCollider>() is { } tc) terrain = tc;
            if (o.CompareTag(SceneNames.Water)) sea = o.transform.position.Y;
            if (o.CompareTag(SceneNames.EnemyBulletPool) && o.GetComponent<PoolManager>() is { } bp) bulletPool = bp;
        }
    }

    // PERF: every frame of flight; fills reused lists.
    void Read(List<Contact> into, ContactKind kind)
    {
        into.Clear();
        // No entry is skipped, not even a dead one, which is passed on with alive false. Leaving
        // one out would break the match between slot and list index.
        var n = kind == ContactKind.Enemy ? enemyList.Count : kind == ContactKind.Area ? areaList.Count : pickupList.Count;
        for (var i = 0; i < n; i++)
        {
            var go = Object(kind, i);
            var h = go.GetComponent<HealthController>();
            into.Add(new Contact
            {
                id = Id(go),
                slot = i,
                kind = kind,
                known = true,
                state = h?.presentState ?? default,
                alive = Alive(go),
                name = go.name,
                position = go.transform.position,
                health = h?.health ?? 1f,
                missileDamage = h != null ? HealthController.MissileDamage(h.presentState) : 0f,
                moves = h != null && go.GetComponent<EnemyMover>() != null,
                launcher = go.name.Contains("Launcher", StringComparison.Ordinal),
                wakeRange = WakeRange(go),
            });
        }
    }

    /// <summary>
    /// The slot must come from a contact read since the last Rescan; an older one may point at a
    /// different object or past the end of the list.
    /// </summary>
    GameObject Object(ContactKind kind, int slot) => kind switch
    {
        ContactKind.Enemy => enemyList[slot].gameObject,
        ContactKind.Area => areaList[slot],
        _ => pickupList[slot],
    };

    int Id(GameObject go)
    {
        if (!ids.TryGetValue(go, out var id))
        {
            // Ids run from 1, so 0 is never given out: with two objects known, the next new one
            // gets 3.
            id = ids.Count + 1;
            ids.Add(go, id);
        }
        return id;
    }

    /// <summary>
    /// A thing without a HealthController has no health to lose, so only its active state and its
    /// name decide. A name containing the Detected marker counts as no longer alive.
    /// </summary>
    internal static bool Alive(GameObject go) => !go.IsDestroyed && go.activeInHierarchy
        && (go.GetComponent<HealthController>() is not { } h || h.health > 0f) && !go.name.Contains(SceneNames.Detected, StringComparison.Ordinal);

    /// <summary>How near a missile launcher wakes (its attack volume's radius); 0 for guns that always fire.</summary>
    internal static float WakeRange(GameObject go)
    {
        // Also 0 when there is no turret, no attack volume, or a volume without a sphere collider.
        // The radius is the collider's own value, with no transform scale applied here.
        if (go.GetComponent<TurretController>() is not { isbullet: false, AttackTrigger: { } trigger }) return 0f;
        return trigger.GetComponent<SphereCollider>() is { } sphere ? sphere.radius : 0f;
    }

    /// <summary>The middle of a thing's body, else a little above its base.</summary>
    internal static Vector3 AimPointOf(GameObject go) =>
        go.GetComponent<Collider>() is { } c && !c.isTrigger ? c.bounds.center : go.transform.position + new Vector3(0, 1.5f, 0);

    static bool Shown(GameObject? go) => go != null && !go.IsDestroyed && go.activeInHierarchy;

    /// <summary>
    /// The static reference can still hold a destroyed controller. Turning that into null lets the
    /// ?. chains below fall back to their defaults.
    /// </summary>
    static Vexa_InGameUiController? Hud => Vexa_InGameUiController.Static is { IsDestroyed: false } h ? h : null;

    static GameController? Controller => GameController.Static is { IsDestroyed: false } g ? g : null;

    static PlayerControl? Player => Controller?.PlayerScript is { IsDestroyed: false } p ? p : null;

    Camera? Cam => world.Graphics.mainCamera;

    // ---- the run ----------------------------------------------------------------------------------------------

    public string scene => world.Scenes.ActiveSceneName;
    public int screenWidth => world.Graphics.screenWidth;
    public int screenHeight => world.Graphics.screenHeight;
    public float clock => world.Time.realtimeSinceStartup;
    public float frameTime => world.Time.deltaTime;
    public float levelTime => world.Time.levelTime;
    public float timeScale => world.Time.timeScale;
    public float tiltSign => GameSettings.TiltSign;

    // ---- the screens ------------------------------------------------------------------------------------------

    public bool inLevel => Hud != null && Controller != null;
    public bool controlModeShown => Shown(Hud?.AceelMenu);
    public bool touchToComplete => Hud?.TouchToComplete ?? false;
    public bool finishShown => Shown(Hud?.LevelFinishMenu);
    public bool continueOfferShown => Shown(Hud?.watchvedio);
    public bool failShown => Shown(Hud?.GameEndMenu);
    public bool hudShown => Shown(Hud?.HudMenu);
    public bool flying => Player is { currenPlayerState: playerStates.alive };

    /// <summary>
    /// Returns a reused list, which the next call for the same panel overwrites.
    /// </summary>
    public IReadOnlyList<ButtonSeen> Buttons(Panel panel)
    {
        var found = panelButtons[(int)panel];
        var seen = panelSeen[(int)panel];
        found.Clear();
        seen.Clear();
        if (panel == Panel.Anywhere) found.AddRange(world.FindObjectsOfType<VexaButton>());
        else if (PanelRoot(panel) is { } root) root.GetComponentsInChildren(found);
        for (var i = 0; i < found.Count; i++)
        {
            // The slot is the index among the buttons found, not those returned: if the first of
            // three is inactive, the first one returned has slot 1.
            var b = found[i];
            if (b.gameObject.activeInHierarchy && b.interactable) seen.Add(new ButtonSeen { name = b.name, slot = i });
        }
        return seen;
    }

    static GameObject? PanelRoot(Panel panel) => panel switch
    {
        Panel.Finish => Hud?.LevelFinishMenu,
        Panel.Fail => Hud?.GameEndMenu,
        Panel.ContinueOffer => Hud?.watchvedio,
        _ => null,
    };

    /// <summary>
    /// Without a centre of its own, the button is looked up by slot, so it must come from the
    /// latest Buttons call for this same panel.
    /// </summary>
    public Vector2 Centre(Panel panel, in ButtonSeen button) =>
        button.centre ?? panelButtons[(int)panel][button.slot].gameObject.GetComponent<RectTransform>()!.GetWorldRect().center;

    // ---- the HUD ----------------------------------------------------------------------------------------------

    public float health => GameController.PlayerRemainingHealth;
    public Missions mission => Controller?.PresentMission ?? default;
    public bool missionDetects => MissionTable.Of(mission).Kind == MissionKind.Detect;
    public bool MissionCounts(HealthStates kind) => MissionTable.Of(mission).BotCounts(kind);
    /// <summary>
    /// With no HUD to read, the count is the largest int, so a missing HUD does not look like an
    /// empty rack.
    /// </summary>
    public int missiles => Hud?.NumberOfMissiles ?? int.MaxValue;
    public bool outOfAreaWarning => Shown(Hud?.OutOfMissionAreaDisplay);
    public bool enemyOnSight => sight;

    // ---- the helicopter and the camera ------------------------------------------------------------------------

    public Vector3 position => Player!.transform.position;
    /// <summary>
    /// Needs a living reference to the player, as do its neighbours, and throws without one; flying
    /// being true guarantees it.
    /// </summary>
    public Vector3 forward => Player!.transform.forward;
    public Vector3 right => Player!.transform.right;
    public float slideSpeed => Player!.HorizontalSpeed;
    public bool hasCamera => Cam != null;
    /// <summary>
    /// Needs a camera, so check hasCamera first.
    /// </summary>
    public Vector3 eye => Cam!.transform.position;
    public Vector3 eyeForward => Cam!.transform.forward;

    // ---- the things of the level ------------------------------------------------------------------------------

    public IReadOnlyList<Contact> enemies => enemyContacts;
    public IReadOnlyList<Contact> areas => areaContacts;
    public IReadOnlyList<Contact> pickups => pickupContacts;

    public Vector3 AimPoint(in Contact thing) => AimPointOf(Object(thing.kind, thing.slot));

    /// <summary>
    /// Distance from where the ray through the screen's centre lands to the nearest point of the
    /// thing's collider, about 0 when the ray lands on it. With no camera, no solid collider or no
    /// hit in range, the answer is float.MaxValue, which reads as a complete miss.
    /// </summary>
    public float CrosshairMiss(in Contact thing)
    {
        var cam = Cam;
        if (cam == null || Object(thing.kind, thing.slot).GetComponent<Collider>() is not { isTrigger: false } c) return float.MaxValue;
        var ray = cam.ScreenPointToRay(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
        if (!world.Physics.Raycast(ray.origin, ray.direction, out var hit, CrosshairRange)) return float.MaxValue;
        return Vector3.Distance(c.ClosestPoint(hit.point), hit.point);
    }

    public float Ground(Vector3 point)
    {
        // Sea level stands in when there is no terrain or the sample is NaN. A sampled height
        // below the sea is returned unchanged.
        if (terrain == null) return sea;
        var h = terrain.SampleHeight(point);
        return float.IsNaN(h) ? sea : h;
    }

    public float seaLevel => sea;

    public bool TerrainHides(Vector3 eye, Vector3 point)
    {
        var to = point - eye;
        var d = to.Length();
        // For a point 100 m away the ray stops at 98 m, so the ground the point stands on does not
        // hide it. Only the reported hit is examined: if that is a building, the answer is false
        // even with a hill behind it.
        return d > 1f && world.Physics.Raycast(eye, to / d, out var hit, d - SightSlack) && hit.collider != null
            && hit.collider.gameObject.CompareTag(SceneNames.Terrain);
    }

    // ---- missiles coming in and the flares: the helicopter's own warner, every missile it knows ----------------

    IncomingMissiles? Warner => Player?.gameObject.GetComponent<IncomingMissiles>();

    public bool missileWarning => Warner is { } w && w.Incoming.Length > 0;

    public float missileSeconds
    {
        get
        {
            if (Warner is not { } w) return float.PositiveInfinity;
            // Starting from infinity makes an empty warner give the same answer as no warner, so
            // callers can compare the time without a separate check.
            var soonest = float.PositiveInfinity;
            foreach (var m in w.Incoming) soonest = MathF.Min(soonest, m.timeToImpact);
            return soonest;
        }
    }

    public float missileDistance => Warner is { } w && w.Incoming.Length > 0 ? w.Incoming[0].distance : float.PositiveInfinity;

    public int MissilesWithin(float metres)
    {
        if (Warner is not { } w) return 0;
        var n = 0;
        foreach (var m in w.Incoming)
            if (m.distance <= metres) n++;
        return n;
    }

    public bool flareReady => Player?.gameObject.GetComponent<FlareLauncher>() is { Ready: true };

    public IReadOnlyList<Shot> shots
    {
        get
        {
            // The pool is walked at most once per BeginFrame, and only if someone asks. The frame
            // is marked before the pool is checked, so a missing pool also gives an empty list for
            // the whole frame.
            if (shotsFrame == frames) return shotList;
            shotsFrame = frames;
            shotList.Clear();
            var pool = bulletPool;
            if (pool == null || pool.IsDestroyed) return shotList;
            var all = pool.AllObjects;
            for (var i = 0; i < all.Count; i++)
            {
                var go = all[i];
                // The pool also holds bullets not in flight, so only active ones in the movement
                // state become shots.
                if (go == null || !go.activeInHierarchy || go.GetComponent<BulletController>() is not { currentBulletState: BulletStates.movement } b) continue;
                var bt = go.transform;
                shotList.Add(new Shot { position = bt.position, forward = bt.forward, speed = b.Speed });
            }
            return shotList;
        }
    }
}
