namespace Stairfall.Platform;

/// <summary>
/// A terminate signal, Ctrl-C, a hang-up or a quit from the terminal ends the game the way quitting
/// does, and nothing happens in play after it: the frame under way is let finish, no frame runs after
/// it, and every change up to there is written out before the process may end. So a level the game
/// said it finished is on disk however soon the process goes. The game then leaves through its own
/// way out (its loops see <see cref="Scenes.QuitRequested"/>).
/// </summary>
public static class ExitSignal
{
    static int received;   // the signal's number, 0 until one comes
    static int inFrame;

    /// <summary>True once a signal asked the game to end.</summary>
    public static bool Received => Volatile.Read(ref received) != 0;

    /// <summary>The number of the signal that came (15 for a terminate signal), 0 when none did.</summary>
    public static int Number => Volatile.Read(ref received);

    /// <summary>Said by the engine as a frame begins: false once a signal came, and the frame is not run.</summary>
    internal static bool BeginFrame()
    {
        // The flag is set before the signal's side is read, and the other way about there, so one of
        // the two always sees the other: a frame never starts unseen after the signal came.
        Interlocked.Exchange(ref inFrame, 1);
        if (Volatile.Read(ref received) == 0) return true;
        Volatile.Write(ref inFrame, 0);
        return false;
    }

    internal static void EndFrame() => Volatile.Write(ref inFrame, 0);

    /// <summary>
    /// What a signal does first: stops play at the end of the frame under way (waiting a few seconds at
    /// most), then has the saver write everything pending out (store, settings, replays). When it
    /// returns the process may end at any moment and lose nothing the game has shown.
    /// </summary>
    public static void Stop(int signal)
    {
        if (Interlocked.CompareExchange(ref received, signal, 0) == 0) Log.Info($"signal {signal}: the game ends, its progress written out first");
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(3);
        while (Volatile.Read(ref inFrame) != 0 && DateTime.UtcNow < until) Thread.Sleep(1);
        Saver.FlushAll(TimeSpan.FromSeconds(5));
    }

    /// <summary>Forgets a signal (tests, which stand in for one).</summary>
    public static void Reset()
    {
        Volatile.Write(ref received, 0);
        Volatile.Write(ref inFrame, 0);
    }
}
