using Dabuger;
using Platform;
using Platform.Ui;

namespace Battle;

/// <summary>
/// The battle's camera rig: a component on the root of a rig template whose child "Camera"
/// holds the camera (with an animator that frames the fight). It holds the first pose of the
/// forward framing from its wake until the first fight, plays the forward framing when a wave's
/// fight begins, slides to the next wave's field with the reverse framing, shakes on hits and
/// makes the battle world tappable for the UI toolkit. It does no work of its own per frame;
/// the director and the units call it.
/// </summary>
public class BattleCamera : MonoBehaviour
{
    /// <summary>Forward framing (the fight begins).</summary>
    public const string ForwardState = "Battle_Camera1";

    /// <summary>Reverse framing (the slide to the next wave).</summary>
    public const string ReverseState = "Battle_Camera2";

    /// <summary>Seconds of the slide to the next wave's field.</summary>
    public const float MoveNextTime = 5f;

    // The battle's state of the world this rig lives in.
    private readonly BattleWorldState battle = BattleWorldState.Current;

    /// <summary>The rig's own transform.</summary>
    public Transform? trans;

    /// <summary>The animator on the camera child's object, or none.</summary>
    public Animator? animator;

    /// <summary>The live rig, or none.</summary>
    public static BattleCamera? Instance => BattleWorldState.Current.Camera;

    /// <summary>The battle camera, or none.</summary>
    public static Camera? MyCamera => BattleWorldState.Current.MyCamera;

    protected override void Awake()
    {
        battle.camera = this;
        trans = Transform;
        var child = Transform.Find("Camera");
        battle.myCamera = child?.GetComponent<Camera>();
        if (child is not null)
        {
            // World colliders (drop boxes) take taps through the battle camera.
            if (child.GetComponent<UICamera>() is null)
            {
                child.GameObject.AddComponent<UICamera>();
            }

            animator = child.GetComponent<Animator>();
        }

        if (animator is not null)
        {
            animator.Play(ForwardState, 0);
            animator.speed = 0f;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(battle.camera, this))
        {
            battle.camera = null;
            battle.myCamera = null;
        }
    }

    /// <summary>Slides along x to the middle of the wave that has just become current, then plays the reverse framing.</summary>
    public void moveNext()
    {
        var position = Transform.Position;
        if (battle.Director is { } manager && manager.battleIndex >= 0)
        {
            var x = (manager.getCurLeft() + manager.getCurRight()) * 0.5f;
            ValueTween.MoveTo(GameObject, new Vector3(x, position.Y, position.Z), MoveNextTime);
        }

        playReverse();
    }

    public void playForward() => Play(ForwardState);

    public void playReverse() => Play(ReverseState);

    /// <summary>A light hit: the rig's position shakes by up to (0.2, 0.2, 0) for 0.3 s.</summary>
    public void smallShake() => ValueTween.ShakePosition(GameObject, new Vector3(0.2f, 0.2f, 0f), 0.3f);

    /// <summary>A heavy hit: logged, then the rig's position shakes by up to (0.8, 0.8, 0) for 0.5 s.</summary>
    public void bigShake()
    {
        Dabug.Log("bigShake");
        ValueTween.ShakePosition(GameObject, new Vector3(0.8f, 0.8f, 0f), 0.5f);
    }

    /// <summary>Holds (true) or lets go on (false) every tween of the rig: a shake and a wave slide.</summary>
    public void pauseShake(bool b)
    {
        if (b)
        {
            ValueTween.Pause(GameObject);
        }
        else
        {
            ValueTween.Resume(GameObject);
        }
    }

    private void Play(string state)
    {
        if (animator is null || !IsAlive(animator))
        {
            return;
        }

        animator.speed = 1f;
        animator.Play(state, 0);
    }
}
