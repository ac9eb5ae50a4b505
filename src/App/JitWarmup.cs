using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RotorStrike.Engine;
using RotorStrike.Game;
using RotorStrike.Game.Piloting;

namespace RotorStrike.App;

/// <summary>
/// Compiles, on a thread of its own while the window opens and the first scene starts, the code the ready-to-run
/// images leave to the JIT: the native-call stubs of raylib, the methods whose precompiled code this processor does not
/// take (those built for other vector instructions), and the generic library code over the game's own types (a list of
/// the scheduler's entries, a dictionary of the physics' keys), which no image of ours may carry. The last is reached
/// the only sure way, by running it: a world of its own plays a few busy scenes headless with the autopilot, silent
/// (no sound device, no log lines). PERF: the frame thread would otherwise stop to compile each of these the first time
/// it met one, well into a level.
/// </summary>
static class JitWarmup
{
    /// <summary>Scenes played, and for how many ticks: launchers and bosses, tanks and tankers, ships, a whole fight.</summary>
    static readonly (string scene, int ticks)[] Plays =
    [
        ("Level15", 600),
        ("Level09", 300),
        ("BattleTest", 300),
    ];

    public static Thread Start(Action<World> registerScenes)
    {
        var thread = new Thread(() => Run(registerScenes)) { IsBackground = true, Name = "JIT warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    static void Run(Action<World> registerScenes)
    {
        try
        {
            // The quick parts first; the sweep over every method, which takes seconds, last.
            Math();
            Marshal.PrelinkAll(typeof(Raylib_cs.Raylib));
            Marshal.PrelinkAll(typeof(Raylib_cs.Rlgl));
            foreach (var (scene, ticks) in Plays) Play(registerScenes, scene, ticks);
            PlayToTheEnd(registerScenes);
            // The physics library is the engine's own: found by name, as the program never names it.
            foreach (var assembly in new[] { typeof(World).Assembly, typeof(GameScenes).Assembly, typeof(Engine.Raylib.RaylibRenderer).Assembly, typeof(JitWarmup).Assembly, Assembly.Load("Jitter2") })
                PrepareAll(assembly);
            // Its worlds are garbage now: collected in the background, not in some frame of the player's.
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start: whatever it could not reach is compiled where it is first used, as without it.
        }
    }

    /// <summary>Every method with a body of the assembly's non-generic types (the precompiled ones cost a look-up).</summary>
    static void PrepareAll(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = [.. e.Types.Where(static t => t != null).Cast<Type>()]; }
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(All))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or InvalidProgramException)
                {
                    // Some methods cannot be prepared alone (a ref struct's, an unsupported signature): they wait for their first call.
                }
            }
            foreach (var ctor in type.GetConstructors(All))
            {
                if (ctor.GetMethodBody() == null) continue;
                try { RuntimeHelpers.PrepareMethod(ctor.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or InvalidProgramException)
                {
                }
            }
        }
    }

    /// <summary>
    /// The library's vectorized math the drawing uses and a headless world does not reach, and the lists of numbers
    /// only the fight's drawn cues write into (no image holds a list of floats' code), and a sort of hits.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Math()
    {
        var q = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        var m = Matrix4x4.Transpose(Matrix4x4.CreateFromQuaternion(Quaternion.Slerp(q, Quaternion.Identity, 0.5f)) * Matrix4x4.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f));
        var (sin, cos) = MathF.SinCos(m.M11);
        var numbers = new List<float> { sin };
        numbers[0] = cos;
        numbers.Add(numbers[0] + numbers.Count);
        numbers.RemoveAt(0);
        numbers.Clear();
        GC.KeepAlive(numbers);
        // Physics sorts a query's hits only when it has more than one, which the scenes played may never give.
        var hits = new List<RaycastHit> { new() { distance = 2f }, new() { distance = 1f } };
        hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        GC.KeepAlive(hits);
    }

    /// <summary>
    /// The shortest level played through its end screen into the next, on a settings file and a replays folder of a
    /// scratch folder (removed after): what a level's end runs once (its records saved, the run's replay packed and
    /// written, the settings file rewritten) is otherwise compiled in the frame that ends the player's first level.
    /// </summary>
    static void PlayToTheEnd(Action<World> registerScenes)
    {
        var dir = Directory.CreateTempSubdirectory("rotor-strike-warmup-");
        try
        {
            var store = SettingsStore.Open(Path.Combine(dir.FullName, "settings.json"));
            // A value set again as it stands (a player's file already has most keys; this scratch one has none yet).
            store.SetInt(EndedLevel, 1);
            store.SetInt(EndedLevel, 1);
            var world = new World(new WorldOptions { Seed = 1, Settings = store });
            using var quiet = Log.QuietOnThisThread();
            world.MakeCurrent();
            registerScenes(world);
            if (world.Scenes.IndexOf(EndedLevel) < 0) return;
            var recorder = ReplayRecorder.Attach(world, Path.Combine(dir.FullName, ReplayRecorder.FolderName), null, "expert", 1, hostEndsRuns: true);
            var pilot = new Autopilot(world, null, 1) { endAction = EndAction.Continue };
            pilot.Reported += r => recorder.EndAtThisInput(r.outcome);
            world.Input.source = pilot;
            var loop = new FrameLoop(world, new FixedClock { followsTargetFrameRate = true }, new NullRenderer());
            world.Scenes.LoadNow(EndedLevel);
            for (var i = 0; i < EndedTicks && world.Scenes.ActiveSceneName == EndedLevel; i++) loop.RunFrame();
            for (var i = 0; i < 60; i++) loop.RunFrame();
        }
        finally
        {
            try { dir.Delete(recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The level the warm-up plays to its end, and a bound on the ticks that takes (it ends in about 900).</summary>
    const string EndedLevel = "Level01";
    const int EndedTicks = 3000;

    /// <summary>A scene played headless for <paramref name="ticks"/> ticks by the autopilot, in a world of its own, silent.</summary>
    static void Play(Action<World> registerScenes, string scene, int ticks)
    {
        var world = new World(new WorldOptions { Seed = 1, Settings = SettingsStore.InMemory() });
        using var quiet = Log.QuietOnThisThread();
        world.MakeCurrent();
        registerScenes(world);
        if (world.Scenes.IndexOf(scene) < 0) return;
        var loop = new FrameLoop(world, new FixedClock { followsTargetFrameRate = true }, new NullRenderer());
        world.Input.source = new Autopilot(world, null, 1) { endAction = EndAction.Stop };
        world.Scenes.LoadNow(scene);
        for (var i = 0; i < ticks; i++) loop.RunFrame();
    }
}
