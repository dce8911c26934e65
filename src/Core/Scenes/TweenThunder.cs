using Platform;
using Platform.Ui;

/// <summary>
/// A tween of the light on its object: intensity from <see cref="from"/> to <see cref="to"/>
/// and shadow strength from <see cref="from2"/> to <see cref="to2"/> (lightning flashes).
/// Without a light, reads give 1 and writes do nothing.
/// </summary>
public class TweenThunder : UITweener
{
    public float from = 1f;
    public float to = 1f;
    public float from2 = 1f;
    public float to2 = 1f;
    public bool mCached;
    public Light? mLight;

    /// <summary>The light's intensity.</summary>
    public float value
    {
        get => CachedLight is { } l ? l.intensity : 1f;
        set
        {
            if (CachedLight is { } l)
            {
                l.intensity = value;
            }
        }
    }

    /// <summary>The light's shadow strength.</summary>
    public float value2
    {
        get => CachedLight is { } l ? l.shadowStrength : 1f;
        set
        {
            if (CachedLight is { } l)
            {
                l.shadowStrength = value;
            }
        }
    }

    // Looked up once, at the first read or write.
    private Light? CachedLight
    {
        get
        {
            if (!mCached)
            {
                mCached = true;
                mLight = GetComponent<Light>();
            }

            return mLight is not null && IsAlive(mLight) ? mLight : null;
        }
    }

    public override void SetStartToCurrentValue()
    {
        from = value;
        from2 = value2;
    }

    public override void SetEndToCurrentValue()
    {
        to = value;
        to2 = value2;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = ((1f - factor) * from) + (factor * to);
        value2 = ((1f - factor) * from2) + (factor * to2);
    }
}
