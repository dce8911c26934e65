using Platform;

namespace Battle;

/// <summary>
/// The rage pools of both sides (one per soldier class), the player's hero-skill availability,
/// every pause form, slow motion, double speed and the player's auto switch. The one pause flag
/// <see cref="isPause"/> has no owner: each routine sets it to its own argument, so the last
/// call wins.
/// </summary>
public partial class BattleManager
{
    /// <summary>A side's pool of a class; 0 for a side or class the pools do not hold.</summary>
    public int getNuqi(int team, Profession p) =>
        team is 1 or 2 && nuqi.Count == 2 && nuqi[team - 1].TryGetValue(p, out var v) ? v : 0;

    /// <summary>Adds rage (negative to pay) to a side's pool, or to all three with <see cref="Profession.type_all"/>; team 1's new values go to the scripts and the hero's skills are tested again.</summary>
    public void addNuqi(int team, Profession p, int num)
    {
        if (p == Profession.type_null || team is not (1 or 2) || nuqi.Count != 2)
        {
            return;
        }

        var pools = nuqi[team - 1];
        if (p == Profession.type_all)
        {
            pools[Profession.type1] += num;
            pools[Profession.type2] += num;
            pools[Profession.type3] += num;
            if (team == 1)
            {
                BattleLua.setCurNuqi(1, pools[Profession.type1]);
                BattleLua.setCurNuqi(2, pools[Profession.type2]);
                BattleLua.setCurNuqi(3, pools[Profession.type3]);
                checkHero1CanUseSkill();
            }

            return;
        }

        if (!pools.ContainsKey(p))
        {
            return;
        }

        pools[p] += num;
        if (team == 1)
        {
            BattleLua.setCurNuqi((int)p, pools[p]);
            checkHero1CanUseSkill();
        }
    }

    /// <summary>Sets a side's pool of a class; nothing is sent and the buttons are not tested again.</summary>
    public void setNuqi(int team, Profession p, int value)
    {
        if (team is 1 or 2 && nuqi.Count == 2 && nuqi[team - 1].ContainsKey(p))
        {
            nuqi[team - 1][p] = value;
        }
    }

    /// <summary>Empties a side's three pools; nothing is sent.</summary>
    public void clearNuqi(int team)
    {
        clearNuqi(team, Profession.type1);
        clearNuqi(team, Profession.type2);
        clearNuqi(team, Profession.type3);
    }

    public void clearNuqi(int team, Profession p)
    {
        if (Instance is { } live && team is 1 or 2 && live.nuqi.Count == 2 && live.nuqi[team - 1].ContainsKey(p))
        {
            live.nuqi[team - 1][p] = 0;
        }
    }

    /// <summary>Tells the scripts, skill by skill, whether the player's hero can use each special skill now.</summary>
    public void checkHero1CanUseSkill()
    {
        if (hero1 is null || !IsAlive(hero1))
        {
            return;
        }

        var skills = hero1.skillHeroActiveArray.ToArray();
        for (var i = 0; i < skills.Length; i++)
        {
            var skill = skills[i];
            var can = getNuqi(1, skill.powerType) >= skill.powerNum && hero1.canUseSkill(skill);
            BattleLua.setSkillCanUse(i, can);
        }
    }

    /// <summary>The scripts' full pause: animations, strikes and the scripts' clock stop; nothing before the first wave.</summary>
    public void setPause2(bool b)
    {
        if (battleIndex < 0)
        {
            return;
        }

        var s = b ? 0f : 1f;
        SetSpeed(team1, s, skipHero1: false);
        SetSpeed(curTeam2, s, skipHero1: false);
        if (hero1 is not null && IsAlive(hero1) && hero1.shadowAttendant is { } mine && IsAlive(mine))
        {
            mine.setAniSpeed(s);
        }

        if (curHero2 is { } enemy && IsAlive(enemy) && enemy.shadowAttendant is { } theirs && IsAlive(theirs))
        {
            theirs.setAniSpeed(s);
        }

        Teleport.pauseAllTeleport(b);
        BattleLua.setTimeStart(!b);
        isPause = b;
    }

    /// <summary>The player's hero aims a special skill: animations and logic stop; attendants and the scripts' clock are left alone.</summary>
    public void pauseAll(bool b) => PauseUnits(b, skipHero1: false);

    /// <summary>As <see cref="pauseAll"/>, but the player's hero keeps its speed (its close-up plays on).</summary>
    public void pauseAllExceptHero(bool b) => PauseUnits(b, skipHero1: true);

    /// <summary>The debug pause: the engine's time scale 0 (or 1), the logic flag and the camera's shakes.</summary>
    public void setPause(bool b)
    {
        Time.TimeScale = b ? 0f : 1f;
        isPause = b;
        battle.Camera?.pauseShake(b);
    }

    /// <summary>Slow motion: the engine's time scale 0.5 (or 1).</summary>
    public void setSlow(bool b)
    {
        timeScale = b ? 0.5f : 1f;
        Time.TimeScale = timeScale;
        timeCount = (int)(1f / timeScale);
        isSlow = b;
    }

    /// <summary>Double animation speed on every unit of team 1 and of every wave, later waves included.</summary>
    public void set2X(bool b)
    {
        var s = b ? 2f : 1f;
        SetSpeed(team1, s, skipHero1: false);
        for (var i = 0; i < team2.Length && team2[i] is not null; i++)
        {
            SetSpeed(team2[i], s, skipHero1: false);
        }

        is2X = b;
    }

    /// <summary>The logic flag alone; nothing calls it.</summary>
    public void setPause0(bool b) => isPause = b;

    /// <summary>The player's hero uses its special skills by itself (true) or waits for the scripts; the battle's auto flag stays.</summary>
    public void setAutoPlayer(bool b)
    {
        if (hero1 is not null && IsAlive(hero1))
        {
            hero1.isAutoUseSkill = b;
        }
    }

    private void PauseUnits(bool b, bool skipHero1)
    {
        var s = b ? 0f : 1f;
        SetSpeed(team1, s, skipHero1);
        SetSpeed(curTeam2, s, skipHero1: false);
        Teleport.pauseAllTeleport(b);
        isPause = b;
    }

    private static void SetSpeed(List<RoleBase>? list, float s, bool skipHero1)
    {
        if (list is null)
        {
            return;
        }

        foreach (var r in list.ToArray())
        {
            if (IsAlive(r) && !(skipHero1 && r.isHero1))
            {
                r.setAniSpeed(s);
            }
        }
    }
}
