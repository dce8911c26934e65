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
}
