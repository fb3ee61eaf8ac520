namespace Stairfall.Platform;

/// <summary>The scene list: scenes authored in code by builders, loaded by name or position at the end of a frame.</summary>
public static class Scenes
{
    static readonly List<(string Name, Action Build)> list = new();
    static int pending = -1;

    /// <summary>Adds a scene at the next position.</summary>
    public static void Add(string name, Action build) => list.Add((name, build));

    /// <summary>Forgets every scene (tests).</summary>
    public static void Clear() { list.Clear(); pending = -1; ActiveIndex = -1; ActiveName = ""; QuitRequested = false; }

    /// <summary>Number of scenes in the list.</summary>
    public static int Count => list.Count;

    /// <summary>Name of the scene at a position.</summary>
    public static string NameAt(int index) => list[index].Name;

    /// <summary>Position of the loaded scene, -1 before the first load.</summary>
    public static int ActiveIndex { get; private set; } = -1;

    /// <summary>Name of the loaded scene.</summary>
    public static string ActiveName { get; private set; } = "";

    static bool quit;

    /// <summary>True once the game asked to quit, or a signal asked it to end.</summary>
    public static bool QuitRequested { get => quit || ExitSignal.Received; private set => quit = value; }

    /// <summary>True while a load is waiting for the end of the frame.</summary>
    public static bool LoadPending => pending >= 0;

    /// <summary>Position of a scene by name, letter case ignored; -1 when absent.</summary>
    public static int IndexOf(string name) => list.FindIndex(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Asks for a scene by name (letter case ignored); it loads at the end of the frame.</summary>
    public static void Load(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { Log.Error($"no scene named \"{name}\""); return; }
        pending = i;
    }

    /// <summary>Asks for a scene by position; it loads at the end of the frame.</summary>
    public static void Load(int index)
    {
        if (index < 0 || index >= list.Count) { Log.Error($"no scene at position {index}"); return; }
        pending = index;
    }

    /// <summary>Asks the game to end after this frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Carries out a requested load: the old scene goes, the new one is built and created.</summary>
    internal static void CommitLoad()
    {
        if (pending < 0) return;
        int i = pending;
        pending = -1;
        LoadNow(i);
    }

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    internal static void LoadNow(int index)
    {
        Runtime.Current.UnloadAll();
        SceneUnloading?.Invoke();
        // In a window the old scene's leftovers (its run's record, its texts) are collected while the new
        // one loads: frames that allocate nothing seldom bring the collector to long-lived garbage, and
        // a long session's memory would creep up a level at a time. The collection compacts and hands
        // the room it frees back to the system.
        if (!Engine.Headless)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            // The drawing library's and the GL's own churn of the old scene, given back likewise.
            NativeHeap.Trim();
        }
        ActiveIndex = index;
        ActiveName = list[index].Name;
        SceneBuilding?.Invoke(ActiveName);
        Runtime.Current.Build(list[index].Build);
        // A run without a window draws nothing and paints nothing.
        if (!Engine.Headless) Pictures.PaintShown(forUpload: true);
        SceneLoaded?.Invoke(ActiveName);
    }

    /// <summary>Raised after the old scene's objects are gone, before the new scene is built.</summary>
    public static event Action? SceneUnloading;

    /// <summary>Raised when the old scene is gone and before the new one (named) is built.</summary>
    public static event Action<string>? SceneBuilding;

    /// <summary>Raised after a scene has been built and created.</summary>
    public static event Action<string>? SceneLoaded;
}
