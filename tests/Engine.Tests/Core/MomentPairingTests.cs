/*
 * Stress-tests the component lifecycle by running 700 seeded worlds whose components disturb the
 * object tree from inside their own callbacks. A Stage holds what one seed's run shares: the
 * objects to pick from, the random generator, the nesting depth and a journal per component. Each
 * Meddler callback journals its name and, except in LateUpdate, goes on to Meddle, which can fire
 * callbacks of other components or of itself. After 60 frames the test replays every journal
 * through FirstBreach and compares the last recorded state with the component's real one.
 */
using RotorStrike.Engine;

namespace RotorStrike.Engine.Tests.Core;

/// <summary>
/// Every moment of a <see cref="Meddler"/> does a few seeded random things to the objects around it (switching
/// objects and components off and on, re-parenting, copying, removing, creating, loading a scene), so moments
/// run from inside other moments in every order the engine allows.
/// </summary>
sealed class Stage
{
    public readonly List<GameObject> Objects = new();
    /// <summary>
    /// Keyed by reference, so each instance has its own journal. Entries are not dropped on
    /// removal, so destroyed components are checked too.
    /// </summary>
    public readonly Dictionary<Component, List<string>> Journals = new(ReferenceEqualityComparer.Instance);
    public Rng Random = new(1);
    public int Depth;

    public List<string> JournalOf(Component c)
    {
        if (!Journals.TryGetValue(c, out var j)) Journals[c] = j = new List<string>();
        return j;
    }
}

sealed class Meddler : Component
{
    public Stage Stage = null!;

    void Note(string moment)
    {
        // Journalled before meddling, because Meddle can fire further moments of this same
        // component and those must appear after this one.
        Stage.JournalOf(this).Add(moment);
        Meddle();
    }

    void Meddle()
    {
        var s = Stage;
        // Bounds the recursion, since a step can fire moments that call Meddle again: depths 0 to
        // 6 proceed, and an eighth nested call returns at once.
        if (s.Depth > 6) return;
        s.Depth++;
        try
        {
            var r = s.Random;
            for (var n = r.Range(0, 3); n > 0; n--)
            {
                // Count is read anew for each step because earlier steps and nested moments add
                // objects. Destroyed objects stay in the list, hence the check that follows.
                var go = s.Objects[r.Range(0, s.Objects.Count)];
                if (go.IsDestroyed) continue;
                switch (r.Range(0, 9))
                {
                    case 0: go.SetActive(!go.activeSelf); break;
                    case 1: if (go.GetComponent<Meddler>() is { } m) m.enabled = !m.enabled; break;
                    case 2: if (r.Range(0, 4) == 0) World.Destroy(go); break;
                    case 3:
                        var p = s.Objects[r.Range(0, s.Objects.Count)];
                        // A parent that sits under go would close a loop in the tree, so it is
                        // skipped. One accepted move in three goes to the root instead.
                        if (!p.IsDestroyed && !p.transform.IsChildOf(go.transform)) go.transform.SetParent(r.Range(0, 3) == 0 ? null : p.transform);
                        break;
                    case 4: if (r.Range(0, 3) == 0) s.Objects.Add(Make(World, "made", s)); break;
                    case 5: if (r.Range(0, 3) == 0) s.Objects.Add(World.Instantiate(go)); break;
                    case 6: if (r.Range(0, 3) == 0) World.Destroy(go.GetComponent<Meddler>()); break;
                    // One roll in ten loads the scene; the second roll happens only in the other
                    // nine, so about 9% keep the object across loads.
                    case 7: if (r.Range(0, 10) == 0) World.Scenes.LoadScene("S"); else if (r.Range(0, 10) == 0) World.DontDestroyOnLoad(go); break;
                    default: gameObject.SetActive(!gameObject.activeSelf); break;
                }
            }
        }
        finally { s.Depth--; }
    }

    public static GameObject Make(World w, string name, Stage s, Transform? parent = null)
    {
        var go = w.CreateObject(name, parent);
        // Stage is set before AddComponent, which can run Awake at once, and Awake already needs
        // it.
        go.AddComponent(new Meddler { Stage = s });
        return go;
    }

    protected internal override void Awake() => Note("awake");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void Start() => Note("start");
    /// <summary>
    /// FirstBreach has no case for "update while off", so its default branch reports that entry as
    /// a breach.
    /// </summary>
    protected internal override void Update() => Note(isActiveAndEnabled ? "update" : "update while off");
    protected internal override void LateUpdate() => Stage.JournalOf(this).Add(isActiveAndEnabled ? "late" : "late while off");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}

public class MomentPairingTests
{
    [Fact]
    public void MomentsStayPairedAndOrderedWhateverTheMomentsThemselvesDo()
    {
        // The seed drives both the stage and the world and is printed on failure, so one failing
        // run can be repeated alone.
        for (var seed = 1; seed <= 700; seed++)
        {
            var stage = new Stage { Random = new Rng(seed) };
            var world = new World(new WorldOptions { Seed = seed });
            world.Scenes.Register("S", w =>
            {
                for (var i = 0; i < 4; i++) stage.Objects.Add(Meddler.Make(w, "scene" + i, stage));
            });
            var roots = new List<GameObject>();
            for (var i = 0; i < 12; i++)
            {
                // Objects 4, 6, 8 and 10 become children of 1, 3, 5 and 7; the others are roots.
                var go = world.CreateObject("o" + i, i > 3 && i % 2 == 0 ? roots[i - 3].transform : null);
                roots.Add(go);
                stage.Objects.Add(go);
            }
            // Components come after all twelve objects exist, so the first Awake can already pick
            // any of them. The loop walks roots because Awake may add to stage.Objects, and
            // changing a list during its own foreach throws.
            foreach (var go in roots) go.AddComponent(new Meddler { Stage = stage });
            world.RunFrames(60, 0.05f);

            foreach (var (c, journal) in stage.Journals)
            {
                var problem = FirstBreach(journal);
                if (problem == null && !c.IsDestroyed && IsOn(journal) != c.isActiveAndEnabled) problem = "ends " + (IsOn(journal) ? "enabled" : "disabled") + " but is not";
                Assert.True(problem == null, $"seed {seed}: {problem} in {string.Join(",", journal)}");
            }
        }
    }

    /// <summary>
    /// LastIndexOf gives -1 for a missing entry, so a journal with neither word compares -1 &gt; -1
    /// and counts as off.
    /// </summary>
    static bool IsOn(List<string> journal) => journal.LastIndexOf("enable") > journal.LastIndexOf("disable");

    /// <summary>
    /// Replays the journal as a small state machine and returns the first illegal step, or null.
    /// For example awake, enable, disable, enable, start, update passes, while awake, enable,
    /// destroy returns "removed while enabled".
    /// </summary>
    static string? FirstBreach(List<string> journal)
    {
        bool awake = false, on = false, started = false, removed = false;
        foreach (var m in journal)
        {
            if (removed) return m + " after removal";
            switch (m)
            {
                case "awake": if (awake) return "second awake"; awake = true; break;
                case "enable": if (!awake || on) return "enable without awake or twice"; on = true; break;
                case "disable": if (!on) return "disable while not enabled"; on = false; break;
                case "start": if (started || !on) return "start twice or while disabled"; started = true; break;
                case "update" or "late": if (!started || !on) return m + " before start or while disabled"; break;
                case "destroy": if (on) return "removed while enabled"; removed = true; break;
                default: return m;
            }
        }
        return null;
    }
}
