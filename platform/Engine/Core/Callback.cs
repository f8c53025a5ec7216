using System.Reflection;
using Platform.Data;

namespace Platform;

/// <summary>
/// A list of handlers bound in data: each is a public method without arguments (or with one argument of type T
/// for <see cref="Callback{T}"/>) on a component, written as {"target": {"ref": "id", "component": "Type"},
/// "method": "OnPlayPressed"}. Code may add listeners too.
/// </summary>
public class Callback : ICopyableData
{
    internal readonly List<(Component Target, MethodInfo Method)> Bound = new();
    private readonly List<Action> _listeners = new();

    public int Count => Bound.Count + _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    internal void Bind(Component target, MethodInfo method) => Bound.Add((target, method));

    public IEnumerable<(Component Target, string Method)> Bindings => Bound.Select(b => (b.Target, b.Method.Name));

    /// <summary>Calls every handler; a handler on a destroyed component is skipped, one that throws is logged.</summary>
    public void Invoke()
    {
        foreach (var (target, method) in Bound.ToArray())
        {
            if (!target.IsAlive()) continue;
            try { method.Invoke(target, null); }
            catch (TargetInvocationException ex) { ReportFailure(target, method.Name, ex.InnerException ?? ex); }
        }
        foreach (var l in _listeners.ToArray()) l();
    }

    internal static void ReportFailure(Component target, string method, Exception ex)
    {
        if (target.Engine is { } e) e.ReportException(target, method, ex);
        else throw ex;
    }

    object ICopyableData.CopyData(Func<object?, object?> copyReference)
    {
        var copy = (Callback)Activator.CreateInstance(GetType())!;
        foreach (var (t, m) in Bound) copy.Bound.Add(((Component)copyReference(t)!, m));
        return copy;
    }
}

/// <summary>A <see cref="Callback"/> whose handlers receive one argument (or none, if they take none).</summary>
public sealed class Callback<T> : Callback
{
    private readonly List<Action<T>> _typedListeners = new();

    public void AddListener(Action<T> listener) => _typedListeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _typedListeners.Remove(listener);

    public void Invoke(T argument)
    {
        var args = new object?[] { argument };
        foreach (var (target, method) in Bound.ToArray())
        {
            if (!target.IsAlive()) continue;
            try { method.Invoke(target, method.GetParameters().Length == 0 ? null : args); }
            catch (TargetInvocationException ex) { ReportFailure(target, method.Name, ex.InnerException ?? ex); }
        }
        foreach (var l in _typedListeners.ToArray()) l(argument);
    }
}
