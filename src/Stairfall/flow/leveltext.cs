#pragma warning disable CS8981 // the authors' class names are lower case
using System.Globalization;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>Shows the level the play scene will play, "Level N" (or "Endless", "Daily YYYY-MM-DD").</summary>
public sealed class leveltext : Behaviour
{
    public UiText? level_text;
    public string level_text_string = "";
    public int levelnumber;

    protected override void Start()
    {
        levelnumber = Prefs.GetInt(Progress.AktifLevel);
        if (levelnumber == 0) levelnumber = 1;
        level_text_string = EndlessRun.Mode switch
        {
            // A run without end has no level, and no row count to reach: its kind is its title.
            RunMode.Endless => "Endless",
            RunMode.Daily => "Daily " + EndlessRun.DayText(EndlessRun.Day),
            _ => "Level " + levelnumber.ToString(CultureInfo.InvariantCulture),
        };
        if (level_text is not null) level_text.Text = level_text_string;
    }
}

/// <summary>The main menu's label: the level its Play starts, the highest unlocked one.</summary>
public sealed class PlayLevelText : Behaviour
{
    public UiText? level_text;
    public int levelnumber;

    protected override void Start()
    {
        // Play plays "sonlevel" as it is; the play scene shows 0 as level 1, and so does this label.
        levelnumber = Prefs.GetInt(Progress.SonLevel);
        if (levelnumber == 0) levelnumber = 1;
        if (level_text is not null) level_text.Text = "Level " + levelnumber.ToString(CultureInfo.InvariantCulture);
    }
}
