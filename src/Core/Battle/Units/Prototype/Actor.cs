using FSM;
using Platform;

namespace Battle;

/// <summary>
/// The early actor: walks to where the ground is clicked and changes state through the five
/// on-screen buttons under "UI Root". Its machine is never made (<see cref="createFSM"/> is
/// empty), so its requests go nowhere until one is.
/// </summary>
public class Actor : BaseActor
{
    public FSMMachine? fsm;
    public NavMeshAgent? _Nav;
    public Ray ray;
    public RaycastHit hit;

    protected override void Awake()
    {
        base.Awake();
        EngineLog.Info("Actor.Awake");
        initActor();
    }

    protected override void Start()
    {
        base.Start();
        EngineLog.Info("Actor.Start");
    }

    public void initActor() => _Nav = GetComponent<NavMeshAgent>();

    public virtual void createFSM()
    {
    }

    /// <summary>The state buttons: each click asks for its transition.</summary>
    public void createUI()
    {
        foreach (var (path, t) in (ReadOnlySpan<(string, Transition)>)[
            ("UI Root/Idle", Transition.ToStandby), ("UI Root/Run", Transition.ToMove), ("UI Root/Attack", Transition.ToAttack),
            ("UI Root/Dead", Transition.ToDead), ("UI Root/Hurt", Transition.ToHurt)])
        {
            if (GameObject.Find(path) is { } button)
            {
                var relay = button.GetComponent<ClickRelay>() ?? button.AddComponent<ClickRelay>();
                relay.onClick = () => SetTransition(t);
            }
        }
    }

    public void SetTransition(Transition t) => fsm?.PerformTransition(t);

    public void FixUpdate()
    {
        if (fsm?.CurrentState is { } state)
        {
            state.Update();
        }
        else
        {
            EngineLog.Error("fsm or CurrentState == null!");
        }
    }

    /// <summary>Click to walk; stand again once the agent has arrived.</summary>
    public void logic()
    {
        if (Input.GetMouseButtonDown(0) && Camera.Main is { } cam)
        {
            ray = cam.ScreenPointToRay(Input.MousePosition);
            if (Physics.Raycast(ray, out hit, 100f) && Vector3.Distance(hit.Point, Transform.Position) > 1f)
            {
                Transform.LookAt(new Vector3(hit.Point.X, Transform.Position.Y, hit.Point.Z));
                if (_Nav is not null)
                {
                    _Nav.Enabled = true;
                    _Nav.SetDestination(hit.Point);
                }

                SetTransition(Transition.ToMove);
            }
        }

        if (_Nav is { Enabled: true, pathPending: false, pathStatus: NavMeshPathStatus.PathComplete } nav && MathF.Abs(nav.remainingDistance) < 0.01f)
        {
            SetTransition(Transition.ToStandby);
            nav.Enabled = false;
        }
    }
}

/// <summary>Runs an action when the UI camera sends this object a click.</summary>
public sealed class ClickRelay : MonoBehaviour
{
    public Action? onClick;

    public void OnClick() => onClick?.Invoke();
}
