/*
 * Stores run counts, daily bests and level bests in Prefs, opens the main menu or the level
 * select, and compares texts, bar heights and focus with what those numbers should give. Values
 * are stored before the card or scene opens. The card is reached by click, by keys, or by calling
 * Open with a fixed date, which keeps the thirty-day chart independent of the day the test runs.
 * The reset runs before each test through the input field and again in Dispose, so the shared
 * static state is left clean for the next one.
 */
using Stairfall.Platform;

namespace Stairfall.Tests.Screens;

/// <summary>The records card over the main menu and the level select's line for the chosen level, on the game's own scenes.</summary>
[Collection("Engine")]
public sealed class RecordsScreenTests : IDisposable
{
    readonly ScriptedInput input = ScreenKit.Reset();

    public void Dispose() => ScreenKit.Reset();

    /// <summary>
    /// The order is runs, landings, centre dots, play time, endless best and the count of days,
    /// which is why a later test reads the days at index 5.
    /// </summary>
    static string[] Values(RecordsMenu card) => card.values.Select(v => v.Text).ToArray();

    void Keys(NavKeys keys)
    {
        input.PressKeys(keys);
        Engine.Step(2);
    }

    [Fact]
    public void The_card_opens_from_the_menu_by_the_mouse_and_Back_or_Done_closes_it()
    {
        // The button opens the card on the current day, so the daily bests are placed relative to
        // it and not on fixed dates.
        var today = Records.Today();
        Prefs.SetInt(Progress.RunsPlayed, 57);
        Prefs.SetInt(Progress.Landings, 1890);
        Prefs.SetInt(Progress.CentreDots, 233);
        Prefs.SetInt(Progress.PlaySeconds, 4123);
        Prefs.SetInt(Progress.EndlessBestScore, 35600);
        Prefs.SetInt(Progress.EndlessBestRows, 412);
        Prefs.SetInt(Progress.DailyBestKey(today.AddDays(-1)), 9800);
        Prefs.SetInt(Progress.DailyBestKey(today.AddDays(-2)), 15400);
        ScreenKit.Open("mainmenu");
        var m = MainMenuScene.Current!;
        Assert.False(m.Records.IsOpen);

        ScreenKit.Click(input, m.RecordsButton.Object);
        Assert.True(m.Records.IsOpen);
        // 4123 seconds is 1 hour, 8 minutes and 43 seconds, and the seconds are dropped. Today has
        // no daily best yet, but the two days before it still count as 2 days.
        Assert.Equal(["57", "1890", "233", "1 h 08 min", "35600  \u00b7  412 rows", "2 days"], Values(m.Records));
        Assert.False(m.Records.note!.Object.ActiveSelf);
        // The best is the highest of the stored days, not the latest: 15400 is older than 9800.
        Assert.Equal("best 15400", m.Records.daysBest!.Text);
        // Only the card's control takes the focus: the menu under it is covered.
        Assert.Equal([m.Records.done!], UiFocus.Reachable);

        // Back closes the card and leaves the menu standing; a second Back is the menu's own.
        input.PressBack();
        Engine.Step(2);
        Assert.False(m.Records.IsOpen);
        // The card used up the Back press, so it did not reach the menu as a request to quit.
        Assert.False(Scenes.QuitRequested);
        Assert.Equal("mainmenu", Scenes.ActiveName);

        ScreenKit.Click(input, m.RecordsButton.Object);
        ScreenKit.Click(input, m.Records.done!.Object);
        Assert.False(m.Records.IsOpen);
        Assert.Contains(m.Play, UiFocus.Reachable);
    }

    [Fact]
    public void The_keys_reach_the_card_and_close_it()
    {
        ScreenKit.Open("mainmenu");
        var m = MainMenuScene.Current!;
        Assert.Same(m.Play, UiFocus.Current);
        // Reading order: the gear, RECORDS, then PLAY; one step back from PLAY is RECORDS.
        Keys(NavKeys.Previous);
        Assert.Same(m.RecordsButton, UiFocus.Current);
        Keys(NavKeys.Submit);
        Assert.True(m.Records.IsOpen);
        Assert.Same(m.Records.done, UiFocus.Current);
        Keys(NavKeys.Submit);
        Assert.False(m.Records.IsOpen);
        // Closing puts the focus on PLAY, not back on the RECORDS control that opened the card.
        Assert.Same(m.Play, UiFocus.Current);
    }

    [Fact]
    public void A_store_without_records_shows_none_yet_and_empty_days()
    {
        // Progress and stars alone do not count as records, so the note must still show.
        Prefs.SetInt(Progress.FirstOpening, 1);
        Prefs.SetInt(Progress.SonLevel, 12);
        Prefs.SetInt(Progress.StarKey(1), 3);
        ScreenKit.Open("mainmenu");
        var card = MainMenuScene.Current!.Records;
        card.Open(new DateOnly(2026, 12, 25));
        Assert.True(card.note!.Object.ActiveSelf);
        Assert.Equal(RecordsCard.NoRecordsText, card.note.Text);
        Assert.Equal(["0", "0", "0", "0 s", "none yet", "none yet"], Values(card));
        Assert.True(card.noDaily!.Object.ActiveSelf);
        // The chart covers thirty days with today included, so its first day is 29 days before 25
        // December.
        Assert.Equal("Nov 26", card.firstDay!.Text);
        // A day without a best keeps a bar 4 units tall instead of vanishing.
        Assert.All(card.bars, b => Assert.Equal(4f, b.GetComponent<UiRect>()!.OffsetMax.Y - b.GetComponent<UiRect>()!.OffsetMin.Y, 3));
    }

    [Fact]
    public void The_chart_has_a_bar_a_day_as_tall_as_its_best_and_today_in_gold()
    {
        // The date is early in January so that the thirty days run across a change of year.
        var today = new DateOnly(2027, 1, 10);
        Prefs.SetInt(Progress.DailyBestKey(today), 5000);
        Prefs.SetInt(Progress.DailyBestKey(today.AddDays(-1)), 10000);
        Prefs.SetInt(Progress.DailyBestKey(today.AddDays(-29)), 2500);
        Prefs.SetInt(Progress.DailyBestKey(today.AddDays(-3)), -40);   // damaged: a day without a best
        ScreenKit.Open("mainmenu");
        var card = MainMenuScene.Current!.Records;
        card.Open(today);
        // Bar 29 is today and bar 29 - n is n days earlier, so the stored days land on bars 29,
        // 28, 0 and 26.
        float Height(int i) => card.bars[i].GetComponent<UiRect>()!.OffsetMax.Y - card.bars[i].GetComponent<UiRect>()!.OffsetMin.Y;
        float Left(int i) => card.bars[i].GetComponent<UiRect>()!.OffsetMin.X;

        Assert.Equal(30, card.bars.Length);
        // The bests behind these bars are 10000, 5000, 2500 and the damaged -40, so even the
        // lowest real best stands above an empty day.
        Assert.True(Height(28) > Height(29) && Height(29) > Height(0) && Height(0) > Height(26), string.Join(" ", Enumerable.Range(0, 30).Select(Height)));
        // Bar 5 has nothing stored, so equal heights show that the negative value is drawn as an
        // empty day.
        Assert.Equal(Height(5), Height(26));
        Assert.All(Enumerable.Range(1, 29), i => Assert.True(Left(i) > Left(i - 1)));
        Assert.Equal(UiKit.Gold, card.bars[29].Color);
        Assert.Equal(UiKit.Blue, card.bars[28].Color);
        Assert.False(card.noDaily!.Object.ActiveSelf);
        Assert.Equal("best 10000", card.daysBest!.Text);
        // Three days hold a valid best, but only today and yesterday are consecutive, so the one
        // 29 days back does not count.
        Assert.Equal("2 days", card.values[5].Text);
        Assert.False(card.note!.Object.ActiveSelf);
    }

    [Fact]
    public void The_level_select_names_the_best_of_the_level_with_the_focus()
    {
        Prefs.SetInt(Progress.SonLevel, 3);
        Prefs.SetInt(Progress.BestScoreKey(1), 8400);
        // The time is in milliseconds: 17083 is shown as 0:17.1, rounded to a tenth. Level 2 gets
        // a score without a time, and its line then leaves the time out.
        Prefs.SetInt(Progress.BestTimeKey(1), 17083);
        Prefs.SetInt(Progress.BestScoreKey(2), 8000);
        Prefs.SetInt(Progress.BestTimeKey(3), -1);        // damaged: no time
        ScreenKit.Open("SelectLevel");
        Engine.Step();
        var s = SelectLevelScene.Current!;
        var best = s.Best.text!;
        // The focus opens on the highest unlocked level, which has no best yet.
        Assert.Equal("Level 3: no best yet", best.Text);

        Keys(NavKeys.Left);
        Assert.Same(s.Select.Levels[1], UiFocus.Current!.Object);
        Assert.Equal("Level 2 best: 8000", best.Text);

        // The pointer takes the focus along.
        var r = s.Select.Levels[0].GetComponent<UiRect>()!.ScreenRect;
        // The rectangle is measured from the bottom of the screen and the pointer from the top, so
        // the vertical centre is flipped.
        input.PointerPosition = new(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2));
        Engine.Step(2);
        Assert.Equal("Level 1 best: 8400  \u00b7  0:17.1", best.Text);

        // The locked wording is checked on the line's own function, since the focus above lands
        // only on open levels.
        Assert.Equal("Level 9 is locked", LevelBestLine.Line(9, open: false));
    }
}
