using Dabuger;
using Platform;

namespace Battle;

/// <summary>
/// The shadow master's attendant: a soldier of its own table (no way from Dead into Skill) with
/// one skill from "hero_skill", and its snake, a second animated object. Built hidden with its
/// master; the master's entrance casts the snake, out of which the attendant steps. It is in no
/// team list, so nothing aims at it; it dies with its master.
/// <para>
/// When the master uses one of its three shadow special skills the attendant suspends its state
/// machine and plays a scripted sequence, one step per rendered frame (scaled frame time), then
/// resumes the state it was in. While a sequence runs its cooldowns stand still. Its buffs are
/// never stepped, so a buff placed on it never runs out.
/// </para>
/// </summary>
public class ShadowAttendant : Soldier
{
    public const string SnakeModel = "hero_02_pet";
    public const string DiveEffect = "TX_fayingshi_yingtuji_02";

    public GameObject? shadowSnake;
    public Transform? shadowSnakeTrans;
    public Animator? shadowSnakeAni;
    public AnimatorStateInfo shadowSnakeAniState;

    /// <summary>The snake animation last played.</summary>
    public string curSnakeAni = "";

    /// <summary>A scripted skill runs; the cooldowns stand still.</summary>
    public bool isInHeroSkill => curSkillIndex != 0;

    /// <summary>The master's special skill being played.</summary>
    public SkillActiveHero? curHeroSkill;

    /// <summary>Which scripted skill runs: 0 none, 1, 2 or 3.</summary>
    public int curSkillIndex;

    /// <summary>The step of the scripted skill; -1 after the end. A mark's buff advances step 2 of the third from outside.</summary>
    public int curSkillIndexStep;

    /// <summary>World units per second.</summary>
    public float flyUpSpeed = 20f;

    /// <summary>World units per second.</summary>
    public float flyDownSpeed = 30f;

    /// <summary>The height the snake rises to and dives from.</summary>
    public float flyHigh = 10f;

    /// <summary>The snake's flight step of the current frame (only y changes).</summary>
    public Vector3 tmpV3;

    /// <summary>The unit the third skill marked (none when it marked nobody).</summary>
    private RoleBase? markedRole;

    /// <summary>
    /// Builds the attendant (its fixed record, its skill, active and hidden until its master
    /// shows it) and its snake playing "run". None, with "e:" + cause on the error log, when the
    /// attendant's or the snake's template is missing; nothing it made is left behind.
    /// </summary>
    public static ShadowAttendant? creatShadowAttendant()
    {
        var template = loadModel(roleData.AttendantModel);
        if (template is null)
        {
            Dabug.LogError("e:the model \"" + modelPath(roleData.AttendantModel) + "\" is missing");
            return null;
        }

        return buildUnit<ShadowAttendant>(template, roleData.AttendantModel, d => d.initShadowAttendant(), a =>
        {
            foreach (var id in a.myData!.normalSkills ?? [])
            {
                a.addSkill(id);
            }

            a.isActive = true;
            var snakeTemplate = loadModel(SnakeModel) ?? throw new InvalidOperationException("the snake \"" + modelPath(SnakeModel) + "\" is missing");
            a.shadowSnake = (GameObject)Instantiate(snakeTemplate);
            a.shadowSnake.Name = SnakeModel;
            a.shadowSnakeTrans = a.shadowSnake.Transform;
            a.shadowSnakeAni = a.shadowSnake.GetComponent<Animator>();

            // Takes the snake's state info, then plays.
            a.changeSnakeAnimatorState("run");
        }, Dabug.LogError);
    }

    /// <summary>An active skill from "hero_skill" with its children; every id is an active skill (no passive, no death skill).</summary>
    public override void addSkill(string? skillId)
    {
        if (BattleInput.IsNone(skillId))
        {
            return;
        }

        var skill = new SkillActive(skillId!, this);
        skill.initData("hero_skill");
        skill.addInheritSkills(null);
        addSkill(skill);
        skillActiveArray.Add(skill);
    }

    public override void createFSM() => fsm = UnitTables.Build(this, UnitTables.Attendant);

    /// <summary>Plays a snake state from its start; an empty name does nothing.</summary>
    public void changeSnakeAnimatorState(string? stateName)
    {
        if (string.IsNullOrEmpty(stateName))
        {
            return;
        }

        readSnakeState();
        curSnakeAni = stateName;
        shadowSnakeAni?.Play(stateName, 0, 0f);
    }

    /// <summary>Whether the snake's last animation has run past its end (another state playing reads false).</summary>
    public bool isSnakeAniEnd()
    {
        readSnakeState();
        return shadowSnakeAniState.normalizedTime > 1f && shadowSnakeAniState.name is not null && shadowSnakeAniState.IsName(curSnakeAni);
    }

    private void readSnakeState()
    {
        if (shadowSnakeAni is not null && IsAlive(shadowSnakeAni))
        {
            shadowSnakeAniState = shadowSnakeAni.GetCurrentAnimatorStateInfo(0);
        }
    }

    /// <summary>No life span and no buff steps: only the cooldowns.</summary>
    protected override void myFixUpdate() => updateCD();

    /// <summary>One cooldown step of each active skill, except while a scripted skill runs.</summary>
    public override void updateCD()
    {
        if (!isInHeroSkill)
        {
            base.updateCD();
        }
    }

    /// <summary>One frame of the running scripted skill (before the state's work, while active and not paused).</summary>
    protected override void myUpdate()
    {
        switch (curSkillIndex)
        {
            case 1:
                skillLogic1();
                break;
            case 2:
                skillLogic2();
                break;
            case 3:
                skillLogic3();
                break;
        }
    }

    /// <summary>The snake's dive onto the aimed point (the master's first shadow skill).</summary>
    public virtual void releaseSkill1(SkillActiveHero skill) => startScriptedSkill(skill, 1);

    /// <summary>The snake's strike where the attendant stands (the second).</summary>
    public virtual void releaseSkill2(SkillActiveHero skill) => startScriptedSkill(skill, 2);

    /// <summary>The mark on the nearest enemy, held as long as the mark lasts (the third).</summary>
    public virtual void releaseSkill3(SkillActiveHero skill) => startScriptedSkill(skill, 3);

    // A release while another sequence runs starts the new one at step 0; the machine stays
    // suspended once, so the end resumes the state from before the first sequence.
    private void startScriptedSkill(SkillActiveHero skill, int index)
    {
        var suspend = !isInHeroSkill;
        curHeroSkill = skill;
        curSkillIndex = index;
        curSkillIndexStep = 0;
        markedRole = null;
        if (suspend)
        {
            fsm?.nullCurrentState();
        }
    }

    public void skillLogic1()
    {
        var skill = curHeroSkill;
        switch (curSkillIndexStep)
        {
            case 0:
                nextPlaying("chu");
                break;
            case 1 when isAnimatorEnd():
                // Pointing up, at twice its speed, with the dive's effect where it leaves.
                if (showSnake(Quaternion.Euler(-90f, 0f, 0f), "skill_2"))
                {
                    setSnakeSpeed(2f);
                    Effect.creatEffect(DiveEffect, shadowSnakeTrans!.Position);
                }

                curSkillIndexStep++;
                break;
            case 2:
                tmpV3 = new Vector3(0f, Time.DeltaTime * flyUpSpeed, 0f);
                if (moveSnake() is not { } up || up.Y > flyHigh)
                {
                    curSkillIndexStep++;
                }

                break;
            case 3:
                if (shadowSnakeTrans is not null && IsAlive(shadowSnakeTrans) && skill is not null)
                {
                    shadowSnakeTrans.Rotation = Quaternion.Euler(90f, 0f, 0f);
                    shadowSnakeTrans.Position = new Vector3(skill.tmpPos.X, flyHigh, skill.tmpPos.Z);
                }

                curSkillIndexStep++;
                break;
            case 4:
                tmpV3 = new Vector3(0f, -(Time.DeltaTime * flyDownSpeed), 0f);
                if (moveSnake() is not { } down || down.Y < 0f)
                {
                    curSkillIndexStep++;
                    setSnakeSpeed(1f);
                    hideSnake();
                    if (skill is not null)
                    {
                        skill.creatTmpPosTeleport();
                        Transform.Position = new Vector3(skill.tmpPos.X, 0f, skill.tmpPos.Z);
                    }
                }

                break;
            case 5:
                nextPlaying("jin");
                break;
            case 6 when isAnimatorEnd():
                skillLogicEnd();
                break;
        }
    }

    public void skillLogic2()
    {
        switch (curSkillIndexStep)
        {
            case 0:
                nextPlaying("chu");
                break;
            case 1 when isAnimatorEnd():
                if (curHeroSkill is { } skill)
                {
                    Teleport.creatTeleport(skill, Transform.Position);
                }

                showSnake(Quaternion.Identity, "skill_3");

                curSkillIndexStep++;
                break;
            case 2 when isSnakeAniEnd() || shadowSnakeTrans is null || !IsAlive(shadowSnakeTrans):
                hideSnake();
                nextPlaying("jin");
                break;
            case 3 when isAnimatorEnd():
                skillLogicEnd();
                break;
        }
    }

    public void skillLogic3()
    {
        switch (curSkillIndexStep)
        {
            case 0:
                nextPlaying("chu");
                break;
            case 1 when isAnimatorEnd():
                markedRole = chooseMarkTarget();
                var groups = curHeroSkill?.myData?.buffGroups;
                if (markedRole is not null && groups is { Length: > 0 })
                {
                    markedRole.addBuffs(groups, myMaster, this);
                }
                else
                {
                    // Nobody marked: nothing would ever end step 2, so it is passed at once.
                    markedRole = null;
                    curSkillIndexStep++;
                }

                curSkillIndexStep++;
                break;
            case 2:
                // The mark's end advances the step (Buff.exit). A mark that left without ending
                // (its holder gone, or the buff dropped unended) would freeze the attendant: pass on.
                if (markedRole is null || !IsAlive(markedRole) || markedRole.isDead || holdsMark(markedRole) is null)
                {
                    markedRole = null;
                    curSkillIndexStep++;
                }

                break;
            case 3:
                nextPlaying("jin");
                break;
            case 4 when isAnimatorEnd():
                skillLogicEnd();
                break;
        }
    }

    /// <summary>The common end: idle, the master free for its next special skill, the suspended state current again.</summary>
    public void skillLogicEnd()
    {
        curSkillIndex = 0;
        curSkillIndexStep = -1;
        changeAnimatorState("idle");
        if (myMaster is Hero master && IsAlive(master))
        {
            master.isInRealease = false;
        }

        markedRole = null;
        fsm?.reCurrentState();
    }

    /// <summary>Adds one to the step counter. Nothing in the battle calls it.</summary>
    public void curSkillIndexStepAdd() => curSkillIndexStep++;

    /// <summary>
    /// The enemy the third skill marks: the nearest on the ground plane among the living, aimable
    /// enemies in list order, closer than 100; of equal distances the first in the list.
    /// </summary>
    public RoleBase? chooseMarkTarget()
    {
        var enemies = getTeamAnemy();
        if (enemies is null)
        {
            return null;
        }

        RoleBase? best = null;
        var bound = 100f;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!IsAlive(e) || e.isDead || e.noPointTo)
            {
                continue;
            }

            var d = BattleUtils.v3Distance_xz(e.Transform.Position, Transform.Position);
            if (d < bound)
            {
                bound = d;
                best = e;
            }
        }

        return best;
    }

    /// <summary>A copy of the list ordered by ground-plane distance to the attendant, nearest first. Nothing in the battle calls it.</summary>
    public List<RoleBase> sortReleaseTarget(List<RoleBase> list) =>
        [.. list.OrderBy(r => BattleUtils.v3Distance_xz(r.Transform.Position, Transform.Position))];

    private Buff? holdsMark(RoleBase holder) =>
        holder.effectBuffArray.Find(b => b.isShadowAttendant == this) ?? holder.propertyBuffArray.Find(b => b.isShadowAttendant == this);

    // Moves the snake by this frame's step; its new position, or none when the snake is gone.
    private Vector3? moveSnake()
    {
        if (shadowSnakeTrans is null || !IsAlive(shadowSnakeTrans))
        {
            return null;
        }

        shadowSnakeTrans.Position += tmpV3;
        return shadowSnakeTrans.Position;
    }

    private void setSnakeSpeed(float s)
    {
        if (shadowSnakeAni is not null && IsAlive(shadowSnakeAni))
        {
            shadowSnakeAni.speed = s;
        }
    }

    private void nextPlaying(string clip)
    {
        changeAnimatorState(clip);
        curSkillIndexStep++;
    }

    // The snake shown where the attendant stands, turned so, playing the clip; false when it is gone.
    private bool showSnake(Quaternion rotation, string clip)
    {
        if (shadowSnakeTrans is null || !IsAlive(shadowSnakeTrans))
        {
            return false;
        }

        shadowSnakeTrans.Position = Transform.Position;
        shadowSnakeTrans.Rotation = rotation;
        shadowSnake!.SetActive(true);
        changeSnakeAnimatorState(clip);
        return true;
    }

    /// <summary>Hides the snake.</summary>
    public void hideSnake()
    {
        if (shadowSnake is not null && IsAlive(shadowSnake))
        {
            shadowSnake.SetActive(false);
        }
    }
}
