using Rollway.Engine;

namespace Rollway.Backend;

/// <summary>Raises a game event so that one failing subscriber cannot stop the others.</summary>
internal static class Notify
{
    public static void Raise(Delegate? handlers, string name, params object?[] args)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { handler.DynamicInvoke(args); }
            catch (Exception e) { Log.Error($"{name} handler failed: {e.InnerException ?? e}"); }
        }
    }
}
