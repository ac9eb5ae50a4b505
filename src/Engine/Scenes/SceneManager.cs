namespace RotorStrike.Engine;

/// <summary>A background scene load. The scene is swapped in at the end of the frame in which it completes.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int index) => Index = index;

    public int Index { get; }

    /// <summary>0 to 0.9 while loading, 1 once the new scene is in place.</summary>
    public float progress { get; internal set; }

    public bool isDone { get; internal set; }

    /// <summary>While false, the load holds at 0.9 and waits.</summary>
    public bool allowSceneActivation { get; set; } = true;
}

/// <summary>
/// Scene builders by name and build index. A load removes every object except survivors (with their
/// disable and remove moments), builds the new scene with all its moments deferred until it is complete,
/// and restarts the level time. Loads are queued and happen at the end of the frame.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames a background load takes before it may activate.</summary>
    public const int BackgroundFrames = 3;

    readonly World world;
    readonly List<(string Name, Action<World> Build)> scenes = new();
    int pendingIndex = -1;
    SceneLoad? background;

    internal SceneManager(World world) => this.world = world;

    public int sceneCountInBuildSettings => scenes.Count;

    /// <summary>Name of the scene last loaded; empty before any load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Build index of the scene last loaded; -1 before any load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Raised after a scene was built and its objects created and enabled.</summary>
    public event Action<string>? Loaded;

    /// <summary>
    /// Raised when a scene is about to be built: the old one is gone and the level time restarted, nothing of the
    /// new one exists yet (what a scene starts from can be taken here).
    /// </summary>
    public event Action<string>? Building;

    /// <summary>
    /// Raised when a background load is queued, with the scene's name: the frames before it is swapped in are the
    /// time to make what its build would otherwise spend the switch frame on.
    /// </summary>
    public event Action<string>? BackgroundLoadQueued;

    /// <summary>Scenes built so far (a host drops the real time a build took instead of catching it up).</summary>
    public int loadsDone { get; private set; }

    /// <summary>Adds a scene under the next build index and returns that index.</summary>
    public int Register(string name, Action<World> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (IndexOf(name) >= 0) throw new ArgumentException("scene " + name + " is already registered", nameof(name));
        scenes.Add((name, build));
        return scenes.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (var i = 0; i < scenes.Count; i++)
            if (scenes[i].Name == name) return i;
        return -1;
    }

    public string NameOf(int index) => (uint)index < (uint)scenes.Count ? scenes[index].Name : "";

    /// <summary>Queues a load of the scene; it happens at the end of this frame. Unknown names are logged and ignored.</summary>
    public void LoadScene(string name)
    {
        var i = IndexOf(name);
        if (i < 0) { Log.Error("Scene '" + name + "' couldn't be loaded because it has not been added to the build settings"); return; }
        pendingIndex = i;
    }

    public void LoadScene(int index)
    {
        if ((uint)index >= (uint)scenes.Count) { Log.Error("Scene with build index " + index + " couldn't be loaded because it is out of range"); return; }
        pendingIndex = index;
    }

    public SceneLoad? LoadSceneAsync(string name)
    {
        var i = IndexOf(name);
        if (i < 0) { Log.Error("Scene '" + name + "' couldn't be loaded because it has not been added to the build settings"); return null; }
        return LoadSceneAsync(i);
    }

    public SceneLoad? LoadSceneAsync(int index)
    {
        if ((uint)index >= (uint)scenes.Count) { Log.Error("Scene with build index " + index + " couldn't be loaded because it is out of range"); return null; }
        background = new SceneLoad(index);
        BackgroundLoadQueued?.Invoke(scenes[index].Name);
        return background;
    }

    /// <summary>Builds a scene now, outside the frame (the host's first scene, tests).</summary>
    public void LoadNow(string name)
    {
        var i = IndexOf(name);
        if (i < 0) throw new ArgumentException("unknown scene " + name, nameof(name));
        Swap(i);
    }

    public void LoadNow(int index) => Swap(index);

    internal void BeginFrame()
    {
        if (background is { } b && !b.isDone && b.progress < 0.9f)
            b.progress = MathF.Min(0.9f, b.progress + 0.9f / BackgroundFrames);
    }

    internal void EndFrame()
    {
        if (background is { } b && b.progress >= 0.9f && b.allowSceneActivation && pendingIndex < 0)
        {
            background = null;
            Swap(b.Index);
            b.progress = 1f;
            b.isDone = true;
            return;
        }
        if (pendingIndex >= 0)
        {
            var i = pendingIndex;
            pendingIndex = -1;
            background = null;
            Swap(i);
        }
    }

    void Swap(int index)
    {
        loadsDone++;
        world.ClearScene();
        // Voices in space belong to the scene they were placed in.
        world.Audio.Voices.StopAll();
        ActiveSceneIndex = index;
        ActiveSceneName = scenes[index].Name;
        world.ResetLevelTime();
        Building?.Invoke(ActiveSceneName);
        using (world.Defer())
        {
            scenes[index].Build(world);
        }
        Loaded?.Invoke(ActiveSceneName);
    }
}
