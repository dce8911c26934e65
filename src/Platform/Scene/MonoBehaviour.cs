using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>
/// A scripted component. Callbacks, in the order the kernel calls them:
/// <list type="number">
/// <item><see cref="Awake"/>: once, inside AddComponent when the object is active in the
/// hierarchy, otherwise when it first becomes active.</item>
/// <item><see cref="OnEnable"/>: right after Awake when enabled, and whenever the component
/// or its object is switched back on.</item>
/// <item><see cref="Start"/>: once, before the component's first fixed step or frame update
/// (only while active and enabled).</item>
/// <item><see cref="FixedUpdate"/>, <see cref="Update"/>, <see cref="LateUpdate"/>: each frame
/// as <see cref="EngineLoop"/> describes.</item>
/// <item><see cref="OnDisable"/>: when switched off, and before OnDestroy.</item>
/// <item><see cref="OnDestroy"/>: at the destroy point, only if Awake ran.</item>
/// </list>
/// An exception in a callback is logged with the component as context; the loop goes on.
/// Routines (<see cref="StartCoroutine(IEnumerator)"/>) belong to the component and end
/// with it, and when its object is deactivated.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    private static readonly ConcurrentDictionary<Type, (Callbacks Callbacks, Action<MonoBehaviour>? OnGui)> Overrides = new();

    private readonly List<Coroutine> routines = [];
    private bool enableCalled;
    private bool tearingDown;

    private enum Callback
    {
        Awake,
        OnEnable,
        Start,
        FixedUpdate,
        Update,
        LateUpdate,
        OnDisable,
        OnDestroy,
    }

    [Flags]
    internal enum Callbacks
    {
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
        OnGUI = 8,
    }

    internal bool Awoken { get; private set; }

    internal bool Started { get; set; }

    internal Callbacks Overridden { get; private set; }

    // The type's OnGUI (a plain method, found by name like the engine's), bound once per type.
    private Action<MonoBehaviour>? onGui;

    internal int RoutineCount => routines.Count;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>The app goes to the background (true) or comes back (false); see <see cref="EngineLoop.SetApplicationPaused"/>.</summary>
    protected virtual void OnApplicationPause(bool pause)
    {
    }

    internal void SendApplicationPause(bool pause) => OnApplicationPause(pause);

    /// <summary>
    /// Starts a routine and runs its first step now. See <see cref="Coroutine"/> for what it may
    /// yield. On an inactive or destroyed object nothing runs and a finished handle is returned.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(this, routine);
        if (IsDestroyed || tearingDown || Owner is null || !Owner.ActiveInHierarchy)
        {
            EngineLog.Warning($"Coroutine couldn't be started because the game object '{Name}' is inactive or destroyed.", this);
            co.MarkFinished();
            return co;
        }

        routines.Add(co);
        SceneKernel.Routines.Add(co);
        co.Advance();
        return co;
    }

    /// <summary>Stops one routine; safe from inside that routine (it does not resume).</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops the routine started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null)
        {
            return;
        }

        foreach (var co in routines.ToArray())
        {
            if (co.IsRunningEnumerator(routine))
            {
                co.Stop();
            }
        }
    }

    public void StopAllCoroutines()
    {
        if (routines.Count == 0)
        {
            return;
        }

        foreach (var co in routines.ToArray())
        {
            co.Stop();
        }
    }

    internal void RoutineEnded(Coroutine co) => routines.Remove(co);

    internal void CallStart() => Call(Callback.Start);

    internal void CallFixedUpdate() => Call(Callback.FixedUpdate);

    internal void CallUpdate() => Call(Callback.Update);

    internal void CallLateUpdate() => Call(Callback.LateUpdate);

    /// <summary>Calls the component's OnGUI; a failure is logged and the pass goes on.</summary>
    internal void CallOnGui()
    {
        try
        {
            onGui?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.Error($"{GetType().Name}.OnGUI: {e}", this);
        }
    }

    internal override void Attached()
    {
        (Overridden, onGui) = Overrides.GetOrAdd(GetType(), FindOverrides);
        ActiveStateChanged();
    }

    /// <summary>Brings the callbacks in line with the live state; re-entrant by design.</summary>
    internal override void ActiveStateChanged()
    {
        if (IsDestroyed || tearingDown || Owner is null)
        {
            return;
        }

        if (!Owner.ActiveInHierarchy)
        {
            StopAllCoroutines();
        }

        if (Owner.ActiveInHierarchy && !Awoken)
        {
            Awoken = true;
            SceneKernel.Behaviours.Add(this);
            Call(Callback.Awake);
            if (IsDestroyed || tearingDown)
            {
                return;
            }
        }

        var shouldBeEnabled = Awoken && IsActiveAndEnabled;
        if (shouldBeEnabled && !enableCalled)
        {
            enableCalled = true;
            Call(Callback.OnEnable);
            if (!Started)
            {
                SceneKernel.PendingStarts.Add(this);
            }
        }
        else if (!shouldBeEnabled && enableCalled)
        {
            enableCalled = false;
            Call(Callback.OnDisable);
        }
    }

    internal override void TearDown()
    {
        if (tearingDown)
        {
            return;
        }

        tearingDown = true;
        StopAllCoroutines();
        if (enableCalled)
        {
            enableCalled = false;
            Call(Callback.OnDisable);
        }

        if (Awoken)
        {
            Call(Callback.OnDestroy);
        }

        SceneKernel.BehaviourDied();
    }

    // A switch rather than delegates: the per-frame calls must not allocate.
    private void Call(Callback which)
    {
        try
        {
            switch (which)
            {
                case Callback.Awake: Awake(); break;
                case Callback.OnEnable: OnEnable(); break;
                case Callback.Start: Start(); break;
                case Callback.FixedUpdate: FixedUpdate(); break;
                case Callback.Update: Update(); break;
                case Callback.LateUpdate: LateUpdate(); break;
                case Callback.OnDisable: OnDisable(); break;
                case Callback.OnDestroy: OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Error($"{GetType().Name}.{which}: {e}", this);
        }
    }

    private static (Callbacks, Action<MonoBehaviour>?) FindOverrides(Type type)
    {
        var result = Callbacks.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        foreach (var (name, flag) in new[] { ("FixedUpdate", Callbacks.FixedUpdate), ("Update", Callbacks.Update), ("LateUpdate", Callbacks.LateUpdate) })
        {
            var method = type.GetMethod(name, flags, Type.EmptyTypes);
            if (method is not null && method.DeclaringType != typeof(MonoBehaviour))
            {
                result |= flag;
            }
        }

        var onGui = FindOnGui(type);
        if (onGui is not null)
        {
            result |= Callbacks.OnGUI;
        }

        return (result, onGui);
    }

    // OnGUI is not virtual: the nearest class that declares one (private ones included) owns it.
    private static Action<MonoBehaviour>? FindOnGui(Type type)
    {
        for (var c = type; c is not null && c != typeof(MonoBehaviour); c = c.BaseType)
        {
            var m = c.GetMethod("OnGUI", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void))
            {
                return (Action<MonoBehaviour>)typeof(MonoBehaviour).GetMethod(nameof(BindOnGui), BindingFlags.Static | BindingFlags.NonPublic)!
                    .MakeGenericMethod(c).Invoke(null, [m])!;
            }
        }

        return null;
    }

    // An open delegate over the declaring type, so each frame's call is a plain call.
    private static Action<MonoBehaviour> BindOnGui<T>(MethodInfo method)
        where T : MonoBehaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return mb => call((T)mb);
    }
}
