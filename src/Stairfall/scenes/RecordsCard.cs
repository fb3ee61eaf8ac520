using System.Globalization;
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The records card, over the main menu: runs played, landings, centre dots, time played, the best
/// endless run, the daily streak, and a bar for each of the last 30 days' daily bests (today on the
/// right). It only reads the store.
/// </summary>
internal static class RecordsCard
{
    static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>The card's rows, top to bottom: the caption of each.</summary>
    public static readonly string[] Captions = ["Runs played", "Landings", "Centre dots", "Play time", "Endless best", "Daily streak"];

    public const string NoRecordsText = "No records yet", NoDailyText = "No daily runs yet";

    const float ChartWidth = 590, ChartHeight = 130;

    /// <summary>Builds the card, hidden, under a full-window parent.</summary>
    public static RecordsMenu Build(SceneObject parent)
    {
        var veil = UiKit.Fill(parent, "records_panel");
        // Keeps touches off what lies under it.
        veil.AddComponent(new UiImage { Color = new Color(0.08f, 0.06f, 0.18f, 0.6f), RaycastTarget = true });
        var card = UiKit.Panel(veil, "card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 900), UiKit.Card, 44f);
        UiKit.Label(card, "title", "Records", 66, Top, new Vector2(0, -62), new Vector2(560, 84), UiKit.Ink, shadow: false);

        var m = new SceneObject("records").AddComponent(new RecordsMenu { panel = veil });
        m.note = UiKit.Label(card, "no_records", NoRecordsText, 32, Top, new Vector2(0, -128), new Vector2(560, 40), UiKit.Grey, shadow: false);

        m.values = new UiText[Captions.Length];
        for (int i = 0; i < Captions.Length; i++)
        {
            float y = -190 - 60 * i;
            UiKit.Label(card, "caption" + i.ToString(CultureInfo.InvariantCulture), Captions[i], 36, Top, new Vector2(-175, y),
                new Vector2(250, 56), UiKit.Ink, TextAlign.Left, shadow: false);
            m.values[i] = UiKit.Label(card, "value" + i.ToString(CultureInfo.InvariantCulture), "", 36, Top, new Vector2(130, y),
                new Vector2(360, 56), UiKit.Violet, TextAlign.Right, shadow: false);
        }

        UiKit.Label(card, "days_caption", "Last 30 days", 34, Top, new Vector2(-175, -550), new Vector2(250, 48), UiKit.Ink, TextAlign.Left, shadow: false);
        m.daysBest = UiKit.Label(card, "days_best", "", 30, Top, new Vector2(130, -550), new Vector2(360, 48), UiKit.Grey, TextAlign.Right, shadow: false);

        // The chart: a faint floor, one bar a day, and the dates of its two ends under it.
        var chart = UiKit.Node(card, "days_chart", Top, new Vector2(0, -650), new Vector2(ChartWidth, ChartHeight));
        var floor = UiKit.Node(chart, "floor", new Vector2(0.5f, 0f), new Vector2(0, -2), new Vector2(ChartWidth, 4));
        floor.AddComponent(new UiImage { Color = new Color(0.6f, 0.62f, 0.7f, 0.5f), CornerRadius = 2f, RaycastTarget = false });
        m.bars = new UiImage[Records.DailyDays];
        for (int i = 0; i < Records.DailyDays; i++)
        {
            var bar = UiKit.Node(chart, "day" + i.ToString(CultureInfo.InvariantCulture), Vector2.Zero, Vector2.Zero, Vector2.One);
            m.bars[i] = bar.AddComponent(new UiImage { Color = UiKit.Blue, CornerRadius = 4f, RaycastTarget = false });
        }
        m.noDaily = UiKit.Label(chart, "no_daily", NoDailyText, 30, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(ChartWidth, 44),
            UiKit.Grey, shadow: false);
        m.firstDay = UiKit.Label(card, "first_day", "", 26, Top, new Vector2(-195, -737), new Vector2(200, 36), UiKit.Grey, TextAlign.Left, shadow: false);
        UiKit.Label(card, "last_day", "today", 26, Top, new Vector2(195, -737), new Vector2(200, 36), UiKit.Grey, TextAlign.Right, shadow: false);

        m.done = UiKit.Button(card, "done", "Done", UiKit.Blue, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(320, 96), m.Close, 48);

        veil.SetActive(false);
        return m;
    }

    /// <summary>Where day i of the chart (0 the oldest) stands and how tall: a stub for a day without a best.</summary>
    internal static (Vector2 Position, Vector2 Size) Bar(int i, int? best, int most)
    {
        float slot = ChartWidth / Records.DailyDays, width = slot * 0.62f;
        float h = best is { } b && most > 0 ? 12 + (ChartHeight - 12) * (float)((double)b / most) : 4;
        return (new Vector2(slot * (i + 0.5f), h / 2), new Vector2(width, h));
    }
}

/// <summary>What the records card shows and its one control.</summary>
internal sealed class RecordsMenu : Behaviour
{
    public SceneObject? panel;
    public UiText? note, daysBest, noDaily, firstDay;
    /// <summary>The values beside <see cref="RecordsCard.Captions"/>, in their order.</summary>
    public UiText[] values = [];
    /// <summary>One bar a day, the oldest first.</summary>
    public UiImage[] bars = [];
    public UiButton? done;

    public bool IsOpen => panel is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>Opens the card on the records as they stand today.</summary>
    public void Open() => Open(Records.Today());

    /// <summary>Opens the card, counting the days back from a given day.</summary>
    public void Open(DateOnly today)
    {
        if (panel is null) return;
        panel.SetActive(true);
        Refresh(today);
    }

    public void Close() => panel?.SetActive(false);

    /// <summary>Closes the card if it is up; true when it was (Back then does nothing else).</summary>
    public bool CloseIfOpen()
    {
        if (!IsOpen) return false;
        Close();
        return true;
    }

    /// <summary>Shows the store's records, the days counted back from today.</summary>
    public void Refresh(DateOnly today)
    {
        var c = CultureInfo.InvariantCulture;
        var days = Records.LastDays(today);
        int most = 0;
        foreach (var d in days) if (d is { } v) most = Math.Max(most, v);
        int streak = Records.Streak(today);
        var endless = Records.EndlessBest();

        string[] shown =
        [
            Records.Count(Progress.RunsPlayed).ToString(c),
            Records.Count(Progress.Landings).ToString(c),
            Records.Count(Progress.CentreDots).ToString(c),
            Records.PlayTime(Records.Count(Progress.PlaySeconds)),
            endless is { } e ? e.Score.ToString(c) + "  \u00b7  " + e.Rows.ToString(c) + (e.Rows == 1 ? " row" : " rows") : "none yet",
            streak > 0 ? streak.ToString(c) + (streak == 1 ? " day" : " days") : "none yet",
        ];
        for (int i = 0; i < values.Length && i < shown.Length; i++) values[i].Text = shown[i];

        note?.Object.SetActive(!Records.Any() && most == 0 && streak == 0);
        if (daysBest is not null) daysBest.Text = most > 0 ? "best " + most.ToString(c) : "";
        noDaily?.Object.SetActive(most == 0);
        if (firstDay is not null && today.DayNumber >= Records.DailyDays) firstDay.Text = today.AddDays(1 - Records.DailyDays).ToString("MMM d", c);
        for (int i = 0; i < bars.Length && i < days.Length; i++)
        {
            var (at, size) = RecordsCard.Bar(i, days[i], most);
            bars[i].GetComponent<UiRect>()!.Place(Vector2.Zero, at, size);
            // Today stands out in gold; a day without a best is a grey stub on the floor.
            bars[i].Color = days[i] is null ? new Color(0.6f, 0.62f, 0.7f, 0.6f) : i == bars.Length - 1 ? UiKit.Gold : UiKit.Blue;
        }
    }
}
