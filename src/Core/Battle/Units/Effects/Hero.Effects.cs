namespace Battle;

/// <summary>During a special skill the hero's cast effects and sound come from that skill's first entries, whatever the action index.</summary>
public partial class Hero
{
    public override void roleAttachEffect1()
    {
        if (curHeroActiveSkill is { } special)
        {
            attachEff1 = attachFromSkill(special.myData, 0, slot: 1, keep: attachEff1);
            return;
        }

        base.roleAttachEffect1();
    }

    public override void roleAttachEffect2()
    {
        if (curHeroActiveSkill is { } special)
        {
            attachEff2 = attachFromSkill(special.myData, 0, slot: 2, keep: attachEff2);
            return;
        }

        base.roleAttachEffect2();
    }

    public override void roleSkillAudio()
    {
        if (curHeroActiveSkill is { } special)
        {
            playHurtAudio(SkillData.First(special.myData?.skillAudio));
            return;
        }

        base.roleSkillAudio();
    }

    /// <summary>The sweep of the running special skill, until it ends.</summary>
    public BulletBig? tmpBulletBig;

    /// <summary>The special skill's sweep: kept, aimed, owned by this hero, given the skill's first list-0 child as its end strike, and started.</summary>
    public void creatTmpBulletBig(SkillActiveHero skill)
    {
        tmpBulletBig = BulletBig.creatBulletBig(skill);
        if (tmpBulletBig is null)
        {
            return;
        }

        tmpBulletBig.init();

        // Owned by its hero even without an end strike, so every end hands the press back.
        tmpBulletBig.myHero = this;
        if (skill.inheritSkillList0.Count > 0)
        {
            tmpBulletBig.teleportSkill = skill.inheritSkillList0[0];
        }

        tmpBulletBig.startMove(skill.myData?.bulletType ?? 0);
    }
}
