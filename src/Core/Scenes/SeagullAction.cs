using Platform;

/// <summary>The world-map bird's states; each plays its own animator state.</summary>
public enum SeagullState
{
    Fly = 1,
    Glide = 2,
    Flap = 3,
}

/// <summary>
/// Loops a world-map bird through its fly, glide and flap clips: a glide or flap ends in the
/// next state, and a fly loop ends in a glide about three times in ten (drawn from the engine's
/// general random generator) or in another fly loop.
/// </summary>
public class SeagullAction : MonoBehaviour
{
    public const string FlyState = "worldmap_seagull_1";
    public const string GlideState = "worldmap_seagull_2";
    public const string FlapState = "worldmap_seagull_3";

    public SeagullState curSeagullState = SeagullState.Fly;

    /// <summary>The bird's animator, on the same object; found when the component starts.</summary>
    public Animator? animator;

    public AnimatorStateInfo curAnimatorState;

    /// <summary>Enters a state: flapping is not restarted while it runs; fly and glide always restart their clip; another number is only stored.</summary>
    public void SetSeagullState(SeagullState state)
    {
        switch (state)
        {
            case SeagullState.Flap:
                if (curSeagullState == SeagullState.Flap)
                {
                    return;
                }

                curSeagullState = state;
                Play(FlapState);
                break;
            case SeagullState.Glide:
                curSeagullState = state;
                Play(GlideState);
                break;
            case SeagullState.Fly:
                curSeagullState = state;
                Play(FlyState);
                break;
            default:
                curSeagullState = state;
                break;
        }
    }

    /// <summary>The number form, for scene content: the same with the number as the state.</summary>
    public void SetSeagullState(int stateIndex) => SetSeagullState((SeagullState)stateIndex);

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        SetSeagullState(SeagullState.Fly);
    }

    protected override void Update()
    {
        if (animator is null || !IsAlive(animator))
        {
            return;
        }

        curAnimatorState = animator.GetCurrentAnimatorStateInfo(0);
        switch (curSeagullState)
        {
            case SeagullState.Glide when Ended(GlideState):
                SetSeagullState(SeagullState.Fly);
                break;
            case SeagullState.Flap when Ended(FlapState):
                SetSeagullState(SeagullState.Glide);
                break;
            case SeagullState.Fly when Ended(FlyState):
                SetSeagullState(EngineRandom.Range(0, 100) > 70 ? SeagullState.Glide : SeagullState.Fly);
                break;
        }
    }

    private bool Ended(string state) => curAnimatorState.IsName(state) && curAnimatorState.normalizedTime > 1f;

    private void Play(string state)
    {
        if (animator is not null && IsAlive(animator))
        {
            animator.Play(state, 0, 0f);
        }
    }
}
