using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// The one reset of the process-wide state: the scene kernel and every subsystem's statics.
/// Each assembly registers itself once at load (a module initializer calling
/// <see cref="Register"/>); a subsystem that adds statics marks its class with
/// <see cref="ResetStaticsAttribute"/> or adds a <see cref="StateResetAttribute"/> method beside
/// them. Test fixtures call <see cref="Reset"/> before and after their work, and set only what
/// they need on top. Registered scenes, component names and Lua binding declarations are kept.
/// </summary>
public static class EngineState
{
    private static readonly object Gate = new();
    private static readonly List<(FieldInfo Field, object? Value)> Snapshot = [];
    private static readonly List<MethodInfo> Resets = [];
    private static readonly HashSet<Assembly> Registered = [];

#pragma warning disable CA2255 // The engine's start values must be taken before anything changes them.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterPlatform()
    {
        Register(typeof(ResetStaticsAttribute).Assembly);
        Register(typeof(EngineState).Assembly);
    }

    /// <summary>Takes the start values of the assembly's marked classes and finds its reset methods (once per assembly).</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (!Registered.Add(assembly))
            {
                return;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.OfType<Type>().ToArray();
            }

            const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var type in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
            {
                if (type.IsDefined(typeof(ResetStaticsAttribute), false))
                {
                    RuntimeHelpers.RunClassConstructor(type.TypeHandle);
                    foreach (var field in type.GetFields(all).Where(f => !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(ThreadStaticAttribute), false)))
                    {
                        var value = field.GetValue(null);
                        if (!Copyable(field.FieldType, value))
                        {
                            throw new InvalidOperationException($"{type.FullName}.{field.Name} holds a {field.FieldType.Name}: reset it in a [StateReset] method instead.");
                        }

                        Snapshot.Add((field, value));
                    }
                }

                foreach (var method in type.GetMethods(all).Where(m => m.IsDefined(typeof(StateResetAttribute), false)))
                {
                    if (method.GetParameters().Length != 0)
                    {
                        throw new InvalidOperationException($"{type.FullName}.{method.Name}: a [StateReset] method takes no arguments.");
                    }

                    Resets.Add(method);
                }
            }
        }
    }

    /// <summary>Puts every registered static back to its start, then runs every reset method (registration order).</summary>
    public static void Reset()
    {
        if (EngineLoop.InFrame)
        {
            throw new InvalidOperationException("EngineState.Reset cannot be called from inside a frame.");
        }

        (FieldInfo Field, object? Value)[] snapshot;
        MethodInfo[] resets;
        lock (Gate)
        {
            snapshot = [.. Snapshot];
            resets = [.. Resets];
        }

        foreach (var (field, value) in snapshot)
        {
            field.SetValue(null, value);
        }

        foreach (var reset in resets)
        {
            reset.Invoke(null, null);
        }

        // The fresh world took over the settings of the one before; the reset wants their start.
        World.Current.ForgetCarried();
    }

    private static bool Copyable(Type type, object? value) =>
        value is null || type.IsValueType || value is string or Delegate or Type;
}
