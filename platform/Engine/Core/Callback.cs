using System.Collections.Concurrent;
using System.Reflection;
using Platform.Data;

namespace Platform;

/// <summary>
/// A list of handlers bound in data: each is a public method without arguments (or with one argument of type T
/// for <see cref="Callback{T}"/>) on a component, written as {"target": {"ref": "id", "component": "Type"},
/// "method": "OnPlayPressed"}. Code may add listeners too. Every handler runs on either kind of invoke: one that
/// takes no argument ignores it, and a plain <see cref="Invoke()"/> of a <see cref="Callback{T}"/> passes the
/// argument's default to those that take one.
/// <para>A bound method becomes a delegate once, when the data is read (shared by every copy of a template), so a
/// click calls it directly. The handler lists are replaced, not changed, when a listener is added or removed, so
/// invoking allocates nothing and a handler may add or remove listeners while the list runs.</para>
/// </summary>
public class Callback : ICopyableData
{
    /// <summary>One data-bound handler: its target and the method as an open delegate over any target of its type.</summary>
    internal readonly record struct Binding(Component Target, string Method, Action<Component> Call, Delegate? Typed);

    private Binding[] _bound = [];
    // Both kinds of code listener in one list, so they run in the order they were added.
    private Delegate[] _listeners = [];

    public int Count => _bound.Length + _listeners.Length;

    private protected Binding[] Bound => _bound;

    private protected Delegate[] Listeners => _listeners;

    public void AddListener(Action listener) => Add(listener);

    public void RemoveListener(Action listener) => Remove(listener);

    private protected void Add(Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    private protected void Remove(Delegate listener) => _listeners = Without(_listeners, listener);

    /// <summary>Binds a public method of <paramref name="target"/> taking no arguments (or the callback's one argument).</summary>
    internal void Bind(Component target, MethodInfo method)
    {
        var (call, typed) = Handlers.For(method, ArgumentType);
        _bound = [.. _bound, new Binding(target, method.Name, call, typed)];
    }

    private protected virtual Type? ArgumentType => null;

    public IEnumerable<(Component Target, string Method)> Bindings => _bound.Select(b => (b.Target, b.Method));

    /// <summary>Calls every handler; a handler on a destroyed component is skipped, one that throws is logged.</summary>
    public void Invoke()
    {
        var bound = _bound;
        for (int i = 0; i < bound.Length; i++)
        {
            var b = bound[i];
            if (!b.Target.IsAlive()) continue;
            try { b.Call(b.Target); }
            catch (Exception ex) { ReportFailure(b.Target, b.Method, ex); }
        }
        var listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            if (listeners[i] is Action plain) plain();
            else CallWithDefault(listeners[i]);
        }
    }

    // Only a one-argument callback holds listeners that take an argument.
    private protected virtual void CallWithDefault(Delegate listener) { }

    internal static void ReportFailure(Component target, string method, Exception ex)
    {
        if (target.EngineOrNull is { } e) e.ReportException(target, method, ex);
        else throw ex;
    }

    private static T[] Without<T>(T[] items, T item) where T : class
    {
        int at = Array.IndexOf(items, item);
        if (at < 0) return items;
        var rest = new T[items.Length - 1];
        Array.Copy(items, 0, rest, 0, at);
        Array.Copy(items, at + 1, rest, at, rest.Length - at);
        return rest;
    }

    object ICopyableData.CopyData(Func<object?, object?> copyReference)
    {
        var copy = (Callback)Activator.CreateInstance(GetType())!;
        var bound = new Binding[_bound.Length];
        for (int i = 0; i < bound.Length; i++) bound[i] = _bound[i] with { Target = (Component)copyReference(_bound[i].Target)! };
        copy._bound = bound;
        return copy;
    }

    /// <summary>
    /// Open delegates for bound methods, made once per method: the data reader binds the same handler for every
    /// copy of a template and every button of a screen.
    /// </summary>
    private static class Handlers
    {
        private static readonly ConcurrentDictionary<(MethodInfo, Type?), (Action<Component>, Delegate?)> Cache = new();
        private static readonly MethodInfo MakeNoArgument = typeof(Handlers).GetMethod(nameof(NoArgument), BindingFlags.NonPublic | BindingFlags.Static)!;
        private static readonly MethodInfo MakeOneArgument = typeof(Handlers).GetMethod(nameof(OneArgument), BindingFlags.NonPublic | BindingFlags.Static)!;

        public static (Action<Component> Call, Delegate? Typed) For(MethodInfo method, Type? argument) =>
            Cache.GetOrAdd((method, argument), static key =>
            {
                var (m, arg) = key;
                var ps = m.GetParameters();
                if (ps.Length == 0) return ((Action<Component>)MakeNoArgument.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!, null);
                var typed = (Delegate)MakeOneArgument.MakeGenericMethod(m.DeclaringType!, ps[0].ParameterType, arg!).Invoke(null, [m])!;
                return (CallWithDefault(typed, arg!), typed);
            });

        private static Action<Component> NoArgument<TTarget>(MethodInfo m) where TTarget : Component
        {
            var d = m.CreateDelegate<Action<TTarget>>();
            return c => d((TTarget)c);
        }

        // The cast through object costs nothing when the parameter is the argument's own type (the usual case).
        private static Action<Component, TArg> OneArgument<TTarget, TParam, TArg>(MethodInfo m) where TTarget : Component
        {
            var d = m.CreateDelegate<Action<TTarget, TParam>>();
            return (c, a) => d((TTarget)c, (TParam)(object)a!);
        }

        // A plain Invoke() of a one-argument callback passes the argument's default.
        private static Action<Component> CallWithDefault(Delegate typed, Type arg) =>
            (Action<Component>)MakeWithDefault.MakeGenericMethod(arg).Invoke(null, [typed])!;

        private static readonly MethodInfo MakeWithDefault = typeof(Handlers).GetMethod(nameof(WithDefault), BindingFlags.NonPublic | BindingFlags.Static)!;

        private static Action<Component> WithDefault<TArg>(Delegate typed)
        {
            var d = (Action<Component, TArg>)typed;
            return c => d(c, default!);
        }
    }
}

/// <summary>A <see cref="Callback"/> whose handlers receive one argument (or none, if they take none).</summary>
public sealed class Callback<T> : Callback
{
    private protected override Type? ArgumentType => typeof(T);

    public void AddListener(Action<T> listener) => Add(listener);

    public void RemoveListener(Action<T> listener) => Remove(listener);

    private protected override void CallWithDefault(Delegate listener) => ((Action<T>)listener)(default!);

    public void Invoke(T argument)
    {
        var bound = Bound;
        for (int i = 0; i < bound.Length; i++)
        {
            var b = bound[i];
            if (!b.Target.IsAlive()) continue;
            try
            {
                if (b.Typed is Action<Component, T> typed) typed(b.Target, argument);
                else b.Call(b.Target);
            }
            catch (Exception ex) { ReportFailure(b.Target, b.Method, ex); }
        }
        var listeners = Listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            if (listeners[i] is Action<T> typed) typed(argument);
            else ((Action)listeners[i])();
        }
    }
}
