using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Ball;

/// <summary>Set-up shared by the ball tests: a clean engine and the statics the ball touches.</summary>
internal static class BallKit
{
    public static void Reset()
    {
        GameStatics.Reset();
        Log.Echo = false;
        ArtRegistry.RegisterAll();
        Rhythm.Apply();
    }

    /// <summary>The real play scene on a level of a store past its first opening, loaded and through its first frame (the gate waits).</summary>
    public static PlayScene.Refs LoadPlay(int level, IInputSource? input = null)
    {
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.AktifLevel, level);
        if (input is not null) Input.Reset(input);
        Scenes.Add(PlayScene.SceneName, PlayScene.Build);
        Engine.LoadFirstScene(PlayScene.SceneName);
        Engine.Step();
        return PlayScene.Current!;
    }

    /// <summary>Runs frames until the condition holds or the frame budget is spent; the frames run.</summary>
    public static int StepUntil(Func<bool> done, int budget)
    {
        int n = 0;
        while (n < budget && !done()) { Engine.Step(); n++; }
        return n;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Writes down every first touch of the ball: the fixed step, what it touched, where the ball was.</summary>
internal sealed class LandingLog : Behaviour
{
    // Other and Life together name the tile: one the cleaner took may come back made over, in a new life.
    // RealTime and Grace: when it came on the real clock, and whether a continue's grace still held.
    public readonly List<(long Step, string Tag, Vector3 Ball, float TimeScale, bool Super, SceneObject Other, int Life, double RealTime, bool Grace)> Touches = new();

    protected override void ContactEnter(Contact contact) =>
        Touches.Add(((long)Math.Round(GameTime.FixedTime / GameTime.FixedDeltaTime), contact.Other.Tag, Transform.Position, GameTime.TimeScale,
            Parcalanma.supermi, contact.Other, contact.Other.Life, GameTime.RealTime, PayorRestart.odedimi));
}
