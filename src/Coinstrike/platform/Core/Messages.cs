using System.Collections.Concurrent;
using System.Reflection;

namespace Coinstrike.Platform;

/// <summary>Named messages: run a public method by its name on the components of an object.</summary>
internal static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> cache = new();

    public static void Send(GameObject target, string methodName, object? argument, bool hasArgument)
    {
        if (!target.Alive()) return;
        bool delivered = false;
        // Copy: a receiver may add components.
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var method = cache.GetOrAdd((c.GetType(), methodName, hasArgument), static key => Find(key.Item1, key.Item2, key.Item3));
            if (method == null) continue;
            delivered = true;
            object?[]? args = hasArgument ? new[] { Convert(argument, method.GetParameters()[0].ParameterType) } : null;
            try
            {
                method.Invoke(c, args);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
        if (!delivered)
            Log.WarnOnce($"msg:{target.name}:{methodName}", $"Message \"{methodName}\" to {target.name} has no receiver");
    }

    private static MethodInfo? Find(Type type, string name, bool hasArgument)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name) continue;
            int n = m.GetParameters().Length;
            if (hasArgument ? n == 1 : n == 0) return m;
        }
        return null;
    }

    private static object? Convert(object? value, Type to)
    {
        if (value == null || to.IsInstanceOfType(value)) return value;
        return System.Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
    }
}
