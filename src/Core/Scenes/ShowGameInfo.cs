using System.Globalization;
using Platform;

/// <summary>
/// An on-screen frame-rate readout at the top left, shown while <see cref="Cons.IS_SHOW_FPS"/>
/// is on: green above 50 frames a second, yellow above 40, red otherwise; a reading every half
/// second of real time. Frames are counted only while the switch is on.
/// </summary>
public class ShowGameInfo : MonoBehaviour
{
    public float updateInterval = 0.5f;
    public double lastInterval;
    public int frames;
    public float fps;
    public GUIStyle? bb;

    /// <summary>The readout's text colour for a frame rate.</summary>
    public static Color ColorOf(float fps) => fps > 50f ? new Color(0f, 1f, 0f, 1f) : fps > 40f ? new Color(1f, 1f, 0f, 1f) : new Color(1f, 0f, 0f, 1f);

    /// <summary>The readout's text.</summary>
    public static string TextOf(float fps) => "fps: " + fps.ToString("f2", CultureInfo.InvariantCulture);

    protected override void Start()
    {
        lastInterval = Time.RealtimeSinceStartupAsDouble;
        frames = 0;
    }

    protected override void Update()
    {
        if (!Cons.IS_SHOW_FPS)
        {
            return;
        }

        frames++;
        var now = Time.RealtimeSinceStartupAsDouble;
        if (now > lastInterval + updateInterval)
        {
            fps = (float)(frames / (now - lastInterval));
            frames = 0;
            lastInterval = now;
        }
    }

    protected void OnGUI()
    {
        if (!Cons.IS_SHOW_FPS)
        {
            return;
        }

        GUI.contentColor = ColorOf(fps);
        GUI.backgroundColor = Color.Black;
        _ = GUI.Button(new Rect(0f, 0f, 100f, 24f), TextOf(fps));
    }
}

/// <summary>A marker component of panel objects; it has no behaviour.</summary>
public class PanelManager : MonoBehaviour
{
}
