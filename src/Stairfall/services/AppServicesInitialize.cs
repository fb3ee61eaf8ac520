using Stairfall.Platform;

namespace Stairfall;

/// <summary>Brings the app services up at start, after they have checked what they need on this machine.</summary>
internal sealed class AppServicesInitialize : Behaviour
{
    protected override void Start()
    {
        // Not awaited: the game goes on while the check runs. The completion may run on a worker
        // thread, so it only talks to the services and the log, never to scene objects.
        AppServices.CheckDependenciesAsync().ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : ServiceCheck.Failed;
            if (status == ServiceCheck.Ready)
                _ = AppServices.DefaultApp;
            else
                Log.Error($"Could not resolve all app services dependencies: {status}");
        }, TaskScheduler.Default);
    }
}
