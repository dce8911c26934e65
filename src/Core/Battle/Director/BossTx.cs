using Platform;

namespace Battle;

/// <summary>
/// A stage decoration: an animated object of the stage that plays its states "0", "1", "2", …
/// one after another, each to its end, from every wave start, and stops at the first number
/// it lacks. The index is never reset, so once the sequence has run out a later start names a
/// missing state and nothing plays.
/// </summary>
public class BossTx : MonoBehaviour
{
    public Animator? animator;

    /// <summary>Layer-0 state as last read.</summary>
    public AnimatorStateInfo curAnimatorState;

    /// <summary>The sequence is running.</summary>
    public bool isPlay;

    /// <summary>Index of the current state; starts 0, never reset.</summary>
    public int curIndex;

    /// <summary>Decimal text of <see cref="curIndex"/>: the current state's name.</summary>
    public string curAniName = "0";

    /// <summary>Starts the sequence at the current index.</summary>
    public void Play()
    {
        animator = GetComponent<Animator>();
        if (animator is null)
        {
            return;
        }

        curAniName = IndexName(curIndex);
        animator.Play(curAniName, 0);
        isPlay = true;
    }

    /// <summary>The next numbered state, or the end of the sequence when the animator lacks it.</summary>
    public void platNext()
    {
        curIndex++;
        curAniName = IndexName(curIndex);
        if (animator is not null && animator.HasState(0, curAniName))
        {
            animator.Play(curAniName, 0);
        }
        else
        {
            isPlay = false;
        }
    }

    /// <summary>The current state has run past its end and is the one named <see cref="curAniName"/>.</summary>
    public bool isAnimatorEnd()
    {
        if (animator is null)
        {
            return false;
        }

        curAnimatorState = animator.GetCurrentAnimatorStateInfo(0);
        return curAnimatorState.normalizedTime > 1f && curAnimatorState.IsName(curAniName);
    }

    protected override void Update()
    {
        if (isPlay && isAnimatorEnd())
        {
            platNext();
        }
    }

    private static string IndexName(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
