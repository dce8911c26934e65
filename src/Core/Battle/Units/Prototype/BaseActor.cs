using System.Globalization;
using Platform;

namespace Battle;

/// <summary>
/// The early model of a fighting unit: a flat set of statistics and an animator driven through
/// one integer parameter, "transitionID", made of the two state numbers side by side. Kept beside
/// the battle units; nothing in the battle makes one.
/// </summary>
public class BaseActor : MonoBehaviour
{
    /// <summary>The first animator states of the battle units, under the same numbers.</summary>
    public enum STATE_ID
    {
        none = AniID.none,
        idle = AniID.idle,
        run = AniID.run,
        attack = AniID.attack,
        dead = AniID.dead,
        hurt = AniID.hurt,
    }

    public string model = string.Empty;
    public string name = string.Empty;
    public int level;
    public int speed;
    public int physicalAttack;
    public int physicalDefence;
    public int magicalAttack;
    public int magicalDefence;
    public int maxHp;
    public int curHp;
    public int maxMp;
    public int curMp;
    public int critLevel;
    public int critDamage;
    public int dodgeOdds;
    public int hitOdds;
    public int physicalPenetration;
    public int magicalPenetration;
    public int hpRecover;
    public int mpRecover;
    public int physicalHemophagia;
    public int magicalHemophagia;
    public int cureInputValue;

    public Animator? animator;
    public AnimatorStateInfo curAnimatorState;

    /// <summary>State name to id, in the order added: <see cref="UpdateCurState"/> walks it in that order.</summary>
    public readonly OrderedDictionary<string, STATE_ID> stateDic = new();

    public STATE_ID preState = STATE_ID.none;
    public STATE_ID curState = STATE_ID.none;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
    }

    protected override void Start()
    {
        EngineLog.Info("BaseActor.Start");
    }

    /// <summary>Every state id under its name.</summary>
    public void initStateDic()
    {
        foreach (var id in (STATE_ID[])[STATE_ID.none, STATE_ID.idle, STATE_ID.run, STATE_ID.attack, STATE_ID.dead, STATE_ID.hurt])
        {
            stateDic[id.ToString()] = id;
        }
    }

    /// <summary>The two state numbers written side by side, read as one integer; 0 when that does not parse.</summary>
    public int getTransition(STATE_ID from, STATE_ID to)
    {
        EngineLog.Info(from.ToString() + to.ToString());
        var text = ((int)from).ToString(CultureInfo.InvariantCulture) + ((int)to).ToString(CultureInfo.InvariantCulture);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            return id;
        }

        // "-1-1" and the like do not parse: the animator gets no transition.
        EngineLog.Info("e:" + "\"" + text + "\" is not an integer");
        return 0;
    }

    /// <summary>Replays the state when it already plays; otherwise asks the animator for the transition to it.</summary>
    public void changeAnimatorState(STATE_ID state)
    {
        if (animator is null)
        {
            return;
        }

        if (animator.GetCurrentAnimatorStateInfo(0).IsName(state.ToString()))
        {
            animator.Play(state.ToString(), 0, 0f);
            return;
        }

        var id = getTransition(curState, state);
        animator.SetInteger("transitionID", id);
        EngineLog.Info(state.ToString() + ": " + id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Follows the animator: the state it plays becomes <see cref="curState"/>, the one before <see cref="preState"/>.</summary>
    public void UpdateCurState()
    {
        if (animator is null)
        {
            return;
        }

        curAnimatorState = animator.GetCurrentAnimatorStateInfo(0);
        if (curAnimatorState.IsName(preState.ToString()))
        {
            return;
        }

        foreach (var (key, value) in stateDic)
        {
            preState = curState;
            if (curAnimatorState.IsName(key))
            {
                curState = value;
                break;
            }
        }
    }
}
