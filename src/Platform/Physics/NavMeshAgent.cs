namespace Platform;

/// <summary>How far a <see cref="NavMeshAgent"/>'s path reaches.</summary>
public enum NavMeshPathStatus
{
    PathComplete = 0,
    PathPartial = 1,
    PathInvalid = 2,
}

/// <summary>
/// A walking agent on open ground. This build has no navigation mesh: the path to a destination
/// is the straight line, found at once (never pending, always complete); the agent walks it at
/// <see cref="speed"/> on scaled time while enabled.
/// </summary>
public sealed class NavMeshAgent : MonoBehaviour
{
    public float speed = 3.5f;

    public Vector3 destination { get; private set; }

    public bool hasPath { get; private set; }

    public bool pathPending => false;

    public NavMeshPathStatus pathStatus => NavMeshPathStatus.PathComplete;

    /// <summary>The straight distance left to the destination; 0 without a path.</summary>
    public float remainingDistance => hasPath ? Vector3.Distance(Transform.Position, destination) : 0f;

    public bool SetDestination(Vector3 target)
    {
        destination = target;
        hasPath = true;
        return true;
    }

    protected override void Update()
    {
        if (!hasPath)
        {
            return;
        }

        var pos = Transform.Position;
        var left = destination - pos;
        var step = speed * Time.DeltaTime;
        Transform.Position = left.Magnitude <= step ? destination : pos + (left.Normalized * step);
    }
}
