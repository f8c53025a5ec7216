namespace Platform;

/// <summary>
/// Services that live beside the engine without being part of it (outside SDK layers, for one), one per type.
/// They belong to one engine, so nothing carries over to the next run or test; the ones that hold files or threads
/// are disposed with the engine, the last added first.
/// </summary>
public sealed class ServiceRegistry : IDisposable
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<object> _order = new();
    private bool _disposed;

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found)) return (T)found;
        ObjectDisposedException.ThrowIf(_disposed, this);
        var made = create();
        Add(made);
        return made;
    }

    /// <summary>
    /// The service of type <typeparamref name="T"/>, made empty the first time it is asked for: the one place where
    /// data that static-by-design code keeps for a run lives (a bus's listeners, a singleton's instance).
    /// </summary>
    public T Get<T>() where T : class, new() => GetOrAdd(static () => new T());

    public bool TryGet<T>(out T service) where T : class
    {
        bool found = _services.TryGetValue(typeof(T), out var s);
        service = found ? (T)s! : null!;
        return found;
    }

    /// <summary>Installs <paramref name="service"/> as the one of type <typeparamref name="T"/>, disposing the one it replaces.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_services.Remove(typeof(T), out var old))
        {
            _order.Remove(old);
            if (!ReferenceEquals(old, service)) (old as IDisposable)?.Dispose();
        }
        Add(service);
    }

    private void Add<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        _order.Add(service);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = _order.Count - 1; i >= 0; i--) (_order[i] as IDisposable)?.Dispose();
        _order.Clear();
        _services.Clear();
    }
}
