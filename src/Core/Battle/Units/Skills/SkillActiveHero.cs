using Platform;

namespace Battle;

/// <summary>
/// A hero's special skill: an active skill of "hero_skill" with no cooldown, paid with rage from
/// the side's pool of its class. The row adds the type, pool and cost in front of the ordinary
/// columns, has no kill rage and no small shake, and reads "drift" as one number.
/// </summary>
public partial class SkillActiveHero : SkillActive
{
    public enum SPECIAL_TYPE
    {
        NONE = 0,
        SOLDIER = 1,
        AN_SKILL1 = 21,
        AN_SKILL2 = 22,
        AN_SKILL3 = 23,
        LAN_SKILL3 = 31,
        MODAN_SKILL1 = 51,
        HUANGFENG_SKILL3 = 73,
    }

    public SPECIAL_TYPE specialType;

    /// <summary>The rage pool it costs.</summary>
    public Profession powerType;

    /// <summary>The cost.</summary>
    public int powerNum;

    /// <summary>The aim point; apart from the position handed to ordinary skills.</summary>
    public new Vector3 tmpPos;

    public Hero? myHero;

    public SkillActiveHero(string id, RoleBase? role)
        : base(id, role)
    {
        myHero = role as Hero;
    }

    /// <summary>The types whose hero stays in its special skill after the animation (the attendant's skills, the hero off stage).</summary>
    public bool keepsReleaseAfterAnimation =>
        specialType is SPECIAL_TYPE.AN_SKILL1 or SPECIAL_TYPE.AN_SKILL2 or SPECIAL_TYPE.AN_SKILL3 or SPECIAL_TYPE.HUANGFENG_SKILL3;

    protected override void ReadHead(DesignRow row)
    {
        specialType = row.Enum<SPECIAL_TYPE>("specialType");
        powerType = row.Enum<Profession>("powerType");
        powerNum = row.Int("powerNum");
    }

    protected override void ReadAfterMpSelfAdd(DesignRow row, SkillData d)
    {
    }

    protected override void ReadShake(DesignRow row, SkillData d)
    {
    }

    protected override void ReadDrift(DesignRow row, SkillData d) => d.driftX = row.Float("drift");

    protected override void LogReadError(string cause) => Dabuger.Dabug.LogError("err===" + Id + "  " + cause);
}
