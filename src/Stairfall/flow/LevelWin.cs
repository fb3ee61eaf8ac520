using System.Globalization;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>Steps on after a won level, and runs its share of the first-opening set-up.</summary>
public sealed class LevelWin : Behaviour
{
    protected override void Start() => Progress.LevelWinFirstOpening();

    /// <summary>Loads the scene after this one in the scene list.</summary>
    public void levelpassed()
    {
        int here = Scenes.ActiveIndex;
        if (Prefs.GetInt(Progress.CurrentLevel) == here)
        {
            Prefs.SetInt(Progress.CurrentLevel, here + 1);
            Log.Info("currentlevel " + (here + 1).ToString(CultureInfo.InvariantCulture));
        }
        Scenes.Load(here + 1);
    }

    public void selectlevel_scene() => Scenes.Load("SelectLevel");
}
