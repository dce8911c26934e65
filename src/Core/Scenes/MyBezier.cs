using Battle;
using Platform;

/// <summary>
/// A test screen of the Bezier curve: two on-screen sliders (−5 to 5) set both middle control
/// points, at (second slider, first slider, 0), of a curve from (0, 0, 0) to (10, 0, 0), which
/// is sampled each frame into a line of 100 points at 0.01, 0.02 … 1.00. Nothing attaches it.
/// </summary>
public class MyBezier : MonoBehaviour
{
    public const int PointCount = 100;

    public float hSliderValue;
    public float vSliderValue;
    public Bezier myBezier = new(Vector3.Zero, Vector3.Zero, Vector3.Zero, new Vector3(10f, 0f, 0f));

    /// <summary>The line drawn this frame.</summary>
    public Vector3[] points = new Vector3[PointCount];

    protected override void Update()
    {
        var handle = new Vector3(vSliderValue, hSliderValue, 0f);
        myBezier.p1 = handle;
        myBezier.p2 = handle;
        for (var i = 1; i <= PointCount; i++)
        {
            points[i - 1] = myBezier.GetPointAtTime(i * 0.01f);
        }
    }

    protected void OnGUI()
    {
        hSliderValue = GUI.HorizontalSlider(new Rect(25f, 25f, 100f, 30f), hSliderValue, -5f, 5f);
        vSliderValue = GUI.HorizontalSlider(new Rect(25f, 70f, 100f, 30f), vSliderValue, -5f, 5f);
    }
}
