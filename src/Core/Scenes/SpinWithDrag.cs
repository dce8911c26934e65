using Platform;
using Platform.Ui;

/// <summary>
/// Turns a displayed model about the vertical axis when the player drags across it (half a
/// degree per screen unit at speed 1, against the drag), and optionally spins it slowly on its
/// own once per fixed step.
/// </summary>
public class SpinWithDrag : MonoBehaviour
{
    /// <summary>What is turned (the object's first child, set by the helper library).</summary>
    public Transform? target;

    public float speed = 1f;

    public bool isAutoRotate;

    /// <summary>Degrees per fixed step of the automatic spin.</summary>
    public float rotateSpeed = 1f;

    public Transform? mTrans;

    /// <summary>The angle a drag turns by: −0.5 × horizontal movement × speed degrees.</summary>
    public static float TurnOf(Vector2 delta, float speed) => -0.5f * delta.X * speed;

    /// <summary>The toolkit's drag on the object; the drag no longer counts as a click.</summary>
    public void OnDrag(Vector2 delta)
    {
        UICamera.currentTouch.clickNotification = UICamera.ClickNotification.None;
        var turn = Quaternion.Euler(0f, TurnOf(delta, speed), 0f);
        var t = target is not null && IsAlive(target) ? target : Transform;
        t.LocalRotation = turn * t.LocalRotation;
    }

    protected override void Start() => mTrans = Transform;

    protected override void FixedUpdate()
    {
        if (isAutoRotate && target is not null && IsAlive(target))
        {
            target.LocalRotation = target.LocalRotation * Quaternion.Euler(0f, rotateSpeed, 0f);
        }
    }
}
