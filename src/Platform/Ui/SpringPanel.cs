namespace Platform.Ui;

/// <summary>
/// Springs a panel's object to <see cref="target"/> (local position), moving the panel's clip
/// offset the opposite way so the clip region stays on screen while the content scrolls.
/// Turns itself off on arrival and calls <see cref="onFinished"/>.
/// </summary>
public sealed class SpringPanel : MonoBehaviour
{
    public Vector3 target;

    public float strength = 10f;

    /// <summary>The arrival callback's own kind, so scripts can hand one over (any lambda fits it).</summary>
    public delegate void OnFinished();

    public OnFinished? onFinished;

    public static SpringPanel? current { get; private set; }

    /// <summary>Starts (or retargets) the spring on <paramref name="go"/>.</summary>
    public static SpringPanel Begin(GameObject go, Vector3 pos, float strength)
    {
        var sp = go.GetComponent<SpringPanel>() ?? go.AddComponent<SpringPanel>();
        sp.target = pos;
        sp.strength = strength;
        sp.onFinished = null;
        sp.Enabled = true;
        return sp;
    }

    protected override void Update() => Advance(Time.UnscaledDeltaTime);

    /// <summary>Moves one step of <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        var before = Transform.LocalPosition;
        var t = 1f - MathF.Exp(-strength * dt);
        var after = Vector3.LerpUnclamped(before, target, t);
        var arrived = (after - target).SqrMagnitude < 0.01f;
        if (arrived)
        {
            after = target;
        }

        Transform.LocalPosition = after;
        if (GetComponent<UIPanel>() is { } panel)
        {
            var moved = after - before;
            panel.clipOffset = new Vector2(panel.clipOffset.X - moved.X, panel.clipOffset.Y - moved.Y);
        }

        if (!arrived)
        {
            return;
        }

        Enabled = false;
        var before2 = current;
        current = this;
        try
        {
            onFinished?.Invoke();
        }
        finally
        {
            current = before2;
        }
    }
}
