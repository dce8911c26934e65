using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

public enum SendMessageOptions
{
    RequireReceiver,
    DontRequireReceiver,
}

/// <summary>
/// Calls a method by name on every script component of an object (animation events and
/// templates name methods as text). A method with one parameter gets the argument; one
/// without parameters is called without it. An exception in a receiver is logged and the
/// other receivers still run.
/// </summary>
internal static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    /// <summary>True when some component had the method.</summary>
    internal static bool Send(GameObject target, string methodName, object? argument)
    {
        var received = false;
        foreach (var c in target.ComponentList.ToArray())
        {
            if (c is not MonoBehaviour mb || c.IsDestroyed)
            {
                continue;
            }

            var method = Cache.GetOrAdd((c.GetType(), methodName), static key => Find(key.Item1, key.Item2));
            if (method is null)
            {
                continue;
            }

            received = true;
            try
            {
                method.Invoke(mb, method.GetParameters().Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.Error($"{c.GetType().Name}.{methodName}: {e.InnerException}", c);
            }
            catch (ArgumentException e)
            {
                EngineLog.Error($"{c.GetType().Name}.{methodName} cannot take {argument?.GetType().Name ?? "null"}: {e.Message}", c);
            }
        }

        return received;
    }

    internal static void ReportMissing(GameObject target, string methodName, SendMessageOptions options)
    {
        if (options == SendMessageOptions.RequireReceiver)
        {
            EngineLog.Error($"SendMessage {methodName} has no receiver!", target);
        }
    }

    private static MethodInfo? Find(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            var method = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(m => m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                .OrderByDescending(m => m.GetParameters().Length)
                .FirstOrDefault();
            if (method is not null)
            {
                return method;
            }
        }

        return null;
    }
}
