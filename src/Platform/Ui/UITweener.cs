namespace Platform.Ui;

/// <summary>
/// Base of the tweens: moves a value from its start to its end over <see cref="duration"/>
/// seconds after <see cref="delay"/>, once, looping or back and forth, forwards or backwards.
/// A tween runs while enabled. When a once-tween reaches its end it turns itself off, then
/// calls its finished delegates, sends its finished message, calls the script function set
/// with <see cref="SetOnFinishedLua(object?, object?, object?)"/> and starts its successors
/// (<see cref="nextTweener"/>).
/// </summary>
public abstract class UITweener : MonoBehaviour
{
    private float factor;
    private float amountPerDelta = 1000f;
    private bool started;
    private float startTime;

    public enum Method
    {
        Linear,
        EaseIn,
        EaseOut,
        EaseInOut,
    }

    public enum Style
    {
        Once,
        Loop,
        PingPong,
    }

    public enum Direction
    {
        Reverse = -1,
        Forward = 1,
    }

    public Method method = Method.Linear;

    public Style style = Style.Once;

    public float delay;

    public float duration = 1f;

    /// <summary>Runs on real frame time (not slowed or paused by the time scale).</summary>
    public bool ignoreTimeScale = true;

    public int tweenGroup;

    /// <summary>Called when a once-tween finishes, in order.</summary>
    public readonly List<Action> onFinished = [];

    /// <summary>Gets <see cref="callWhenFinished"/> as a message (with this tween) when it finishes.</summary>
    public GameObject? eventReceiver;

    public string? callWhenFinished;

    /// <summary>Script function called when the tween finishes (through <see cref="UiScriptHooks"/>).</summary>
    public object? luaDel;

    /// <summary>First argument of <see cref="luaDel"/>.</summary>
    public object? luaSelf;

    /// <summary>Second argument of <see cref="luaDel"/>.</summary>
    public object? luaData;

    /// <summary>Tweens started when this one finishes.</summary>
    public List<UITweener>? nextTweener;

    /// <summary>The direction this tween plays in when started as another's successor (true: forwards).</summary>
    public bool isForwardWhenNextTween = true;

    /// <summary>The tween finishing now (set while its finished work runs).</summary>
    public static UITweener? current { get; private set; }

    public Direction direction => amountPerDelta < 0f ? Direction.Reverse : Direction.Forward;

    /// <summary>Progress 0 to 1.</summary>
    public float tweenFactor
    {
        get => factor;
        set => factor = Mathf.Clamp01(value);
    }

    private float AmountPerDelta
    {
        get
        {
            var magnitude = duration > 0f ? 1f / duration : 1000f;
            return amountPerDelta < 0f ? -magnitude : magnitude;
        }
    }

    public void SetOnFinishedLua(object? luaObj, object? luaFunc, object? data)
    {
        luaSelf = luaObj;
        luaDel = luaFunc;
        luaData = data;
    }

    public void SetOnFinishedLua(object? luaObj, object? luaFunc)
    {
        luaSelf = luaObj;
        luaDel = luaFunc;
    }

    /// <summary>Calls the script function with (self, data) when one is set.</summary>
    public void myDel() => UiScriptHooks.Call(luaDel, luaSelf, luaData);

    /// <summary>Activates each successor's object and plays it in its own chosen direction, in list order.</summary>
    public void PlayNextTween()
    {
        if (nextTweener is null)
        {
            return;
        }

        foreach (var next in nextTweener.ToArray())
        {
            if (next is null)
            {
                continue;
            }

            next.GameObject.SetActive(true);
            next.Play(next.isForwardWhenNextTween);
        }
    }

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Plays from where the tween stands in the given direction.</summary>
    public void Play(bool forward)
    {
        var magnitude = Math.Abs(AmountPerDelta);
        amountPerDelta = forward ? magnitude : -magnitude;
        if (!Enabled)
        {
            started = false;
        }

        Enabled = true;
    }

    /// <summary>Back to the start of the current direction, shown at once.</summary>
    public void ResetToBeginning()
    {
        started = false;
        factor = amountPerDelta < 0f ? 1f : 0f;
        Sample(factor, false);
    }

    /// <summary>Shows the tween at progress <paramref name="at"/> (eased).</summary>
    public void Sample(float at, bool isFinished)
    {
        var f = Mathf.Clamp01(at);
        var eased = method switch
        {
            Method.EaseIn => f * f,
            Method.EaseOut => 1f - ((1f - f) * (1f - f)),
            Method.EaseInOut => f < 0.5f ? 2f * f * f : 1f - (2f * (1f - f) * (1f - f)),
            _ => f,
        };
        OnUpdate(eased, isFinished);
    }

    /// <summary>Adds (or reuses) a tween of that kind on <paramref name="go"/> and starts it forwards from the beginning.</summary>
    public static T Begin<T>(GameObject go, float duration)
        where T : UITweener, new()
    {
        var tween = go.GetComponent<T>() ?? go.AddComponent<T>();
        tween.style = Style.Once;
        tween.duration = duration;
        tween.factor = 0f;
        tween.amountPerDelta = Math.Abs(tween.AmountPerDelta);
        tween.started = false;
        tween.Enabled = true;
        return tween;
    }

    protected abstract void OnUpdate(float factor, bool isFinished);

    /// <summary>Takes the tweened value as it stands now as the start value (tweens that can read their value override it).</summary>
    public virtual void SetStartToCurrentValue()
    {
    }

    /// <summary>Takes the tweened value as it stands now as the end value.</summary>
    public virtual void SetEndToCurrentValue()
    {
    }

    protected override void Update()
    {
        var delta = ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var now = ignoreTimeScale ? Time.UnscaledTime : Time.CurrentTime;
        if (!started)
        {
            started = true;
            startTime = now + delay;
            delta = 0f;
        }

        if (now < startTime)
        {
            return;
        }

        factor += AmountPerDelta * delta;
        if (style == Style.Loop)
        {
            if (factor > 1f)
            {
                factor -= MathF.Floor(factor);
            }
            else if (factor < 0f)
            {
                factor -= MathF.Floor(factor);
            }
        }
        else if (style == Style.PingPong)
        {
            if (factor > 1f)
            {
                factor = 1f - (factor - MathF.Floor(factor));
                amountPerDelta = -amountPerDelta;
            }
            else if (factor < 0f)
            {
                factor = -factor;
                factor -= MathF.Floor(factor);
                amountPerDelta = -amountPerDelta;
            }
        }

        if (style == Style.Once && (duration <= 0f || factor >= 1f || factor <= 0f) && delta != 0f)
        {
            factor = Mathf.Clamp01(factor);
            Sample(factor, true);
            Finish();
            return;
        }

        Sample(factor, false);
    }

    private void Finish()
    {
        Enabled = false;
        var before = current;
        current = this;
        try
        {
            foreach (var action in onFinished.ToArray())
            {
                action();
            }

            if (eventReceiver is not null && !string.IsNullOrEmpty(callWhenFinished))
            {
                eventReceiver.SendMessage(callWhenFinished, this, SendMessageOptions.DontRequireReceiver);
            }

            myDel();
            PlayNextTween();
        }
        finally
        {
            current = before;
        }
    }
}
