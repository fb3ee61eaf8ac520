using System.Numerics;
using Stairfall.Platform;

namespace Stairfall.Tests.Screens;

/// <summary>Set-up shared by the screen tests: the game's own scene list on a clean engine and store.</summary>
internal static class ScreenKit
{
    public static ScriptedInput Reset()
    {
        var input = new ScriptedInput();
        GameStatics.Reset(input);
        Log.Echo = false;
        ArtRegistry.RegisterAll();
        Game.RegisterScenes();
        return input;
    }

    /// <summary>The screens' clean start and the rhythm a replay also reads.</summary>
    public static void ResetForReplays()
    {
        Reset();
        Rhythm.Apply();
    }

    /// <summary>
    /// The end of a test that kept its store, settings and log in a folder of its own: the files let go
    /// of, what is still being saved written out, the folder removed.
    /// </summary>
    public static void LeaveDataFolder(DirectoryInfo dir)
    {
        Log.CloseFile();
        Prefs.OpenInMemory();
        GameSettings.OpenInMemory();
        Saver.FlushAll();
        dir.Delete(recursive: true);
    }

    /// <summary>Loads one of the game's scenes and runs its first frame.</summary>
    public static void Open(string scene)
    {
        Engine.LoadFirstScene(scene);
        Engine.Step();
    }

    /// <summary>Runs frames until the loaded scene is another one, up to a limit; the frames it took.</summary>
    public static int StepUntilScene(string name, int limit)
    {
        for (int i = 1; i <= limit; i++)
        {
            Engine.Step();
            if (Scenes.ActiveName == name) return i;
        }
        return -1;
    }

    /// <summary>Presses and releases the pointer over a control, as a player would.</summary>
    public static void Click(ScriptedInput input, SceneObject control)
    {
        var r = control.GetComponent<UiRect>()!.ScreenRect;
        // Screen rectangles have their origin at the bottom-left; the script's pointer the top-left.
        var centre = new Vector2(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2));
        input.Press(centre.X, centre.Y);
        Engine.Step();
        input.Release();
        Engine.Step();
    }

    /// <summary>A click over a control quicker than a frame: pressed and released before the frame reads it.</summary>
    public static void Tap(ScriptedInput input, SceneObject control)
    {
        var r = control.GetComponent<UiRect>()!.ScreenRect;
        input.Tap(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2));
        Engine.Step();
    }

    /// <summary>The object of that name below a root, active or not.</summary>
    public static SceneObject Under(SceneObject root, string name) =>
        root.Transform.Find(name)?.Object ?? throw new InvalidOperationException($"no {name} under {root.Name}");
}
