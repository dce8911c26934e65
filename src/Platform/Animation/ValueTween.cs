namespace Platform;

/// <summary>Easing curves of <see cref="ValueTween"/>: how the progress 0…1 of a tween is shaped.</summary>
public enum EaseType
{
    Linear,
    EaseInQuad,
    EaseOutQuad,
    EaseInOutQuad,
    EaseInOutSine,
    EaseOutExpo,
    EaseInOutExpo,
}

/// <summary>One running tween of an object, as <see cref="ValueTween"/> reports it.</summary>
public sealed class ValueTweenInfo
{
    internal ValueTweenInfo(string type, float time)
    {
        this.type = type;
        this.time = time;
    }

    /// <summary>"moveto" or "shakeposition".</summary>
    public string type { get; }

    /// <summary>Seconds the tween lasts (paused time not counted).</summary>
    public float time { get; }

    /// <summary>Scaled seconds played so far.</summary>
    public float elapsed { get; internal set; }

    public bool isPaused { get; internal set; }

    public bool isRunning { get; internal set; } = true;

    internal Vector3 From;
    internal Vector3 To;
    internal EaseType Ease;
    internal bool IsLocal;
    internal Vector3 Amount;
    internal Random? Shake;
}

/// <summary>
/// A value-tween helper for scene objects (the battle camera's wave move and shakes, a hit
/// unit's shake): <see cref="MoveTo"/> moves an object's position to a point over a time with
/// an easing; <see cref="ShakePosition"/> adds a random offset of up to the given amount on each
/// axis that shrinks to nothing over its time. A shake is added on top of the position the
/// object would otherwise have (its base), so a shake during a move follows the move and ends
/// exactly on the moved base. A new tween of a type replaces the object's running one of that
/// type. Tweens run in scaled frame time (they stop while the time scale is 0), in the Update
/// of a <see cref="ValueTweener"/> component the helper puts on the object; they can be paused
/// and resumed per object and stopped per object and type. Shakes draw from their own seeded
/// generator, never from a game one.
/// </summary>
public static class ValueTween
{
    public const string MoveToType = "moveto";
    public const string ShakePositionType = "shakeposition";

    // Numbers the world's shakes, so each gets its own generator and a fresh world repeats them.
    private static readonly PerWorld<Serial> Shakes = new();

    private static ref int shakeSerial => ref Shakes.Value.Count;

    /// <summary>The easing of a move when none is given.</summary>
    public const EaseType DefaultEase = EaseType.EaseOutExpo;

    /// <summary>Moves the object's position (world, or local with <paramref name="isLocal"/>) to <paramref name="position"/> in <paramref name="time"/> seconds.</summary>
    public static ValueTweenInfo? MoveTo(GameObject target, Vector3 position, float time, EaseType ease = DefaultEase, bool isLocal = false)
    {
        var t = Start(target, MoveToType, time);
        if (t is not null)
        {
            t.To = position;
            t.Ease = ease;
            t.IsLocal = isLocal;
            t.From = isLocal ? Tweener(target)!.BaseLocal : Tweener(target)!.BaseWorld;
        }

        return t;
    }

    /// <summary>Shakes the object's world position by up to <paramref name="amount"/> on each axis, fading out over <paramref name="time"/> seconds.</summary>
    public static ValueTweenInfo? ShakePosition(GameObject target, Vector3 amount, float time)
    {
        var t = Start(target, ShakePositionType, time);
        if (t is not null)
        {
            t.Amount = amount;
            t.Shake = new Random(unchecked(0x5eed + (++shakeSerial * 7919)));
        }

        return t;
    }

    /// <summary>Stops every tween of the object; a stopped shake takes its offset back.</summary>
    public static void Stop(GameObject? target) => Tweener(target)?.Stop(null);

    /// <summary>Stops the object's tweens of one type ("moveto", "shakeposition"; letter case ignored).</summary>
    public static void Stop(GameObject? target, string type) => Tweener(target)?.Stop(type);

    /// <summary>Holds every tween of the object where it stands until <see cref="Resume"/>.</summary>
    public static void Pause(GameObject? target) => Tweener(target)?.SetPaused(true);

    public static void Resume(GameObject? target) => Tweener(target)?.SetPaused(false);

    /// <summary>How many tweens (of a type, or of any) run on the object.</summary>
    public static int Count(GameObject? target, string? type = null) => Tweener(target)?.Count(type) ?? 0;

    /// <summary>The eased progress for a linear progress <paramref name="t"/> (0…1).</summary>
    public static float Evaluate(EaseType ease, float t)
    {
        t = Mathf.Clamp01(t);
        return ease switch
        {
            EaseType.EaseInQuad => t * t,
            EaseType.EaseOutQuad => -t * (t - 2f),
            EaseType.EaseInOutQuad => t < 0.5f ? 2f * t * t : -1f + ((4f - (2f * t)) * t),
            EaseType.EaseInOutSine => -0.5f * (MathF.Cos(MathF.PI * t) - 1f),
            EaseType.EaseOutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
            EaseType.EaseInOutExpo => t <= 0f ? 0f : t >= 1f ? 1f : t < 0.5f ? 0.5f * MathF.Pow(2f, (20f * t) - 10f) : 1f - (0.5f * MathF.Pow(2f, (-20f * t) + 10f)),
            _ => t,
        };
    }

    private sealed class Serial
    {
        internal int Count;
    }

    private static ValueTweenInfo? Start(GameObject target, string type, float time)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!EngineObject.IsAlive(target))
        {
            return null;
        }

        var tweener = target.GetComponent<ValueTweener>() ?? target.AddComponent<ValueTweener>();
        tweener.Stop(type);
        var t = new ValueTweenInfo(type, float.IsFinite(time) && time > 0f ? time : 0f);
        tweener.Add(t);
        return t;
    }

    private static ValueTweener? Tweener(GameObject? target) =>
        EngineObject.IsAlive(target) ? target!.GetComponent<ValueTweener>() : null;
}

/// <summary>Runs the <see cref="ValueTween"/> tweens of its object once per frame (see there).</summary>
public sealed class ValueTweener : MonoBehaviour
{
    private readonly List<ValueTweenInfo> tweens = [];
    private Vector3 offset;

    // The position without the running shake.
    internal Vector3 BaseWorld => Transform.Position - offset;

    internal Vector3 BaseLocal => Transform.Parent is { } p ? p.InverseTransformPoint(BaseWorld) : BaseWorld;

    internal void Add(ValueTweenInfo t)
    {
        tweens.Add(t);

        // A tween added now moves its object from this frame on: Update may not reach a new component before the next phase.
        if (t.time <= 0f)
        {
            Step(0f);
        }
    }

    internal void Stop(string? type)
    {
        var stopped = tweens.RemoveAll(t =>
        {
            var match = type is null || string.Equals(t.type, type, StringComparison.OrdinalIgnoreCase);
            if (match)
            {
                t.isRunning = false;
            }

            return match;
        });
        if (stopped > 0 && !tweens.Exists(t => t.type == ValueTween.ShakePositionType))
        {
            Transform.Position = BaseWorld;
            offset = Vector3.Zero;
        }
    }

    internal void SetPaused(bool paused)
    {
        foreach (var t in tweens)
        {
            t.isPaused = paused;
        }
    }

    internal int Count(string? type) =>
        type is null ? tweens.Count : tweens.Count(t => string.Equals(t.type, type, StringComparison.OrdinalIgnoreCase));

    protected override void Update() => Step(Time.DeltaTime);

    private void Step(float dt)
    {
        if (tweens.Count == 0)
        {
            return;
        }

        var baseWorld = BaseWorld;
        var newOffset = offset;
        foreach (var t in tweens.ToArray())
        {
            if (t.isPaused)
            {
                continue;
            }

            t.elapsed = MathF.Min(t.time, t.elapsed + dt);
            var done = t.elapsed >= t.time;
            var progress = t.time > 0f ? t.elapsed / t.time : 1f;
            if (t.type == ValueTween.MoveToType)
            {
                var p = done ? t.To : Vector3.LerpUnclamped(t.From, t.To, ValueTween.Evaluate(t.Ease, progress));
                baseWorld = t.IsLocal && Transform.Parent is { } parent ? parent.TransformPoint(p) : p;
            }
            else
            {
                var r = t.Shake!;
                var fade = done ? 0f : 1f - progress;
                newOffset = new Vector3(
                    t.Amount.X * fade * ((float)(r.NextDouble() * 2.0) - 1f),
                    t.Amount.Y * fade * ((float)(r.NextDouble() * 2.0) - 1f),
                    t.Amount.Z * fade * ((float)(r.NextDouble() * 2.0) - 1f));
            }

            if (done)
            {
                t.isRunning = false;
                tweens.Remove(t);
            }
        }

        if (!tweens.Exists(t => t.type == ValueTween.ShakePositionType))
        {
            // The shake has ended (or was never there): the object sits on its base again.
            newOffset = Vector3.Zero;
        }

        offset = newOffset;
        Transform.Position = baseWorld + offset;
    }
}
