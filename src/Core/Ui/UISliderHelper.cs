using Platform;
using Platform.Ui;

/// <summary>An animated value for the UI slider on the same object (unit HP bars).</summary>
public class UISliderHelper : MonoBehaviour
{
    /// <summary>The slider on the same object, found when the component wakes; none when there is none.</summary>
    public UISlider? mySlider;

    /// <summary>Change of the value per second of real time; the sign is the direction.</summary>
    public float speed = 1f;

    /// <summary>Whether <see cref="speed"/> was above 0 when last set.</summary>
    public bool isForward = true;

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

    protected override void Awake() => mySlider = GetComponent<UISlider>();
}
