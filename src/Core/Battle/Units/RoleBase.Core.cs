using Engine;
using FSM;
using Platform;

namespace Battle;

/// <summary>
/// The unit's skeleton: the battle's list of living units, identity and flags, the frame and
/// fixed-step drive, the animator operations every state plays through, the four checks the
/// Standby state decides with, facing, named points, and leaving and rejoining the stage.
/// <para>
/// Drive. Once per rendered frame, while <see cref="isActive"/> and the battle is not paused:
/// <see cref="myUpdate"/>, the current state's Update, the HP bar step and the drift step. Once
/// per fixed step, while not paused (<see cref="isActive"/> is not asked): the current state's
/// FixUpdate, then <see cref="myFixUpdate"/>. The animator advances in its own pass after every
/// Update, so a state sees the animator as the last pass left it.
/// </para>
/// </summary>
public abstract partial class RoleBase
{
    /// <summary>Divisor of a unit's <see cref="number"/> in the strength multiplier of its five base attributes.</summary>
    public const float _5weiNNN = 100.0f;

    /// <summary>Every unit that takes part now: team 1 and the current wave. Walk a snapshot when the walk can kill.</summary>
    public static List<RoleBase> allRoleList => BattleWorldState.Current.Roles;

    /// <summary>The battle's state of the world this unit lives in: the battle step reads it without a world look-up.</summary>
    internal readonly BattleWorldState battle = BattleWorldState.Current;

    /// <summary>Invoked once when the unit dies.</summary>
    public delegate void OnEndCallback();

    public int indexInFormation = -1;

    /// <summary>The unit has reached its battle position and may fight.</summary>
    public bool isReadBattle;

    /// <summary>Mirror of the machine's current state; <see cref="init"/> sets Standby.</summary>
    public StateID curState = StateID.NullStateID;

    public Transform? myTrans;

    /// <summary>The model child, named by <see cref="roleData.prefName"/>.</summary>
    public Transform? myTempTrans;

    /// <summary>No operation reads or writes it.</summary>
    public RoleBase? nearRole;

    public Animator? animator;

    /// <summary>The animator's layer-0 state as the last animator operation read it.</summary>
    public AnimatorStateInfo curAnimatorState;

    public int curSkillActionIndex;

    public FSMMachine? fsm;

    public AniID preAniID = AniID.none;

    public AniID curAniID = AniID.none;

    public bool isHero1;

    public bool isHero2;

    /// <summary>The unit plays an entrance act when it arrives.</summary>
    public bool isStartAct;

    /// <summary>The unit's own close-up camera is showing.</summary>
    public bool isShowMySkillCamera;

    public Transform? point1, point2, point3, point4, point5, point6, point7, point8, point9, point10, point11, point12, point13, point14, point15;

    /// <summary>The blob shadow; none when shadows are off.</summary>
    public GameObject? myShadow;

    /// <summary>The ground ring; none until the director gives one.</summary>
    public GameObject? myCircle;

    /// <summary>Set when the unit joins the fight; gates the frame drive.</summary>
    public bool isActive;

    /// <summary>The animator state last played through the animator operations.</summary>
    public string curSkillAni = "";

    public bool isPet;

    public List<Soldier>? myPets;

    public SkillActive.EFFECT_TYPE petEType;

    /// <summary>Remaining life in fixed steps; -1 is unlimited.</summary>
    public int lastTime = -1;

    public RoleMaterial? myMaterial;

    /// <summary>0 = the base skill set, 1 = the upgraded one (animations prefer their "_up" variants).</summary>
    public int Skill_LV;

    /// <summary>The march destination in the Move phase.</summary>
    public Vector3 moveTo;

    /// <summary>The unit the current skill aims at.</summary>
    public RoleBase? moveTarget;

    /// <summary>A death is pending; the Standby state turns it into the death transition.</summary>
    public bool isLaterDead;

    public OnEndCallback? endCallback;

    /// <summary>Whether the unit's object still exists.</summary>
    public bool IsLive => IsAlive(this);

    protected abstract void myAwake();

    protected abstract void myStart();

    protected abstract void myOnDisable();

    protected abstract void myFixUpdate();

    protected abstract void myUpdate();

    protected override void Awake() => myAwake();

    protected override void Start()
    {
        // Models are made facing +z: team 1 turns to +x, the enemy to -x.
        Transform.Rotate(new Vector3(0f, myTeam == 1 ? 90f : -90f, 0f), true);
    }

    protected override void Update()
    {
        if (!isActive || isBattlePaused)
        {
            return;
        }

        myUpdate();
        fsm?.CurrentState?.Update();
        showHpUI();
        driftLogic();
    }

    protected override void FixedUpdate()
    {
        if (isBattlePaused)
        {
            return;
        }

        fsm?.CurrentState?.FixUpdate();
        myFixUpdate();
    }

    private bool isBattlePaused => battle.Director is { isPause: true };

    /// <summary>Builds the unit's machine; the base gives an empty machine the unit owns.</summary>
    public virtual void createFSM() => fsm = new FSMMachine(this);

    /// <summary>Asks the machine for a transition; a dead unit's requests are dropped.</summary>
    public void SetTransition(Transition t)
    {
        if (isDead)
        {
            return;
        }

        fsm?.PerformTransition(t);
    }

    /// <summary>
    /// Wires a freshly built unit: its transform and model child, the animator (root motion on),
    /// the machine (Standby current), the attachment points ("Point1" and "Point3" moved under the
    /// unit's transform), the blob shadow under the model's shadow bone, and a count of 0 for every buff type.
    /// </summary>
    public void init()
    {
        myTrans = Transform;
        var model = myData?.prefName ?? "";
        myTempTrans = Transform.Find(model) ?? throw new InvalidOperationException("the unit has no model child \"" + model + "\"");
        animator ??= myTempTrans.GetComponent<Animator>();
        if (animator is not null)
        {
            animator.applyRootMotion = true;
            curAnimatorState = animator.GetCurrentAnimatorStateInfo(0);
        }

        createFSM();
        curAniID = AniID.idle;
        curState = StateID.Standby;
        FindPoints();
        if (Cons.IS_HAVE_SHADOW)
        {
            MakeShadow();
        }

        buffStateCount.Clear();
        foreach (var type in Enum.GetValues<Buff.TYPE>())
        {
            buffStateCount[type] = 0;
        }
    }

    /// <summary>The attachment point "Point"+<paramref name="n"/> (1 to 15), or none.</summary>
    public Transform? pointOf(int n) => n switch
    {
        1 => point1, 2 => point2, 3 => point3, 4 => point4, 5 => point5, 6 => point6, 7 => point7, 8 => point8,
        9 => point9, 10 => point10, 11 => point11, 12 => point12, 13 => point13, 14 => point14, 15 => point15,
        _ => null,
    };

    /// <summary>
    /// A named point of the unit: "point1" … "point15" (any letter case) give that attachment
    /// point; any other name, or a point the model lacks, gives the unit's own transform, so a
    /// model without a point never breaks what follows it.
    /// </summary>
    public Transform getPoint(string? name)
    {
        if (name is { Length: > 5 } && name.StartsWith("point", StringComparison.OrdinalIgnoreCase) &&
            DesignCells.TryParseInt(name[5..], out var n) && pointOf(n) is { } p && IsAlive(p))
        {
            return p;
        }

        return myTrans is not null && IsAlive(myTrans) ? myTrans : Transform;
    }

    /// <summary>The unit's playback speed, on its animator and on its attached effects.</summary>
    public void setAniSpeed(float s)
    {
        animator ??= myTempTrans?.GetComponent<Animator>();
        if (animator is not null)
        {
            animator.speed = s;
        }

        setAttachEffSpeed(s);
    }

    public bool isBigBoss() => myData is { isBigBoss: 1 };

    /// <summary>Nothing in the battle calls it; the director sets the field directly.</summary>
    public void setLaterDead() => isLaterDead = true;

    /// <summary>Refills <see cref="allRoleList"/>: the director's team 1, then the current wave, each in list order.</summary>
    public static void freshAllRoleList()
    {
        var battle = BattleWorldState.Current;
        battle.Roles.Clear();
        battle.Director?.AddBothSides(battle.Roles);
    }

    // ---- animator operations ------------------------------------------------------------

    public bool hasAnimatorState(string stateName) => animator is not null && animator.HasState(0, stateName);

    /// <summary>Plays a state by name from its start; an empty name or "0" (an empty design cell) does nothing.</summary>
    public void changeAnimatorState(string? stateName)
    {
        if (string.IsNullOrEmpty(stateName) || stateName == "0")
        {
            return;
        }

        ReadAnimatorState();
        curSkillAni = stateName;
        animator?.Play(stateName, 0, 0f);
    }

    public void changeAnimatorState(AniID stateId) => changeAnimatorState(stateId, false);

    /// <summary>
    /// Plays the state of an <see cref="AniID"/>, its "_up" variant at skill level 1 when the
    /// animator has it; a state that already plays under that very name restarts only when
    /// <paramref name="isReal"/>.
    /// </summary>
    public void changeAnimatorState(AniID stateId, bool isReal)
    {
        ReadAnimatorState();
        var name = stateId.ToString();
        if (StateIs(name))
        {
            if (isReal)
            {
                curSkillAni = name;
                animator?.Play(name, 0, 0f);
            }

            return;
        }

        if (Skill_LV == 1 && hasAnimatorState(name + "_up"))
        {
            name += "_up";
        }

        curSkillAni = name;
        animator?.Play(name, 0, 0f);
    }

    /// <summary>Whether the animation last played has run past its end (another state playing reads false).</summary>
    public bool isAnimatorEnd()
    {
        ReadAnimatorState();
        return curAnimatorState.normalizedTime > 1f && StateIs(curSkillAni);
    }

    /// <summary>Layer 0 never blends here.</summary>
    public bool isInTransition() => animator is not null && animator.IsInTransition(0);

    // A unit without an animator (or before its first state) plays nothing.
    private bool StateIs(string name) => curAnimatorState.name is not null && curAnimatorState.IsName(name);

    private void ReadAnimatorState()
    {
        if (animator is not null)
        {
            curAnimatorState = animator.GetCurrentAnimatorStateInfo(0);
        }
    }

    // ---- decision checks (Standby calls them in this order) -----------------------------

    public bool checkLaterDead()
    {
        if (!isLaterDead)
        {
            return false;
        }

        SetTransition(Transition.ToDead);
        return true;
    }

    /// <summary>In the End phase: the winning side to Win, the other to Lose.</summary>
    public bool checkWin()
    {
        if (battle.Director is not { bState: BattleState.End } bm)
        {
            return false;
        }

        var won = myTeam == 1 ? bm.isWin : !bm.isWin;
        SetTransition(won ? Transition.ToWin : Transition.ToLose);
        return true;
    }

    /// <summary>March in the Move phase, walk onto the line in the Battle phase; a big boss never moves.</summary>
    public bool checkMove()
    {
        if (isBigBoss() || battle.Director is not { } bm)
        {
            return false;
        }

        switch (bm.bState)
        {
            case BattleState.Move:
                if (myTeam is not (1 or 2) || BattleUtils.v3Distance_xz(Transform.Position, moveTo) < 0.01f)
                {
                    return false;
                }

                SetTransition(Transition.ToMove);
                return true;
            case BattleState.Battle when !isReadBattle:
                SetTransition(Transition.ToMove);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Picks the next ready skill and its target, and asks for Skill when in reach, else Move.</summary>
    public bool checkBattle()
    {
        if (battle.Director is not { bState: BattleState.Battle } || !isReadBattle)
        {
            return false;
        }

        if (curActiveSkill is null)
        {
            checkCurSkillArray();
        }

        if (curActiveSkill is not { } skill)
        {
            return false;
        }

        moveTarget = skill.findMoveTarget();
        if (skill.scopeType is SkillActive.SCOPE_TYPE.NONE or SkillActive.SCOPE_TYPE.AREA or SkillActive.SCOPE_TYPE.ALL || isBigBoss())
        {
            SetTransition(Transition.ToSkill);
            return true;
        }

        if (moveTarget is null || !IsAlive(moveTarget))
        {
            return false;
        }

        if (moveTarget.isDead)
        {
            moveTarget = skill.findMoveTarget();
            if (moveTarget is null || !IsAlive(moveTarget))
            {
                return false;
            }
        }

        var d = BattleUtils.v3Distance_xz(Transform.Position, moveTarget.Transform.Position);
        var reach = moveTarget.myData?.attackD ?? 0f;
        SetTransition(d - reach <= (skill.myData?.distance ?? 0f) ? Transition.ToSkill : Transition.ToMove);
        return true;
    }

    // ---- facing, shadow, stage ----------------------------------------------------------

    /// <summary>The world x direction the unit faces: (1, 0, 0) or (-1, 0, 0).</summary>
    public Vector3 getCurForward() => Vector3.Angle(Transform.Forward, Vector3.Right) < 90f ? Vector3.Right : Vector3.Left;

    public void setShadowActive(bool b)
    {
        if (myShadow is not null && IsAlive(myShadow))
        {
            myShadow.SetActive(b);
        }
    }

    /// <summary>Off the stage (true) the unit is hidden and counts as dead without dying; false undoes both.</summary>
    public void setOutStage(bool b)
    {
        isDead = b;
        myMaterial?.setDisplay(!b);
        if (myCircle is not null && IsAlive(myCircle))
        {
            myCircle.SetActive(!b);
        }
    }

    /// <summary>Puts the master back on the stage (the end of a pet that stood in for it).</summary>
    public void myMasterBack()
    {
        if (myMaster is null || !IsAlive(myMaster))
        {
            return;
        }

        myMaster.setAniSpeed(1f);
        myMaster.setOutStage(false);
    }

    /// <summary>The digits of two animation ids joined and read as one number (0 when that does not parse). Nothing calls it.</summary>
    public int getTransition(AniID from, AniID to)
    {
        var text = ((int)from).ToString(System.Globalization.CultureInfo.InvariantCulture) + ((int)to).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (DesignCells.TryParseInt(text, out var v))
        {
            return v;
        }

        Dabuger.Dabug.LogError("e:" + text + " is not a number");
        return 0;
    }

    private void FindPoints()
    {
        for (var n = 1; n <= 15; n++)
        {
            var p = Transform.FindDeep("Point" + n);
            if (p is not null && n is 1 or 3)
            {
                p.SetParent(Transform, true);
            }

            SetPoint(n, p);
        }
    }

    private void SetPoint(int n, Transform? p)
    {
        switch (n)
        {
            case 1: point1 = p; break;
            case 2: point2 = p; break;
            case 3: point3 = p; break;
            case 4: point4 = p; break;
            case 5: point5 = p; break;
            case 6: point6 = p; break;
            case 7: point7 = p; break;
            case 8: point8 = p; break;
            case 9: point9 = p; break;
            case 10: point10 = p; break;
            case 11: point11 = p; break;
            case 12: point12 = p; break;
            case 13: point13 = p; break;
            case 14: point14 = p; break;
            case 15: point15 = p; break;
        }
    }

    /// <summary>The built-in shadow under "BipShadow", else "BoneXXX", else "Bip001".</summary>
    public const string ShadowTemplate = "Projectors/Prefabs/BlobShadowProjector";

    private void MakeShadow()
    {
        var template = Resources.Load(ShadowTemplate, typeof(GameObject)) as GameObject;
        if (template is null)
        {
            Dabuger.Dabug.LogError("e:the built-in shadow \"" + ShadowTemplate + "\" is missing");
            return;
        }

        var bone = Transform.FindDeep("BipShadow") ?? Transform.FindDeep("BoneXXX") ?? Transform.FindDeep("Bip001");
        myShadow = Instantiate(template);
        if (bone is not null)
        {
            myShadow.Transform.SetParent(bone, false);
        }
        else
        {
            // A model without a shadow bone keeps its shadow under the unit itself.
            myShadow.Transform.SetParent(Transform, false);
        }

        myShadow.Transform.LocalPosition = new Vector3(0f, 0f, 1.5f);
        myShadow.Transform.LocalEulerAngles = new Vector3(180f, 0f, 0f);
        myShadow.Transform.LocalScale = Vector3.One;
    }
}
