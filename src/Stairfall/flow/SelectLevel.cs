using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The level select screen: the buttons of unlocked levels show their stars, the others a lock; the
/// first level is always open. Children of a button, by index: 2 and 3 the empty second and third
/// star, 4 to 6 the earned stars, 7 the lock.
/// </summary>
public sealed class SelectLevel : Behaviour
{
    public List<SceneObject> Levels = new();
    public int lastunlockedlevel;

    protected override void Start()
    {
        lastunlockedlevel = Prefs.GetInt(Progress.SonLevel);
        for (int i = 0; i < Levels.Count; i++)
        {
            // A level that a catalogue of the player's own does not give stays locked.
            bool present = Catalogue.Has(i + 1);
            if (i <= lastunlockedlevel - 1 && present)
            {
                levelstar(i);
                continue;
            }
            var button = Levels[i].GetComponent<UiButton>();
            if (button is not null) button.Interactable = false;
            Levels[i].GetChild(7).SetActive(true);
            if (i == 0 && present)
            {
                // The first level is always playable, but shows stars only once "sonlevel" opens it.
                if (button is not null) button.Interactable = true;
                Levels[i].GetChild(7).SetActive(false);
            }
        }
        // The keys' focus starts on the level the main menu's PLAY would start.
        int current = Math.Clamp(lastunlockedlevel, 1, Math.Max(1, Levels.Count)) - 1;
        if (current < Levels.Count && Levels[current].GetComponent<UiButton>() is { } playNext) playNext.FocusFirst = true;
    }

    void levelstar(int a)
    {
        var level = Levels[a];
        int[] shown = Progress.Stars(a + 1) switch
        {
            1 => [4, 2, 3],
            2 => [3, 4, 5],
            3 => [4, 5, 6],
            _ => [],
        };
        foreach (int child in shown) level.GetChild(child).SetActive(true);
    }

    /// <summary>Plays the chosen level.</summary>
    public void levelselection(int levelindex)
    {
        Prefs.SetInt(Progress.AktifLevel, levelindex);
        Scenes.Load(PlayScene.SceneName);
    }
}
