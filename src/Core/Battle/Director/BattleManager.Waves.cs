using FSM;
using Platform;

namespace Battle;

/// <summary>
/// The wave cycle: placement on the formation slots, the wave start, the march with its
/// arrivals and entrance acts, the 20-step line-up countdown, the fight, the outcome with its
/// one result, and the two skill queues.
/// </summary>
public partial class BattleManager
{
    /// <summary>Fixed steps from the last arrival to the start of the fight.</summary>
    public const int LineUpSteps = 20;

    /// <summary>Value of the skill-queue counters after a reset.</summary>
    public const int SkillQueueReset = 45;

    /// <summary>The two skill queues (team 1, team 2); nothing fills them in the battle.</summary>
    public List<SkillActive> skillList1 = new();

    public List<SkillActive> skillList2 = new();

    // Depth of newBattle calls under way: a start skill that clears the wave starts the next
    // wave from inside the wave start, and the outer call must then not go on with a wave
    // that is no longer current.
    private int newBattleDepth;
    private int waveSerial;

    /// <summary>Formation order: the lower location first; equal locations by role id as ordinal text.</summary>
    public static int sortCompare(RoleBase role1, RoleBase role2)
    {
        var l1 = role1.myData?.location ?? 0;
        var l2 = role2.myData?.location ?? 0;
        if (l1 != l2)
        {
            return l1 < l2 ? -1 : 1;
        }

        return string.CompareOrdinal(role1.myData?.ID, role2.myData?.ID);
    }

    /// <summary>Sorts the side lists (stably, so replays repeat) and puts every unit on its formation slot.</summary>
    public void sortRole()
    {
        StableSort(team1);
        for (var w = 0; w < team2.Length && team2[w] is not null; w++)
        {
            StableSort(team2[w]!);
        }

        PlaceOnSlots(team1, formation1, playePointX[0]);
        for (var w = 0; w < team2.Length && team2[w] is not null; w++)
        {
            PlaceOnSlots(team2[w]!, formation2, distanceOfBattle + playePointX[Math.Min(w, playePointX.Length - 1)]);
        }
    }

    // Each unit's formation index is its place in the list; its slot lies x along the strip.
    private void PlaceOnSlots(List<RoleBase> side, float[,] formation, float x)
    {
        for (var i = 0; i < side.Count; i++)
        {
            side[i].indexInFormation = i;
            side[i].Transform.Position = new Vector3(x + formation[i, 0], 0f, battleZ + formation[i, 1]);
        }
    }

    /// <summary>Begins the next wave, or wins the battle when none is left.</summary>
    public void newBattle()
    {
        newBattleDepth++;
        try
        {
            WaveStart();
        }
        finally
        {
            newBattleDepth--;
        }
    }

    private void WaveStart()
    {
        var serial = ++waveSerial;
        bState = BattleState.Start;
        battle.usingDeadReliveCount = 0;
        clearBattle();
        DropBox.openAllDropBox();
        battleIndex++;
        BattleLua.setTimeStart(false);
        if (battleIndex == 0)
        {
            ForEachLastFirst(team1, r => r.releaseSpecialSkill(SkillActive.TRIGGER_TYPE.START));
            if (Superseded(serial))
            {
                return;
            }

            if (hero1 is not null && IsAlive(hero1))
            {
                AddInitialRage(hero1);
            }
        }

        if (battleIndex >= numOfBattle)
        {
            battleIndex--;
            winBattle();
            return;
        }

        BattleLua.resetTime();
        BattleLua.setBattleIndex((battleIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" +
            numOfBattle.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (battleIndex > 0)
        {
            battle.Camera?.moveNext();
        }

        var wave = curTeam2 ?? new List<RoleBase>();
        ForEachLastFirst(wave, r =>
        {
            r.GameObject.SetActive(true);
            r.isActive = true;
            r.releaseSpecialSkill(SkillActive.TRIGGER_TYPE.START);
        });
        if (Superseded(serial))
        {
            return;
        }

        var enemyHero = curHero2 is { } h && IsAlive(h) ? h : null;
        if (enemyHero is not null)
        {
            AddInitialRage(enemyHero);
        }

        if (hero1 is not null && IsAlive(hero1))
        {
            hero1.talentBuffJob();
        }

        enemyHero?.talentBuffJob();
        ForEachLastFirst(team1, r => r.passiveBuffJob());
        ForEachLastFirst(wave, r => r.passiveBuffJob());
        if (stageBuffs is not null)
        {
            for (var i = 0; i < stageBuffs.Count; i++)
            {
                stageBuffs[i].addBuff();
            }
        }

        if (Superseded(serial))
        {
            return;
        }

        if (battleIndex == 0 && battle.battleData?.sourceMode != 4)
        {
            if (hero1 is not null && IsAlive(hero1))
            {
                hero1.curHP = hero1.HpMax;
            }

            if (enemyHero is not null)
            {
                enemyHero.curHP = enemyHero.HpMax;
            }

            ForEachLastFirst(team1, r => r.curHP = r.HpMax);
            ForEachLastFirst(wave, r => r.curHP = r.HpMax);
        }

        RoleBase.freshAllRoleList();
        enemyHero?.creatAttendant();
        statrMove();
        if (bossTxs is not null)
        {
            for (var i = 0; i < bossTxs.Count; i++)
            {
                if (IsAlive(bossTxs[i]))
                {
                    bossTxs[i].Play();
                }
            }
        }
    }

    // A nested wave start (a start skill or buff that cleared the wave) has taken over.
    private bool Superseded(int serial) => serial != waveSerial || bState == BattleState.End;

    private void AddInitialRage(Hero hero)
    {
        var mp = hero.myData?.mpInit ?? 0;
        addNuqi(hero.myTeam, Profession.type1, mp);
        addNuqi(hero.myTeam, Profession.type2, mp);
        addNuqi(hero.myTeam, Profession.type3, mp);
    }

    /// <summary>Resets team 1 between waves: the queues, skills, move targets, cooldowns and buffs; a summon with life left is marked to die.</summary>
    public void clearBattle()
    {
        skillList1.Clear();
        skillList2.Clear();
        fixUpdateCount1 = fixUpdateCount2 = SkillQueueReset;
        if (hero1 is not null && IsAlive(hero1))
        {
            hero1.curActiveSkill = null;
            hero1.curHeroActiveSkill = null;
            hero1.moveTarget = null;
            hero1.freshSkillCD();
            hero1.clearBuff();
        }

        foreach (var r in team1.ToArray())
        {
            if (!IsAlive(r))
            {
                continue;
            }

            if (r.lastTime > 0)
            {
                r.isLaterDead = true;
                continue;
            }

            r.curActiveSkill = null;
            r.moveTarget = null;
            r.freshSkillCD();
            r.clearBuff();
        }
    }

    /// <summary>Gives every unit of the march its destination; units already there count as arrived at once.</summary>
    public void statrMove()
    {
        bState = BattleState.Move;
        moveCount = 0;
        MarchSide(team1, formation1, enemy: false);
        MarchSide(curTeam2, formation2, enemy: true);

        if (hero1 is not null && IsAlive(hero1) && Hero.isShadowMaster(hero1) && hero1.shadowAttendant is { } mine && IsAlive(mine))
        {
            mine.moveTo = hero1.moveTo + new Vector3(1.66f, 0f, 0f);
            mine.isReadBattle = false;
        }

        if (curHero2 is { } enemy && IsAlive(enemy) && Hero.isShadowMaster(enemy) && enemy.shadowAttendant is { } theirs && IsAlive(theirs))
        {
            theirs.moveTo = enemy.moveTo - new Vector3(1.67f, 0f, 0f);
            theirs.isReadBattle = false;
        }
    }

    // One side's destinations, front to back: a pet follows its living master, an enemy boss
    // holds where it stands (and is ready at once), every other unit goes to its slot on the strip.
    private void MarchSide(List<RoleBase>? side, float[,] formation, bool enemy)
    {
        foreach (var r in (side ?? new List<RoleBase>()).ToArray())
        {
            if (!IsAlive(r))
            {
                continue;
            }

            var boss = enemy && r.isBigBoss();
            if (r.indexInFormation < 0)
            {
                if (r.myMaster is not null && IsAlive(r.myMaster))
                {
                    r.moveTo = r.myMaster.moveTo + new Vector3(0f, 0f, -1.1f);
                }
            }
            else if (boss)
            {
                r.moveTo = r.Transform.Position;
            }
            else
            {
                var i = Math.Min(r.indexInFormation, formation.GetLength(0) - 1);
                r.moveTo = new Vector3(formation[i, 0] + (enemy ? getCurRight() : getCurLeft()), 0f, formation[i, 1] + battleZ);
            }

            ArrivedAtOnce(r);
            r.isReadBattle = boss;
        }
    }

    private void ArrivedAtOnce(RoleBase r)
    {
        if (isClose(r.Transform.Position, r.moveTo))
        {
            someBodyMoveEnd(r);
        }
    }

    /// <summary>A unit reached its place: its entrance act starts, or it counts as arrived; the last arrival readies the fight.</summary>
    public void someBodyMoveEnd(RoleBase role)
    {
        if (role is ShadowAttendant)
        {
            // Not in the shared list, so not counted: its arrival must not stand in for another's.
            return;
        }

        if (role.isStartAct)
        {
            role.SetTransition(Hero.isShadowMaster(role) ? Transition.ToFangshe : Transition.ToStartAct);
        }
        else
        {
            moveCount++;
        }

        if (moveCount >= battle.Roles.Count)
        {
            isReadyBattle = true;
        }
    }

    /// <summary>An entrance act ended: the arrival counts now.</summary>
    public void someBodyStartActEnd(RoleBase role)
    {
        role.isStartAct = false;
        someBodyMoveEnd(role);
    }

    /// <summary>The shadow master's entrance ended: as <see cref="someBodyStartActEnd"/>, one entrance fewer under way.</summary>
    public void someBodyFangsheEnd(RoleBase role)
    {
        role.isStartAct = false;
        fangsheCount--;
        someBodyMoveEnd(role);
    }

    protected override void FixedUpdate()
    {
        if (isPause)
        {
            return;
        }

        updateSkillList();
        if (!isReadyBattle)
        {
            return;
        }

        ccc++;
        if (ccc >= LineUpSteps)
        {
            // Reset before the fight begins: a wave skipped inside startBattle may ready the
            // next march at once, and that readiness must stand.
            ccc = 0;
            isReadyBattle = false;
            startBattle();
        }
    }

    /// <summary>The fight of the current wave begins; a wave already empty is skipped at once. Ignored while a fight runs or after the result.</summary>
    public void startBattle()
    {
        if (bState is BattleState.Battle or BattleState.End)
        {
            Dabuger.Dabug.Log("startBattle ignored: the battle state is already " + bState);
            return;
        }

        battle.Camera?.playForward();
        bState = BattleState.Battle;
        BattleLua.setTimeStart(true);
        if (curTeam2 is { Count: 0 })
        {
            newBattle();
        }
    }

    /// <summary>After a death or a revive: a pending revive holds everything; an empty team 1 loses; an empty wave starts the next wave (or wins).</summary>
    public void checkResults()
    {
        if (battle.usingDeadReliveCount > 0 || bState == BattleState.End)
        {
            return;
        }

        if (team1.Count == 0)
        {
            loseBattle();
        }
        else if (curTeam2 is { Count: 0 })
        {
            newBattle();
        }
    }

    /// <summary>The battle is won; a second result is never given.</summary>
    public void winBattle()
    {
        if (battle.isHaveBattleResult)
        {
            return;
        }

        bState = BattleState.End;
        isWin = true;
        battle.isHaveBattleResult = true;
        shwoBattleResults();
    }

    /// <summary>The battle is lost (team 1 empty, or the scripts' clock ran out); the wave's summons with life left are marked to die.</summary>
    public void loseBattle()
    {
        if (battle.isHaveBattleResult)
        {
            return;
        }

        bState = BattleState.End;
        isWin = false;
        if (curTeam2 is { } wave)
        {
            foreach (var r in wave.ToArray())
            {
                if (IsAlive(r) && r.lastTime > 0)
                {
                    r.isLaterDead = true;
                }
            }
        }

        battle.isHaveBattleResult = true;
        shwoBattleResults();
    }

    /// <summary>Hands the result to the scripts (not in debug mode), then stops their clock.</summary>
    public void shwoBattleResults()
    {
        if (battle.isDebug)
        {
            return;
        }

        battle.battleResults?.sendToLua(isWin);
        BattleLua.setTimeStart(false);
    }

    /// <summary>A unit that is not a summon died: every unit may answer with a skill; the walk is over a copy.</summary>
    public void checkAllSpecialSkill_somebodyDie(RoleBase dieRole)
    {
        var copy = new List<RoleBase>(battle.Roles);
        for (var i = 0; i < copy.Count; i++)
        {
            if (IsAlive(copy[i]))
            {
                copy[i].releaseSpecialSkill_somebodyDie(dieRole);
            }
        }
    }

    /// <summary>Queues a plain or automated skill on its side's queue; nothing in the battle calls it.</summary>
    public void skillListAdd(SkillActive skill, int teamId)
    {
        if (skill.triggerType is not (SkillActive.TRIGGER_TYPE.ATK or SkillActive.TRIGGER_TYPE.AUTOMATED))
        {
            return;
        }

        (teamId == 1 ? skillList1 : skillList2).Add(skill);
    }

    /// <summary>In the fight only: each non-empty queue releases its first skill when its counter reached the gap, then counts one step.</summary>
    public void updateSkillList()
    {
        if (bState != BattleState.Battle)
        {
            return;
        }

        StepQueue(skillList1, ref fixUpdateCount1);
        StepQueue(skillList2, ref fixUpdateCount2);
    }

    private void StepQueue(List<SkillActive> queue, ref int counter)
    {
        if (queue.Count == 0)
        {
            return;
        }

        if (counter >= skillListGap)
        {
            counter = 0;
            var skill = queue[0];
            queue.RemoveAt(0);
            skill.ready();
        }

        counter++;
    }

    private static void ForEachLastFirst(List<RoleBase> list, Action<RoleBase> act)
    {
        var copy = list.ToArray();
        for (var i = copy.Length - 1; i >= 0; i--)
        {
            if (IsAlive(copy[i]))
            {
                act(copy[i]);
            }
        }
    }

    private static void StableSort(List<RoleBase> list)
    {
        // OrderBy is a stable sort: equal units keep their list order.
        var sorted = list.OrderBy(r => r, Comparer<RoleBase>.Create(sortCompare)).ToList();
        list.Clear();
        list.AddRange(sorted);
    }
}
