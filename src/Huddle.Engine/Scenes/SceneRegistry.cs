namespace Huddle.Engine;

/// <summary>An asynchronous scene load: progress climbs to 0.9 and stops there while activation is held.</summary>
public sealed class AsyncSceneLoad
{
    internal AsyncSceneLoad(string sceneName) { SceneName = sceneName; }

    public string SceneName { get; }
    public float Progress { get; internal set; }
    /// <summary>While false, the load stops at 0.9 and the new scene does not activate.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public event Action<AsyncSceneLoad>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception ex) { Runtime.ReportHandlerException(ex, "AsyncSceneLoad.Completed"); }
    }
}

/// <summary>Scenes registered by name and build index, each with a builder function; switches happen at the end of the frame.</summary>
public sealed class SceneRegistry
{
    readonly Runtime runtime;
    readonly Dictionary<string, (int index, Action build)> byName = new(StringComparer.Ordinal);
    readonly SortedDictionary<int, string> byIndex = new();
    string? pendingName;
    AsyncSceneLoad? pendingAsync;

    internal SceneRegistry(Runtime runtime) { this.runtime = runtime; }

    /// <summary>Real seconds an asynchronous load takes to reach 0.9, so a loading bar has something to show.</summary>
    public float AsyncLoadSeconds { get; set; } = 0.4f;

    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex { get; private set; } = -1;
    /// <summary>Counts completed scene loads, so listeners can tell a reload of the same scene.</summary>
    public int LoadCount { get; private set; }

    public event Action<string>? SceneLoaded;

    public IEnumerable<string> Names => byName.Keys;
    public int Count => byName.Count;

    public void Register(string name, int buildIndex, Action build)
    {
        if (byIndex.TryGetValue(buildIndex, out var other) && other != name)
        {
            Log.Error("Build index {0} is already scene {1}; {2} not registered", buildIndex, other, name);
            return;
        }
        if (byName.TryGetValue(name, out var old)) byIndex.Remove(old.index);
        byName[name] = (buildIndex, build);
        byIndex[buildIndex] = name;
    }

    /// <summary>Registers with the next free build index.</summary>
    public void Register(string name, Action build)
    {
        int index = byName.TryGetValue(name, out var old) ? old.index : byIndex.Count == 0 ? 0 : byIndex.Keys.Max() + 1;
        Register(name, index, build);
    }

    public bool Contains(string name) => byName.ContainsKey(name);
    public string? NameOf(int buildIndex) => byIndex.TryGetValue(buildIndex, out var n) ? n : null;
    public int IndexOf(string name) => byName.TryGetValue(name, out var e) ? e.index : -1;

    /// <summary>
    /// Asks for a switch to the named scene at the end of this frame. An unknown name logs and nothing happens.
    /// A pending asynchronous load is given up: the later request wins, and the old one never switches.
    /// </summary>
    public bool Load(string name)
    {
        if (!byName.ContainsKey(name))
        {
            Log.Error("Scene {0} is not registered", name);
            return false;
        }
        if (pendingAsync != null)
        {
            Log.Info("Loading scene {0} gives up the pending load of {1}", name, pendingAsync.SceneName);
            pendingAsync = null;
        }
        pendingName = name;
        return true;
    }

    public bool Load(int buildIndex)
    {
        var n = NameOf(buildIndex);
        if (n == null)
        {
            Log.Error("No scene at build index {0}", buildIndex);
            return false;
        }
        return Load(n);
    }

    public AsyncSceneLoad? LoadAsync(string name)
    {
        if (!byName.ContainsKey(name))
        {
            Log.Error("Scene {0} is not registered", name);
            return null;
        }
        pendingAsync = new AsyncSceneLoad(name);
        return pendingAsync;
    }

    public AsyncSceneLoad? LoadAsync(int buildIndex)
    {
        var n = NameOf(buildIndex);
        if (n == null)
        {
            Log.Error("No scene at build index {0}", buildIndex);
            return null;
        }
        return LoadAsync(n);
    }

    /// <summary>Switches now, outside the frame: used by hosts for the first scene.</summary>
    public bool LoadImmediately(string name)
    {
        if (!byName.ContainsKey(name))
        {
            Log.Error("Scene {0} is not registered", name);
            return false;
        }
        Switch(name);
        return true;
    }

    internal void EndOfFrame()
    {
        if (pendingAsync != null)
        {
            var a = pendingAsync;
            float step = AsyncLoadSeconds <= 0f ? 0.9f : Time.UnscaledDeltaTime / AsyncLoadSeconds * 0.9f;
            a.Progress = MathF.Min(0.9f, a.Progress + step);
            if (a.Progress >= 0.9f && a.AllowSceneActivation && pendingName == null)
            {
                pendingAsync = null;
                Switch(a.SceneName);
                a.Complete();
                return;
            }
        }
        if (pendingName != null)
        {
            var n = pendingName;
            pendingName = null;
            Switch(n);
        }
    }

    void Switch(string name)
    {
        var (index, build) = byName[name];
        runtime.UnloadForSceneChange();
        ActiveSceneName = name;
        ActiveSceneIndex = index;
        runtime.BuildScene(build, name);
        LoadCount++;
        Log.Info("Scene {0} loaded", name);
        try { SceneLoaded?.Invoke(name); }
        catch (Exception ex) { Runtime.ReportHandlerException(ex, "SceneLoaded"); }
    }
}

/// <summary>The static face of the current runtime's scene registry.</summary>
public static class SceneManager
{
    static SceneRegistry Registry => Runtime.CurrentOrThrow.Scenes;

    public static string ActiveSceneName => Registry.ActiveSceneName;
    public static int ActiveSceneIndex => Registry.ActiveSceneIndex;
    public static bool Contains(string name) => Registry.Contains(name);
    public static bool LoadScene(string name) => Registry.Load(name);
    public static bool LoadScene(int buildIndex) => Registry.Load(buildIndex);
    public static AsyncSceneLoad? LoadSceneAsync(string name) => Registry.LoadAsync(name);
    public static AsyncSceneLoad? LoadSceneAsync(int buildIndex) => Registry.LoadAsync(buildIndex);
    public static void Register(string name, int buildIndex, Action build) => Registry.Register(name, buildIndex, build);
}
