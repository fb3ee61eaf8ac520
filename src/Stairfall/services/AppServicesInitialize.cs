using Stairfall.Platform;

namespace Stairfall;

/// <summary>Brings the app services up at start, after they have checked what they need on this machine.</summary>
internal sealed class AppServicesInitialize : Behaviour
{
    protected override void Start()
    {
        // Not awaited: the game goes on while the check runs. The completion may run on a worker
        // thread, so it only talks to the services and the log, never to scene objects.
        // A check that outlives a reset of the services (a test's fresh process) reports to nobody.
        int epoch = AppServices.Epoch;
        AppServices.CheckDependenciesAsync().ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : ServiceCheck.Failed;
            if (status == ServiceCheck.Ready)
                AppServices.BringUp(epoch);
            else if (epoch == AppServices.Epoch)
                Log.Error($"Could not resolve all app services dependencies: {status}");
        }, TaskScheduler.Default);
    }
}
