using Platform;
using Platform.Ui;

/// <summary>
/// Moves the slider on the same object toward a target at a set speed, in real time (so it moves
/// while the game is paused), optionally running the bar through full turns first. The end of
/// the approach is decided by the sign of the speed, not by where the target lies: a move whose
/// speed points away from the target lands on it at the next frame. The HP bars rely on this
/// (front slider at +1: a falling value drops at once, a rising one climbs).
/// </summary>
public class UISliderHelper : MonoBehaviour
{
    /// <summary>The slider on the same object, found when the component wakes; none when there is none.</summary>
    public UISlider? mySlider;

    /// <summary>Full turns still to run before the approach; never negative once a move starts.</summary>
    public int count;

    /// <summary>Change of the value per second of real time; the sign is the direction.</summary>
    public float speed = 1f;

    /// <summary>Whether <see cref="speed"/> was above 0 when last set.</summary>
    public bool isForward = true;

    /// <summary>The target, within 0..1.</summary>
    public float toValue;

    /// <summary>The animated value, written to the slider each frame of a move.</summary>
    public float curValue;

    /// <summary>A move is running.</summary>
    public bool isStart;

    public float CurValue => curValue;

    public int Count => count;

    public bool Direction => isForward;

    public bool IsStart => isStart;

    /// <summary>The helper of <paramref name="o"/>, added when it has none.</summary>
    public static UISliderHelper Get(GameObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.GetComponent<UISliderHelper>() ?? o.AddComponent<UISliderHelper>();
    }

    public void setSpeed(float s)
    {
        speed = s;
        isForward = s > 0f;
    }

    public void MoveTo(float value, int c, float s)
    {
        setSpeed(s);
        MoveTo(value, Math.Max(c, 0));
    }

    public void MoveTo(float value, int c)
    {
        count = Math.Max(c, 0);
        toValue = Mathf.Clamp01(value);
        if (mySlider is not null)
        {
            curValue = mySlider.value;
        }

        isStart = true;
    }

    public void MoveTo(float value) => MoveTo(value, 0);

    /// <summary>Freezes the value where it is and resets the speed (the direction flag stays).</summary>
    public void stop()
    {
        isStart = false;
        count = 0;
        speed = 1f;
        toValue = curValue;
    }

    protected override void Awake() => mySlider = GetComponent<UISlider>();

    protected override void Start()
    {
        if (mySlider is not null)
        {
            curValue = mySlider.value;
        }
    }

    protected override void Update()
    {
        if (mySlider is null || !isStart)
        {
            return;
        }

        curValue += Time.UnscaledDeltaTime * speed;
        if (count <= 0)
        {
            if ((isForward && curValue > toValue) || (!isForward && curValue < toValue))
            {
                curValue = toValue;
                isStart = false;
            }
        }
        else if (curValue >= 1f)
        {
            // The overshoot carries into the next turn.
            curValue -= 1f;
            count--;
        }
        else if (curValue <= 0f)
        {
            curValue += 1f;
            count--;
        }

        mySlider.value = curValue;
    }
}
