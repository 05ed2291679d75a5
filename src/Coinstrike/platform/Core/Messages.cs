using System.Collections.Concurrent;
using System.Reflection;

namespace Coinstrike.Platform;

/// <summary>Named messages: run a public method by its name on the components of an object.</summary>
internal static class Messages
{
    // A receiver is found by reflection once per component type and name, then called through a
    // bound delegate: messages go out every frame, and reflection's invoke is slow and allocates.
    private static readonly ConcurrentDictionary<(Type, string, bool), Action<Component, object?>?> cache = new();

    internal static readonly object True = true, False = false;

    public static void Send(GameObject target, string methodName, object? argument, bool hasArgument)
    {
        if (!target.Alive()) return;
        bool delivered = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // A type without such a method is passed by a look at its names: no entry is made for it.
            if (!ReceiversOf(c.GetType()).Has(methodName, hasArgument)) continue;
            var call = cache.GetOrAdd((c.GetType(), methodName, hasArgument), static key => Bind(key.Item1, key.Item2, key.Item3));
            if (call == null) continue;
            delivered = true;
            call(c, argument);
        }
        if (!delivered)
            Log.WarnOnce("msg:" + target.name + ":" + methodName, $"Message \"{methodName}\" to {target.name} has no receiver");
    }

    /// <summary>The same delivery for a typed argument, which a receiver taking that type gets unboxed.</summary>
    public static void Send<T>(GameObject target, string methodName, T argument)
    {
        if (!target.Alive()) return;
        bool delivered = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!ReceiversOf(c.GetType()).Has(methodName, true)) continue;
            var call = Typed<T>.cache.GetOrAdd((c.GetType(), methodName), static key => BindTyped<T>(key.Item1, key.Item2));
            if (call == null) continue;
            delivered = true;
            call(c, argument);
        }
        if (!delivered)
            Log.WarnOnce("msg:" + target.name + ":" + methodName, $"Message \"{methodName}\" to {target.name} has no receiver");
    }

    private static class Typed<T>
    {
        public static readonly ConcurrentDictionary<(Type, string), Action<Component, T>?> cache = new();
    }

    private static Action<Component, T>? BindTyped<T>(Type type, string name)
    {
        var method = Find(type, name, hasArgument: true);
        if (method == null) return null;
        if (method.ReturnType == typeof(void) && !method.IsGenericMethodDefinition && method.GetParameters()[0].ParameterType == typeof(T))
        {
            var binder = typeof(Messages).GetMethod(nameof(BindTypedOne), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type, typeof(T));
            return (Action<Component, T>)binder.Invoke(null, [method])!;
        }
        // Another parameter type: converted as an untyped argument would be.
        var untyped = cache.GetOrAdd((type, name, true), static key => Bind(key.Item1, key.Item2, key.Item3))!;
        return (c, a) => untyped(c, a);
    }

    private static Action<Component, TArg> BindTypedOne<T, TArg>(MethodInfo method) where T : Component
    {
        var f = method.CreateDelegate<Action<T, TArg>>();
        return (c, a) => f((T)c, a);
    }

    private static Action<Component, object?>? Bind(Type type, string name, bool hasArgument)
    {
        var method = Find(type, name, hasArgument);
        if (method == null) return null;
        if (method.ReturnType != typeof(void) || method.IsGenericMethodDefinition)
            return (c, a) => Invoke(method, c, hasArgument ? new[] { Convert(a, method.GetParameters()[0].ParameterType) } : null);
        var binder = hasArgument
            ? typeof(Messages).GetMethod(nameof(BindOne), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type, method.GetParameters()[0].ParameterType)
            : typeof(Messages).GetMethod(nameof(BindNone), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        return (Action<Component, object?>)binder.Invoke(null, [method])!;
    }

    private static Action<Component, object?> BindNone<T>(MethodInfo method) where T : Component
    {
        var f = method.CreateDelegate<Action<T>>();
        return (c, _) => f((T)c);
    }

    private static Action<Component, object?> BindOne<T, TArg>(MethodInfo method) where T : Component
    {
        var f = method.CreateDelegate<Action<T, TArg>>();
        return (c, a) => f((T)c, a is TArg same ? same : (TArg)Convert(a, typeof(TArg))!);
    }

    private static void Invoke(MethodInfo method, Component c, object?[]? args)
    {
        try
        {
            method.Invoke(c, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    /// <summary>A type's public methods a message can reach, by name: the first of each name without and with one parameter.</summary>
    private sealed class Receivers
    {
        private readonly Dictionary<string, MethodInfo> none = new(StringComparer.Ordinal), one = new(StringComparer.Ordinal);

        // Asked of reflection once: each ask copies the whole list, and a new message name meets
        // every component type of its target.
        public Receivers(Type type)
        {
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                int n = m.GetParameters().Length;
                if (n == 0) none.TryAdd(m.Name, m);
                else if (n == 1) one.TryAdd(m.Name, m);
            }
        }

        public bool Has(string name, bool hasArgument) => (hasArgument ? one : none).ContainsKey(name);

        public MethodInfo? Find(string name, bool hasArgument) => (hasArgument ? one : none).GetValueOrDefault(name);

        public IEnumerable<MethodInfo> All => none.Values.Concat(one.Values);
    }

    private static readonly ConcurrentDictionary<Type, Receivers> receivers = new();

    private static Receivers ReceiversOf(Type type) => receivers.GetOrAdd(type, static t => new Receivers(t));

    private static MethodInfo? Find(Type type, string name, bool hasArgument) => ReceiversOf(type).Find(name, hasArgument);

    /// <summary>
    /// Binds ahead, for these component types, the receivers their own classes declare (not the
    /// engine's base methods), with a number argument as the typed sends give it: the first message
    /// of a name in play then finds its call made.
    /// </summary>
    internal static void PrepareReceivers(IEnumerable<Type> types)
    {
        foreach (var type in types)
            foreach (var m in ReceiversOf(type).All)
            {
                if (m.DeclaringType is not { } declared || !declared.IsSubclassOf(typeof(Component))) continue;
                bool one = m.GetParameters().Length == 1;
                var p = one ? m.GetParameters()[0].ParameterType : null;
                // What no message can carry (a span, a reference) is left to fail as it did, if ever sent.
                if (p != null && (p.IsByRef || p.IsPointer || p.IsByRefLike || p.ContainsGenericParameters)) continue;
                cache.GetOrAdd((type, m.Name, one), static key => Bind(key.Item1, key.Item2, key.Item3));
                if (p == typeof(float)) Typed<float>.cache.GetOrAdd((type, m.Name), static key => BindTyped<float>(key.Item1, key.Item2));
                else if (p == typeof(double)) Typed<double>.cache.GetOrAdd((type, m.Name), static key => BindTyped<double>(key.Item1, key.Item2));
            }
    }

    private static object? Convert(object? value, Type to)
    {
        if (value == null || to.IsInstanceOfType(value)) return value;
        return System.Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
    }
}
