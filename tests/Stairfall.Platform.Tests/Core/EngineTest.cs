/*
 * Gives engine tests a clean start and a record of lifecycle calls. xUnit makes a new instance for
 * each test, so the constructor resets the engine before it and Dispose after it. Load turns a
 * build callback into a running one-scene game, and Recorder behaviours placed there append to one
 * static list, which tests read through Calls. As that state is shared, tests using it must not
 * run in parallel.
 */
namespace Stairfall.Platform.Tests.Core;

/// <summary>Clean engine statics before and after each test.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Engine.ResetForWindow();
        Log.Echo = false;
        Log.ClearRecent();
        Calls.Clear();
    }

    public virtual void Dispose()
    {
        Engine.ResetForWindow();
        Log.ClearRecent();
        GC.SuppressFinalize(this);
    }

    /// <summary>What recording behaviours heard, in order.</summary>
    protected static readonly List<string> Calls = Recorder.Calls;

    /// <summary>Builds and loads a one-scene game.</summary>
    protected static void Load(Action build)
    {
        Scenes.Add("t", build);
        Engine.LoadFirstScene("t");
    }

    protected static int CountLog(string level) => Log.Recent.Count(l => l.StartsWith(level + ":", StringComparison.Ordinal));
}

/// <summary>Writes every lifecycle call it gets as "id:Call".</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Calls = new();
    public string Id = "?";
    public Action<Recorder>? OnCreated, OnStart, OnUpdate, OnFixedUpdate;

    /// <summary>
    /// Noted before the hook runs, so calls the hook sets off are listed after this one.
    /// </summary>
    protected internal override void Created() { Calls.Add(Id + ":Created"); OnCreated?.Invoke(this); }
    protected internal override void Start() { Calls.Add(Id + ":Start"); OnStart?.Invoke(this); }
    protected internal override void Update() { Calls.Add(Id + ":Update"); OnUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() { Calls.Add(Id + ":Fixed"); OnFixedUpdate?.Invoke(this); }
    protected internal override void OnEnable() => Calls.Add(Id + ":Enable");
    protected internal override void OnDisable() => Calls.Add(Id + ":Disable");
}
