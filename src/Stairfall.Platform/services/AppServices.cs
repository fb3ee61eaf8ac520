namespace Stairfall.Platform;

/// <summary>What the app-services check found on this machine; only <see cref="Ready"/> is success.</summary>
public enum ServiceCheck
{
    Ready,
    Missing,
    Outdated,
    Disabled,
    PermissionDenied,
    Failed,
}

/// <summary>The app-services instance; obtaining it brings the services up.</summary>
public sealed class AppInstance
{
    internal AppInstance() { }

    /// <summary>A fixed name: the desktop has one app instance.</summary>
    public string Name => "default";
}

/// <summary>
/// Stand-in for the outside app-services kit. On the desktop everything it needs is present, so the
/// check succeeds; it still completes on a worker thread, as the real kit may.
/// </summary>
public static class AppServices
{
    static readonly object Gate = new();
    static AppInstance? instance;

    /// <summary>The status the next checks report (tests set a failure; the desktop has everything).</summary>
    public static ServiceCheck SimulatedStatus { get; set; } = ServiceCheck.Ready;

    /// <summary>True once the default instance has been obtained.</summary>
    public static bool IsUp { get { lock (Gate) return instance is not null; } }

    /// <summary>Checks (and where possible repairs) what the services need; completes on a worker thread.</summary>
    public static Task<ServiceCheck> CheckDependenciesAsync()
    {
        var status = SimulatedStatus;
        return Task.Run(() => status);
    }

    /// <summary>The default app instance, created on first use.</summary>
    public static AppInstance DefaultApp
    {
        get { lock (Gate) return instance ??= new AppInstance(); }
    }

    /// <summary>Counts resets: a check begun before the last one belongs to a process that is gone.</summary>
    public static int Epoch { get { lock (Gate) return epoch; } }
    static int epoch;

    /// <summary>Obtains the default instance for a check begun in the given epoch, unless a reset came since.</summary>
    public static void BringUp(int checkEpoch)
    {
        lock (Gate) if (checkEpoch == epoch) instance ??= new AppInstance();
    }

    /// <summary>Back to a fresh process: success, nothing brought up (tests).</summary>
    public static void Reset()
    {
        lock (Gate) { instance = null; epoch++; }
        SimulatedStatus = ServiceCheck.Ready;
    }
}
