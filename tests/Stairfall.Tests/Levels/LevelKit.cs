using System.Numerics;
using System.Reflection;
using Stairfall.Platform;

namespace Stairfall.Tests.Levels;

/// <summary>Scene set-up shared by the level tests.</summary>
internal static class LevelKit
{
    /// <summary>A clean engine, store and the game statics the level code touches.</summary>
    public static void Reset()
    {
        GameStatics.Reset();
        Log.Echo = false;
        ArtRegistry.RegisterAll();
    }

    /// <summary>Loads the play scene's content (no ball, no panels) and runs its first frame: time stands still.</summary>
    public static PlayScene.Refs LoadLevel()
    {
        Scenes.Add(PlayScene.SceneName, () => PlayScene.BuildContent());
        Engine.LoadFirstScene();
        Engine.Step();
        return PlayScene.Current!;
    }

    /// <summary>A scene built by a test's own builder, loaded and started.</summary>
    public static void LoadScene(Action build, string name = "fixture")
    {
        Scenes.Add(name, build);
        Engine.LoadFirstScene(name);
        Engine.Step();
    }

    /// <summary>
    /// Sets a time scale that gives exactly one fixed step a frame at the default 0.02 step
    /// (1.2 × 1/60 s = 0.02 s).
    /// </summary>
    public static void OneStepPerFrame()
    {
        GameTime.FixedDeltaTime = 0.02f;
        GameTime.TimeScale = 1.2f;
    }

    public static List<SceneObject> Children(SceneObject o) =>
        Enumerable.Range(0, o.ChildCount).Select(o.GetChild).ToList();

    /// <summary>Delivers a trigger entry to a behaviour as the physics would.</summary>
    public static void Enter(Behaviour b, Collider other) =>
        typeof(Behaviour).GetMethod("TriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(b, [other]);

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
