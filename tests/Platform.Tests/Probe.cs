using System.Collections;

namespace Platform.Tests;

/// <summary>Records every callback as "object.Callback@frame" and lets a test act inside any of them.</summary>
public class Probe : MonoBehaviour
{
    // Each test's own record (its flow's), so tests running side by side keep theirs apart.
    private static readonly AsyncLocal<Tape?> Own = new();

    private static Tape Mine => Own.Value ??= new Tape();

    public static List<string> Events => Mine.Events;

    /// <summary>Runs inside every callback with the probe and the callback's name.</summary>
    public static Action<Probe, string>? Hook { get => Mine.Hook; set => Mine.Hook = value; }

    public int Value;

    public Probe? Partner;

    public static void Clear()
    {
        Events.Clear();
        Hook = null;
    }

    /// <summary>The events of one object, without the frame suffix.</summary>
    public static List<string> Of(string objectName) =>
        Events.Where(e => e.StartsWith(objectName + ".", StringComparison.Ordinal)).Select(e => e[..e.IndexOf('@')]).ToList();

    public static int FrameOf(string eventName) =>
        Events.Where(e => e.StartsWith(eventName + "@", StringComparison.Ordinal)).Select(e => int.Parse(e[(e.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).DefaultIfEmpty(-1).First();

    protected void Record(string what)
    {
        Events.Add($"{Name}.{what}@{Time.FrameCount}");
        Hook?.Invoke(this, what);
    }

    protected override void Awake() => Record("Awake");

    protected override void OnEnable() => Record("OnEnable");

    protected override void Start() => Record("Start");

    protected override void FixedUpdate() => Record("FixedUpdate");

    protected override void Update() => Record("Update");

    protected override void LateUpdate() => Record("LateUpdate");

    protected override void OnDisable() => Record("OnDisable");

    protected override void OnDestroy() => Record("OnDestroy");

    private sealed class Tape
    {
        internal readonly List<string> Events = [];
        internal Action<Probe, string>? Hook;
    }
}

/// <summary>A component with no callbacks at all, to hold routines.</summary>
public sealed class RoutineHost : MonoBehaviour
{
    public Coroutine Run(IEnumerator routine) => StartCoroutine(routine);
}

/// <summary>An operation the test completes by hand.</summary>
public sealed class ManualOperation : AsyncOperation
{
    public void Finish() => Complete();
}
