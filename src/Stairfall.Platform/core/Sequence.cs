using System.Collections;

namespace Stairfall.Platform;

/// <summary>Something a sequence can wait for.</summary>
public interface IOperation
{
    /// <summary>True once the operation has completed.</summary>
    bool IsDone { get; }
}

/// <summary>A wait inside a sequence; <c>yield return null</c> waits one frame.</summary>
public abstract class Wait
{
    internal abstract void Begin();
    internal abstract bool Done { get; }

    /// <summary>Waits a number of game seconds (scaled; stands still at time scale 0).</summary>
    public static Wait Seconds(float seconds) => new GameSeconds(seconds);
    /// <summary>Waits a number of real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);
    /// <summary>Waits until the operation completes.</summary>
    public static Wait Until(IOperation op) => new Predicate(() => op.IsDone);
    /// <summary>Waits until the condition holds (checked once a frame).</summary>
    public static Wait Until(Func<bool> condition) => new Predicate(condition);

    sealed class GameSeconds(float seconds) : Wait
    {
        double due;
        internal override void Begin() => due = GameTime.Time + seconds;
        internal override bool Done => GameTime.Time >= due;
    }

    sealed class RealSecondsWait(float seconds) : Wait
    {
        double due;
        internal override void Begin() => due = GameTime.RealTime + seconds;
        internal override bool Done => GameTime.RealTime >= due;
    }

    sealed class Predicate(Func<bool> condition) : Wait
    {
        internal override void Begin() { }
        internal override bool Done => condition();
    }
}

/// <summary>A running sequence of a behaviour.</summary>
public sealed class Sequence
{
    readonly IEnumerator routine;
    Wait? waiting;
    long resumeFrame;

    internal Sequence(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        this.routine = routine;
    }

    /// <summary>The behaviour that runs it.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once it ran to its end or was stopped.</summary>
    public bool IsFinished { get; private set; }

    internal void Stop() { IsFinished = true; }

    /// <summary>Runs up to the next wait.</summary>
    internal void Advance()
    {
        if (IsFinished) return;
        bool more;
        try { more = routine.MoveNext(); }
        catch (Exception e)
        {
            IsFinished = true;
            Log.Error($"sequence of {Owner.GetType().Name} on {Owner.Object.Name} failed: {e}");
            return;
        }
        if (!more) { IsFinished = true; return; }
        waiting = routine.Current as Wait;
        waiting?.Begin();
        resumeFrame = GameTime.FrameCount + 1;
        if (routine.Current is not null and not Wait)
            Log.Warning($"sequence of {Owner.GetType().Name} yielded {routine.Current.GetType().Name}; waiting one frame");
    }

    /// <summary>Resumes if its wait is over.</summary>
    internal void Tick()
    {
        if (IsFinished) return;
        if (waiting is null ? GameTime.FrameCount < resumeFrame : !waiting.Done) return;
        Advance();
    }
}
