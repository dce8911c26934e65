namespace Platform;

/// <summary>
/// Plays named states, one at a time, on its object (one layer, layer 0).
/// <para>
/// States come from <see cref="clips"/> (name, length, loop, events at normalized times,
/// transform keys) and, for older content, from the bare names in <see cref="states"/>, which
/// play once for <see cref="stateLength"/> seconds without events. The entry state
/// (<see cref="defaultState"/>, else the first clip) is entered whenever the animator is
/// enabled: when it is added to an active object, and again each time it or its object is
/// switched back on.
/// </para>
/// <para>
/// <see cref="Play(string, int, float)"/> takes effect at once: the state info read right after
/// it names the new state at the given time; a name the animator lacks is logged and ignored.
/// </para>
/// <para>
/// Timing. Animators do not advance in Update: <see cref="EngineLoop"/> runs an animator pass
/// after every Update of the frame (and after the frame's routines), before LateUpdate. In that
/// pass each enabled animator, in the order it was enabled, advances its state by the scaled
/// frame time × <see cref="speed"/> ÷ the clip length, poses its keyed transforms, and then
/// sends the events it crossed: each crossed event exactly once, in time order, also across
/// loop wraps and frames longer than the clip (a looping state sends its events once per loop
/// crossed). An event at the very time a state was started from fires on the first pass that
/// moves it on. At speed 0 (a paused unit) the pose holds and no event fires. An Update
/// therefore sees the animator as the previous pass left it.
/// </para>
/// <para>
/// Events are sent by method name, without argument, to the script components of the
/// animator's own object (as <see cref="GameObject.SendMessage(string, object?, SendMessageOptions)"/>
/// with no receiver required); a receiver that throws is logged and the rest still run. When
/// a receiver plays another state or switches the object off, the remaining events of that
/// pass are dropped.
/// </para>
/// </summary>
public sealed class Animator : MonoBehaviour
{
    // Guards against a frame that would wrap a very short loop many thousand times.
    private const int MaxLoopsPerPass = 1000;

    // The world's enabled animators in the order they were enabled, and the pass's scratch copy.
    private static readonly PerWorld<Registry> Animators = new();

    private static List<Animator> Live => Animators.Value.Live;

    private static List<Animator> PassBuffer => Animators.Value.PassBuffer;

    private readonly Dictionary<string, int> integers = new(StringComparer.Ordinal);
    private AnimationClip? clip;
    private AnimationEvent[] sortedEvents = [];
    private bool legacyState;
    private bool startInclusive;
    private int playSerial;

    /// <summary>Bare state names (older content): each plays once for <see cref="stateLength"/> seconds.</summary>
    public List<string> states = [];

    /// <summary>Seconds one play of a bare state lasts at speed 1.</summary>
    public float stateLength = 1f;

    /// <summary>The states with their clips.</summary>
    public List<AnimationClip> clips = [];

    /// <summary>The entry state; empty means the first clip.</summary>
    public string defaultState = string.Empty;

    public float speed = 1f;

    /// <summary>Kept for the callers that switch it; models here move only by their own code.</summary>
    public bool applyRootMotion;

    /// <summary>The state playing now; none before the first state.</summary>
    public string? currentState { get; private set; }

    /// <summary>Plays since the current state began (0 at its start, 1 after one length; past 1 after the end of a non-looping state).</summary>
    public float normalizedTime { get; private set; }

    /// <summary>The layer-0 state name the animator enters when enabled; none when it has no clip.</summary>
    public string? EntryState => !string.IsNullOrEmpty(defaultState) ? defaultState : clips.Count > 0 ? clips[0].name : null;

    /// <summary>A stable number for a state name (what hashed state lookups use).</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over UTF-16 code units: stable across runs and platforms.
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in name ?? string.Empty)
            {
                h = (h ^ c) * 16777619;
            }

            return h;
        }
    }

    public bool HasState(string name) => FindClip(name, out _) is not null;

    /// <summary>Whether the layer has a state of that name; only layer 0 exists.</summary>
    public bool HasState(int layer, string name) => layer == 0 && HasState(name);

    /// <summary>Whether layer 0 has a state whose name hashes to <paramref name="stateHash"/>.</summary>
    public bool HasState(int layer, int stateHash) => layer == 0 && NameOfHash(stateHash) is not null;

    /// <summary>The clip of a state; none when the animator has no such state (bare states have no clip object).</summary>
    public AnimationClip? GetClip(string name) => clips.Find(c => c.name == name);

    /// <summary>
    /// Starts the named state at <paramref name="normalizedTimeAt"/> (0: its start) at once;
    /// a name the animator lacks is logged and ignored.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTimeAt = 0f)
    {
        _ = layer;
        var found = FindClip(stateName, out var legacy);
        if (found is null)
        {
            EngineLog.Warning("Animator has no state " + stateName, this);
            return;
        }

        clip = found;
        legacyState = legacy;
        sortedEvents = [.. found.events.Where(e => e is not null && !string.IsNullOrEmpty(e.functionName)).OrderBy(e => e.normalizedTime)];
        currentState = stateName;
        normalizedTime = float.IsFinite(normalizedTimeAt) ? normalizedTimeAt : 0f;
        startInclusive = true;
        playSerial++;
    }

    /// <summary>Starts the state whose name hashes to <paramref name="stateNameHash"/>; an unknown hash is logged and ignored.</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTimeAt = 0f)
    {
        if (NameOfHash(stateNameHash) is { } name)
        {
            Play(name, layer, normalizedTimeAt);
        }
        else
        {
            EngineLog.Warning("Animator has no state with hash " + stateNameHash, this);
        }
    }

    /// <summary>The state playing on the layer (only layer 0 plays; other layers report nothing).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (layerIndex != 0 || clip is null)
        {
            return new AnimatorStateInfo(null, 0f, 0f, false, speed);
        }

        return new AnimatorStateInfo(currentState, normalizedTime, Length, clip.loop, speed);
    }

    /// <summary>States switch at once here, so a layer is never between two states.</summary>
    public bool IsInTransition(int layerIndex) => false;

    public void SetInteger(string name, int value) => integers[name] = value;

    /// <summary>The parameter's value; 0 when it was never set.</summary>
    public int GetInteger(string name) => integers.GetValueOrDefault(name);

    /// <summary>Enters the entry state again from its start (as when the animator is re-enabled).</summary>
    public void Rebind()
    {
        if (EntryState is { } entry)
        {
            Play(entry, 0, 0f);
        }
    }

    /// <summary>
    /// Advances the current state by <paramref name="dt"/> seconds at <see cref="speed"/>, poses
    /// its keyed transforms and sends the events crossed (see the class notes). The animator pass
    /// calls it; tests may too.
    /// </summary>
    public void Advance(float dt)
    {
        if (clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        var step = dt * speed / Length;
        if (!float.IsFinite(step))
        {
            step = 0f;
        }

        var from = normalizedTime;
        var to = from + step;
        normalizedTime = to;
        Pose();
        if (step > 0f)
        {
            SendEvents(from, to);
        }
    }

    /// <summary>The pass after Update: every enabled animator, in the order it was enabled.</summary>
    internal static void RunPass(float dt)
    {
        if (Live.Count == 0)
        {
            return;
        }

        PassBuffer.Clear();
        PassBuffer.AddRange(Live);
        foreach (var a in PassBuffer)
        {
            if (a.IsDestroyed || !a.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                a.Advance(dt);
            }
            catch (Exception e)
            {
                EngineLog.Error("Animator: " + e, a);
            }
        }

        PassBuffer.Clear();
    }

    private sealed class Registry
    {
        internal readonly List<Animator> Live = [];
        internal readonly List<Animator> PassBuffer = [];
    }

    protected override void OnEnable()
    {
        if (!Live.Contains(this))
        {
            Live.Add(this);
        }

        Rebind();
    }

    protected override void OnDisable() => Live.Remove(this);

    private float Length => legacyState ? MathF.Max(stateLength, 1e-4f) : clip!.SafeLength;

    private AnimationClip? FindClip(string? name, out bool legacy)
    {
        legacy = false;
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (GetClip(name) is { } c)
        {
            return c;
        }

        if (states.Contains(name))
        {
            legacy = true;
            return new AnimationClip { name = name, length = stateLength };
        }

        return null;
    }

    private string? NameOfHash(int hash)
    {
        foreach (var c in clips)
        {
            if (StringToHash(c.name) == hash)
            {
                return c.name;
            }
        }

        return states.Find(s => StringToHash(s) == hash);
    }

    private void SendEvents(float from, float to)
    {
        if (sortedEvents.Length == 0)
        {
            startInclusive = false;
            return;
        }

        var inclusive = startInclusive;
        startInclusive = false;
        var serial = playSerial;
        // Loop numbers in double: a state played for very long (or very fast) must not overflow them.
        var firstLoop = clip!.loop ? Math.Floor((double)from) : 0d;
        var lastLoop = clip.loop ? Math.Floor((double)to) : 0d;
        if (lastLoop - firstLoop > MaxLoopsPerPass)
        {
            EngineLog.Warning(FormattableString.Invariant($"Animator {currentState}: {lastLoop - firstLoop} loops in one frame; events of the first {MaxLoopsPerPass} sent"), this);
            lastLoop = firstLoop + MaxLoopsPerPass;
        }

        for (var loop = firstLoop; loop <= lastLoop; loop++)
        {
            foreach (var e in sortedEvents)
            {
                var at = loop + e.normalizedTime;
                if (at > to)
                {
                    break;
                }

                if (at < from || (at == from && !inclusive))
                {
                    continue;
                }

                if (Owner is null)
                {
                    return;
                }

                if (!Messages.Send(Owner, e.functionName, null))
                {
                    Messages.ReportMissing(Owner, e.functionName, SendMessageOptions.DontRequireReceiver);
                }

                if (serial != playSerial || IsDestroyed || !IsActiveAndEnabled)
                {
                    return;
                }
            }
        }
    }

    private void Pose()
    {
        if (clip!.curves.Count == 0)
        {
            return;
        }

        var t = clip.loop ? normalizedTime - MathF.Floor(normalizedTime) : Mathf.Clamp01(normalizedTime);
        foreach (var curve in clip.curves)
        {
            var target = string.IsNullOrEmpty(curve.path) ? Transform : Transform.Find(curve.path);
            if (target is null)
            {
                continue;
            }

            if (curve.position.Count > 0)
            {
                target.LocalPosition = TransformCurve.Sample(curve.position, t);
            }

            if (curve.rotation.Count > 0)
            {
                target.LocalEulerAngles = TransformCurve.Sample(curve.rotation, t);
            }
        }
    }
}
