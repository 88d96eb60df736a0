using System.Collections;
using Rollway.Engine;

namespace Rollway.Backend;

public sealed partial class ApplicationManager
{
    /// <summary>
    /// Probes the network (<see cref="ConnectivityProbe.Current"/>) and calls <paramref name="action"/> once
    /// with the answer, on the main thread. A routine: run it with StartRoutine.
    /// </summary>
    public static IEnumerator CheckInternetConnection(Action<bool> action)
    {
        Task<bool> probe;
        try { probe = ConnectivityProbe.Current.ReachableAsync(); }
        catch (Exception e)
        {
            Log.Error($"Connectivity check failed to start: {e.Message}");
            probe = Task.FromResult(false);
        }
        yield return probe;
        bool reachable = probe.Status == TaskStatus.RanToCompletion && probe.Result;
        try { action(reachable); }
        catch (Exception e) { Log.Error($"Connectivity handler failed: {e}"); }
    }
}
