using Platform;

namespace Battle;

/// <summary>
/// Summoned units and soldier copies: a soldier on the owner's side, linked to it, placed by the
/// case that applies, living for a number of fixed steps (0 or less: for good).
/// </summary>
public partial class SkillActive
{
    /// <summary>
    /// A summons of the skill's "summon" row, in Battle or at a wave's start; its stats come from
    /// the master's buffed values times <paramref name="attrRate"/> plus its own row. None when the
    /// state does not allow it or no unit could be made.
    /// </summary>
    public virtual Soldier? effectPet(EFFECT_TYPE etype, TRIGGER_TYPE tType, int lastTime, float attrRate)
    {
        if (battle.Director is not { bState: BattleState.Battle or BattleState.Start } || myRole is not { } master)
        {
            return null;
        }

        if (Soldier.creatSoldier(myData?.summon) is not { } pet)
        {
            return null;
        }

        pet.setPet5wei(master.number, master.HpMax, master.PhysicalAtk, master.PhysicalDef, master.MagicalAtk, master.MagicalDef, etype, attrRate);
        pet.copyOtherAttrs(master);
        return bringOn(pet, master, etype, tType, lastTime);
    }

    /// <summary>A copy of one of the player's soldier records with the record's own stats, only in Battle.</summary>
    public virtual Soldier? copySoldier(BattleData.BattleRoleData roleDataTmp, EFFECT_TYPE etype, TRIGGER_TYPE tType, int lastTime)
    {
        if (battle.Director is not { bState: BattleState.Battle } || myRole is not { } master)
        {
            return null;
        }

        if (Soldier.creatSoldier(roleDataTmp) is not { } copy)
        {
            return null;
        }

        return bringOn(copy, master, etype, tType, lastTime);
    }

    private Soldier bringOn(Soldier pet, RoleBase master, EFFECT_TYPE etype, TRIGGER_TYPE tType, int lastTime)
    {
        var bm = battle.Director!;
        var distance = myData?.distance ?? 0f;
        var at = master.Transform.Position;
        pet.GameObject.SetActive(true);
        pet.isActive = true;
        pet.Transform.Position = at + (master.Transform.Forward * distance);

        pet.GameObject.Name = master.GameObject.Name + "_pet";
        pet.myTeam = master.myTeam;
        pet.creatRoleUI();
        pet.isPet = true;
        pet.myMaster = master;
        pet.petEType = etype;
        pet.lastTime = lastTime;
        pet.battleId = master.battleId + "_pet";
        (master.myPets ??= new List<Soldier>()).Add(pet);

        if (etype == EFFECT_TYPE.PET_SELF)
        {
            pet.Transform.Position = new Vector3(master.myTeam == 1 ? at.X + distance : at.X - distance, at.Y, at.Z);
            master.setAniSpeed(0f);
            master.setOutStage(true);
            pet.endCallback = pet.myMasterBack;
            pet.isReadBattle = true;
        }
        else if (tType == TRIGGER_TYPE.SOMEONE_DIE)
        {
            var away = at - bm.getStageCenter();
            pet.Transform.Position = tmpPos + (away.Normalized * 0.5f);
        }
        else if (tType == TRIGGER_TYPE.SELF_DIE)
        {
            pet.Transform.Position = at;
            pet.isReadBattle = true;
        }
        else if (lastTime <= 0)
        {
            pet.Transform.Position = at + new Vector3(0f, 0f, -1.1f);
        }
        else
        {
            pet.Transform.Position = at + (master.getCurForward() * distance);
        }

        if (master.myTeam == 1)
        {
            bm.team1.Add(pet);
        }
        else
        {
            bm.curTeam2?.Add(pet);
        }

        battle.Roles.Add(pet);
        pet.releaseSpecialSkill(TRIGGER_TYPE.SELF_APPEAR);

        // A summons made at a wave's start, before the fight, with a life span dies at its next check.
        if (bm.bState != BattleState.Battle && lastTime > 0)
        {
            pet.isLaterDead = true;
        }

        return pet;
    }
}
