using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// The one reset every test fixture (and a tool starting a run) uses: the calling flow gets a
/// fresh <see cref="World"/> of its own, every setting at its start, and the flow's previous
/// own world ends (closing what it held); no other flow's world, nor the process's, changes.
/// What is still one per process is reset too: each assembly registers itself once at load (a
/// module initializer calling <see cref="Register"/>); a class whose statics stay process-wide
/// is marked with <see cref="ResetStaticsAttribute"/> or has a <see cref="StateResetAttribute"/>
/// method beside them (a state that belongs to a world needs neither: a fresh world starts it
/// afresh). Nothing in the engine, the core or the tools is marked any more: every static they
/// reset is per world. Registered scenes, component names and Lua binding declarations are kept.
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

    /// <summary>
    /// Makes a fresh world the calling flow's own (see <see cref="World.CreateFresh"/>), then puts
    /// every registered process-wide static back to its start and runs every reset method
    /// (registration order), in the fresh world.
    /// </summary>
    public static void Reset()
    {
        if (EngineLoop.InFrame)
        {
            throw new InvalidOperationException("EngineState.Reset cannot be called from inside a frame.");
        }

        // First, so what the ending world's closing touches is put back below, and the reset
        // methods work on the fresh world.
        World.CreateFresh();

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
    }

    private static bool Copyable(Type type, object? value) =>
        value is null || type.IsValueType || value is string or Delegate or Type;
}
