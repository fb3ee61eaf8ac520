using Stairfall.Platform;

namespace Stairfall;

// The ball in an endless or daily run: the rows it comes through, and the end of the run.
public partial class Ziplama
{
    /// <summary>The card the run ends on (null outside the play scene's panels).</summary>
    public RunOverCard? runovercard;

    // A landing on a tile of the run counts its row, unless it was the red tile that ended the run; the
    // row limit, when the run has one, ends it there, on its card.
    void ThroughRow(SceneObject other, string tag)
    {
        if (Failed) return;
        var tile = tag == "ortanokta" ? other.Parent : other;
        if (tile is null || oyundurdurma?.GetComponent<level1design>() is not { } builder) return;
        int row = builder.RowOf(tile);
        if (row > 0) EndlessRun.Reached(row);
        if (EndlessRun.Limited) EndEndless();
    }

    /// <summary>
    /// Ends the endless or daily run where it stands: the rows stop, the best is kept when beaten, and
    /// the card shows the score, the rows, the time, the best and the seed.
    /// </summary>
    internal void EndEndless()
    {
        if (!EndlessRun.Active || runOverShown) return;
        runOverShown = true;
        EndlessRun.Over = true;
        StopRows();
        ispaused = true;
        GameTime.TimeScale = 0f;
        SetPauseTouch(false);
        // The run has no finish to credit its gold at: its end is where the gold picked up is the player's.
        Progress.AddGold(Progress.AltinSayac, Math.Max(0, Prefs.GetInt(Progress.BuBolumkiAltinSayisi)));
        int before = EndlessRun.Best;
        bool beaten = EndlessRun.KeepBest(score, EndlessRun.Rows);
        runovercard?.Show(score, EndlessRun.Rows, zaman, beaten ? score : before, beaten);
    }

    bool runOverShown;
}
