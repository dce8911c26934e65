namespace Platform;

/// <summary>A call a clip makes at a point of its play: the method named is sent to the animated object's components.</summary>
public sealed class AnimationEvent
{
    /// <summary>Where in the clip the call happens: 0 its start, 1 its end.</summary>
    public float normalizedTime;

    /// <summary>The method called on the components of the animator's object (no argument).</summary>
    public string functionName = string.Empty;
}

/// <summary>One key of a transform curve: at <see cref="time"/> (normalized) the value is <see cref="value"/>.</summary>
public sealed class TransformKey
{
    public float normalizedTime;

    public Vector3 value;
}

/// <summary>
/// Keys for one object of the animated tree: its local position and/or local rotation (Euler
/// degrees), blended linearly between keys and held before the first and after the last.
/// </summary>
public sealed class TransformCurve
{
    /// <summary>The keyed object: "" the animator's own object, else a path below it ("Rig/Camera").</summary>
    public string path = string.Empty;

    public List<TransformKey> position = [];

    public List<TransformKey> rotation = [];

    internal static Vector3 Sample(List<TransformKey> keys, float t)
    {
        if (keys.Count == 1 || t <= keys[0].normalizedTime)
        {
            return keys[0].value;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t <= b.normalizedTime)
            {
                var a = keys[i - 1];
                var span = b.normalizedTime - a.normalizedTime;
                return span <= 0f ? b.value : Vector3.LerpUnclamped(a.value, b.value, (t - a.normalizedTime) / span);
            }
        }

        return keys[^1].value;
    }
}

/// <summary>
/// One state of an animator and the clip it plays: a name, a length in seconds at speed 1,
/// whether it loops, the calls it makes (<see cref="events"/>, at normalized times) and the
/// transform keys it poses (camera rigs and decorations move this way).
/// </summary>
public sealed class AnimationClip
{
    public string name = string.Empty;

    /// <summary>Seconds one play lasts at speed 1 (at least 1e-4).</summary>
    public float length = 1f;

    public bool loop;

    public List<AnimationEvent> events = [];

    public List<TransformCurve> curves = [];

    internal float SafeLength => float.IsFinite(length) && length > 1e-4f ? length : 1e-4f;
}

/// <summary>What an animator reports about the state playing on a layer.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string? name, float normalizedTime, float length, bool loop, float speed)
    {
        this.name = name ?? string.Empty;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.loop = loop;
        this.speed = speed;
    }

    /// <summary>The state's name ("" when nothing plays).</summary>
    public readonly string name;

    /// <summary>Plays since the state began: a non-looping state runs on past 1 after its end; a looping one counts its loops too.</summary>
    public readonly float normalizedTime;

    /// <summary>Seconds of one play at speed 1.</summary>
    public readonly float length;

    public readonly bool loop;

    public readonly float speed;

    public int shortNameHash => Animator.StringToHash(name);

    public int fullPathHash => Animator.StringToHash("Base Layer." + name);

    /// <summary>True when the state has that name (or "Base Layer." + that name).</summary>
    public bool IsName(string stateName) =>
        name.Length > 0 && (stateName == name || stateName == "Base Layer." + name);
}
