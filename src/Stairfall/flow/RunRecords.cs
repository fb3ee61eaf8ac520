using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Counts one run of the play scene into the player's records: the run itself once the start gate
/// opens, each landing and centre dot as the ball makes it, the whole seconds of play, and at the
/// finish the level's best score and best time. It only reads the ball, so play is the same with it;
/// the writes are the store's, saved off the frame, and nothing is made in a frame of play.
/// A replay plays on a store of its own in memory: what it counts there is never kept.
/// </summary>
internal sealed class RunRecords : Behaviour
{
    public Ziplama? ball;

    static readonly string[] CountKeys = [Progress.Landings, Progress.CentreDots, Progress.PlaySeconds];

    bool started, finished;
    int landings, dots;
    double played;
    int creditedSeconds;
    // Made before play: a key is a new text each time it is asked for.
    string? scoreKey, timeKey;

    /// <summary>
    /// Seconds of this run on the real clock while its game time ran: the wait at the gate, pauses and
    /// the continue offer are left out, and a faster run (the speed-up, super mode) takes less.
    /// </summary>
    internal double Played => played;

    /// <summary>The run's time as the level's best takes it, in milliseconds.</summary>
    public int PlayedMs => (int)Math.Min(int.MaxValue, Math.Round(played * 1000));

    protected override void Start()
    {
        // The builder has read the level by now: bests are kept for the levels of the level select.
        int level = level1design.currentlevel;
        if (level >= 1 && level <= Records.Levels && Catalogue.Has(level))
        {
            scoreKey = Progress.BestScoreKey(level);
            timeKey = Progress.BestTimeKey(level);
        }
    }

    protected override void Update()
    {
        if (ball is null || finished) return;
        if (!started)
        {
            // Every component's start has armed the gate before any update reads it.
            if (Prefs.GetInt(Progress.Baslatici) != 1) return;
            started = true;
            Records.Add(Progress.RunsPlayed, 1);
            // The counts' keys are made now, before play: a key new to the store in the middle of a
            // run would grow the store's table in a frame of play.
            foreach (string key in CountKeys)
                if (!Prefs.HasKey(key)) Prefs.SetInt(key, 0);
            return;
        }
        // A frame whose game time ran is a frame of play; the time scale stands at 0 while play does not.
        if (GameTime.DeltaTime > 0) played += GameTime.UnscaledDeltaTime;
        if (ball.Landings != landings)
        {
            Records.Add(Progress.Landings, ball.Landings - landings);
            landings = ball.Landings;
        }
        if (ball.CentreDots != dots)
        {
            Records.Add(Progress.CentreDots, ball.CentreDots - dots);
            dots = ball.CentreDots;
        }
        if ((int)played > creditedSeconds)
        {
            Records.Add(Progress.PlaySeconds, (int)played - creditedSeconds);
            creditedSeconds = (int)played;
        }
        if (!ball.Finished) return;
        finished = true;
        if (scoreKey is not null) Records.KeepHigher(scoreKey, ball.score);
        if (timeKey is not null) Records.KeepLower(timeKey, PlayedMs);
    }
}
