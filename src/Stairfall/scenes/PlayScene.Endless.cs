/*
 * Builds the hidden card for the end of an endless or daily run, then fills and shows it on
 * demand. BuildPanels calls the builder while the play scene is put together, and the finished
 * card is handed to the panel references and, if there is one, to the ball. Show writes the result
 * into the prepared labels and reveals the veil with the card on it. The two buttons leave by
 * loading a scene; the run's mode, day and seed are read from the static EndlessRun.
 */
using System.Globalization;
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

// The card an endless or daily run ends on.
internal static partial class PlayScene
{
    static partial void BuildRunOverCard(Refs r, PanelRefs p, Ziplama? z)
    {
        var veil = new SceneObject("runover", r.FrontCanvas);
        veil.AddComponent(new UiRect()).Stretch();
        veil.AddComponent(new UiImage { Color = new Color(0.08f, 0.06f, 0.18f, 0.6f), RaycastTarget = true });

        var card = UiKit.Panel(veil, "card", Middle, new Vector2(0, -40), new Vector2(600, 760), UiKit.Card, 44f);
        UiKit.Wide(card, Middle, new Vector2(0, -60), new Vector2(600, 560));
        // The component sits on the veil it switches, so Shown and Show act on the dim backdrop
        // and the card together.
        var c = veil.AddComponent(new RunOverCard { veil = veil });
        c.title = UiKit.Label(card, "title", "RUN OVER", 64, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(560, 80), UiKit.Ink, shadow: false);
        UiKit.Wide(c.title.Object, new Vector2(0.5f, 1f), new Vector2(0, -60));

        // The order must match the text array in Show, which fills the labels by index; the seed's
        // index, 4, also picks the grey colour below.
        string[] names = ["score", "rows", "time", "best", "seed"];
        c.lines = new UiText[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var line = UiKit.Label(card, names[i], "", 40, new Vector2(0.5f, 1f), new Vector2(0, -170 - 64 * i), new Vector2(520, 56),
                i == 4 ? UiKit.Grey : UiKit.Ink, shadow: false);
            // A wide window's card is 200 shorter, so rows close up: the seed row lies at -125 -
            // 52 * 4 = -333 instead of -426, clear of the buttons.
            UiKit.Wide(line.Object, new Vector2(0.5f, 1f), new Vector2(0, -125 - 52 * i));
            c.lines[i] = line;
        }

        var again = UiKit.Button(card, "again", "AGAIN", UiKit.Green, new Vector2(0.5f, 0f), new Vector2(-120, 90), new Vector2(220, 100),
            c.Again, 44);
        again.FocusFirst = true;
        var menu = UiKit.Button(card, "menu", "MENU", UiKit.Orange, new Vector2(0.5f, 0f), new Vector2(120, 90), new Vector2(220, 100),
            c.Menu, 44);
        UiKit.Wide(again.Object, new Vector2(0.5f, 0f), new Vector2(-120, 75));
        UiKit.Wide(menu.Object, new Vector2(0.5f, 0f), new Vector2(120, 75));
        p.RunOver = c;
        if (z is not null) z.runovercard = c;
        veil.SetActive(false);
    }
}

/// <summary>The card an endless or daily run ends on: score, rows, time, the best and the seed, and the ways on.</summary>
public sealed class RunOverCard : Behaviour
{
    public SceneObject? veil;
    public UiText? title;
    /// <summary>Score, rows, time, best, seed.</summary>
    public UiText[] lines = [];

    /// <summary>True once the card is up.</summary>
    public bool Shown => veil is { ActiveSelf: true };

    /// <summary>Shows the card for the run that has ended.</summary>
    public void Show(int score, int rows, float seconds, int best, bool newBest)
    {
        var inv = CultureInfo.InvariantCulture;
        // A new best outranks the mode, so a daily run that sets one reads "NEW BEST!".
        if (title is not null) title.Text = newBest ? "NEW BEST!" : EndlessRun.Mode == RunMode.Daily ? "DAILY RUN OVER" : "RUN OVER";
        // The cast drops the fraction: 125.9 seconds becomes 125 and shows as "2:05". Minutes are
        // not split into hours, so 3600 shows as "60:00".
        int whole = (int)seconds;
        string[] text =
        [
            "Score " + score.ToString("N0", inv),
            "Rows " + rows.ToString(inv),
            "Time " + (whole / 60).ToString(inv) + ":" + (whole % 60).ToString("00", inv),
            "Best " + best.ToString("N0", inv),
            EndlessRun.Mode == RunMode.Daily
                ? "Daily run of " + EndlessRun.DayText(EndlessRun.Day)
                : "Seed " + EndlessRun.Seed.ToString(inv),
        ];
        for (int i = 0; i < lines.Length && i < text.Length; i++) lines[i].Text = text[i];
        veil?.SetActive(true);
    }

    /// <summary>Another run: a new seed for an endless run, the same day's run again for a daily one.</summary>
    public void Again()
    {
        // The run is chosen before the load, because building the scene already reads EndlessRun,
        // for instance for the offer's "End run" caption.
        if (EndlessRun.Mode == RunMode.Daily) EndlessRun.PlayDaily(EndlessRun.Day);
        else EndlessRun.PlayEndless(EndlessRun.FreshSeed());
        Scenes.Load(PlayScene.SceneName);
    }

    public void Menu() => Scenes.Load("mainmenu");
}
