using Stairfall.Platform;

namespace Stairfall;

/// <summary>Brings the app services up at start, after they have checked what they need on this machine.</summary>
internal sealed class AppServicesInitialize : Behaviour
{
    protected override void Start()
    {
        // Not awaited: the game goes on while the check runs. The completion may run on a worker
        // thread, so it only talks to the services and the log, never to scene objects.
        AppServices.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            var dependencyStatus = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.Failed;
            if (dependencyStatus == DependencyStatus.Available)
                _ = AppServices.DefaultInstance;
            else
                Log.Error($"Could not resolve all app services dependencies: {dependencyStatus}");
        }, TaskScheduler.Default);
    }
}
