using Platform;

namespace Battle;

/// <summary>The animated rig of a hero's close-up: it plays the state named after the hero's skill animation, when it has one.</summary>
public class SkillCamera : MonoBehaviour
{
    public Animator? animator;

    /// <summary>Kept for the rig's state; nothing reads it.</summary>
    public AnimatorStateInfo curAnimatorState;

    protected override void Awake() => animator = GetComponent<Animator>();

    public void play(string? aniName)
    {
        if (animator is not null && !string.IsNullOrEmpty(aniName) && animator.HasState(0, aniName))
        {
            animator.Play(aniName, 0, 0f);
        }
    }
}
