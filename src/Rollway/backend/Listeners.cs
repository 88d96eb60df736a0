namespace Rollway.Backend;

/// <summary>
/// The handlers of one class-wide notification. Screens attach and detach on the main thread while
/// database answers raise from worker threads, so the list is swapped whole, never edited in place.
/// </summary>
public sealed class Listeners<T> where T : Delegate
{
    private T? _handlers;

    public T? Handlers => Volatile.Read(ref _handlers);

    public void Add(T? handler) => Swap(seen => (T?)Delegate.Combine(seen, handler));

    public void Remove(T? handler) => Swap(seen => (T?)Delegate.Remove(seen, handler));

    /// <summary>Calls every handler; one that fails is logged and the others still run.</summary>
    public void Raise(string name, params object?[] args) => Notify.Raise(Handlers, name, args);

    private void Swap(Func<T?, T?> change)
    {
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref _handlers);
            next = change(seen);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref _handlers, next, seen), seen));
    }
}
