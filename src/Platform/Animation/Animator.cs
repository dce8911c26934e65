namespace Platform;

/// <summary>
/// A minimal animator: a set of named states, the one playing, a play-back speed and the
/// normalized time of the current state (1 = one length played). States are named by the model
/// that carries the animator; timing advances with frame time while enabled.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    /// <summary>The state names this animator has.</summary>
    public List<string> states = [];

    /// <summary>Seconds one play of a state lasts at speed 1.</summary>
    public float stateLength = 1f;

    public float speed = 1f;

    /// <summary>The state playing now; none before the first <see cref="Play(string, int, float)"/>.</summary>
    public string? currentState { get; private set; }

    /// <summary>Plays since the current state began (0 at its start, 1 after one length).</summary>
    public float normalizedTime { get; private set; }

    public bool HasState(string name) => states.Contains(name);

    /// <summary>Starts the named state at <paramref name="normalizedTimeAt"/>; a name the animator lacks is logged and ignored.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTimeAt = 0f)
    {
        _ = layer;
        if (!HasState(stateName))
        {
            EngineLog.Warning("Animator has no state " + stateName, this);
            return;
        }

        currentState = stateName;
        normalizedTime = normalizedTimeAt;
    }

    /// <summary>Advances the current state by <paramref name="dt"/> seconds at <see cref="speed"/>.</summary>
    public void Advance(float dt)
    {
        if (currentState is null || !IsActiveAndEnabled)
        {
            return;
        }

        normalizedTime += dt * speed / MathF.Max(stateLength, 1e-4f);
    }

    protected override void Update() => Advance(Time.DeltaTime);
}
