/*
 * Blends an object's position, scale, alpha or colour between two end values. Each Begin gets its
 * tween from the inherited generic Begin, then stores the object's present state in from and the
 * requested end in to. OnUpdate computes the result from those two and the factor alone, so steps
 * don't accumulate error. The factor isn't clamped here: below 0 or above 1 it carries the result
 * past the ends.
 */
namespace Platform.Ui;

/// <summary>Tweens the local position (or the world position with <see cref="worldSpace"/>).</summary>
public sealed class TweenPosition : UITweener
{
    public Vector3 from;

    public Vector3 to;

    /// <summary>
    /// Selects the space for reads and writes alike, so from and to must be in that space; changing
    /// it after Begin doesn't recapture from.
    /// </summary>
    public bool worldSpace;

    public Vector3 value
    {
        get => worldSpace ? Transform.Position : Transform.LocalPosition;
        set
        {
            if (worldSpace)
            {
                Transform.Position = value;
            }
            else
            {
                Transform.LocalPosition = value;
            }
        }
    }

    public static TweenPosition Begin(GameObject go, float duration, Vector3 pos)
    {
        var t = Begin<TweenPosition>(go, duration);
        t.from = t.value;
        t.to = pos;
        return t;
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Vector3.LerpUnclamped(from, to, factor);
}

/// <summary>Tweens the local scale.</summary>
public sealed class TweenScale : UITweener
{
    public Vector3 from = Vector3.One;

    public Vector3 to = Vector3.One;

    public static TweenScale Begin(GameObject go, float duration, Vector3 scale)
    {
        var t = Begin<TweenScale>(go, duration);
        t.from = go.Transform.LocalScale;
        t.to = scale;
        return t;
    }

    protected override void OnUpdate(float factor, bool isFinished) => Transform.LocalScale = Vector3.LerpUnclamped(from, to, factor);
}

/// <summary>Tweens the alpha of the widget on the object, or of its panel when it has no widget.</summary>
public sealed class TweenAlpha : UITweener
{
    public float from = 1f;

    public float to = 1f;

    public float value
    {
        // With neither a widget nor a panel this reads 1, and the setter then does nothing.
        get => GetComponent<UIWidget>()?.alpha ?? GetComponent<UIPanel>()?.alpha ?? 1f;
        set
        {
            if (GetComponent<UIWidget>() is { } w)
            {
                w.alpha = value;
            }
            else if (GetComponent<UIPanel>() is { } p)
            {
                // Only the panel path clamps here: from 1 to 0 at factor 1.1 gives -0.1, which a
                // panel gets as 0 and a widget as -0.1.
                p.alpha = Mathf.Clamp01(value);
            }
        }
    }

    public static TweenAlpha Begin(GameObject go, float duration, float alpha)
    {
        var t = Begin<TweenAlpha>(go, duration);
        t.from = t.value;
        t.to = alpha;
        return t;
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from + ((to - from) * factor);
}

/// <summary>Tweens the colour of the widget on the object.</summary>
public sealed class TweenColor : UITweener
{
    public Color from = Color.White;

    public Color to = Color.White;

    public Color value
    {
        get => GetComponent<UIWidget>()?.color ?? Color.White;
        set
        {
            // Without a widget the write is dropped, and the getter reports white.
            if (GetComponent<UIWidget>() is { } w)
            {
                w.color = value;
            }
        }
    }

    public static TweenColor Begin(GameObject go, float duration, Color color)
    {
        var t = Begin<TweenColor>(go, duration);
        t.from = t.value;
        t.to = color;
        return t;
    }

    /// <summary>
    /// Alpha is blended along with the colour channels: R from 0.2 to 1 at factor 0.5 gives 0.6.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) =>
        value = new Color(from.R + ((to.R - from.R) * factor), from.G + ((to.G - from.G) * factor),
            from.B + ((to.B - from.B) * factor), from.A + ((to.A - from.A) * factor));
}
