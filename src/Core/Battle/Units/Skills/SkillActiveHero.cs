namespace Battle;

/// <summary>A hero's special skill, paid with rage. This file holds the record's own fields; reading and release belong to the special skills.</summary>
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

    public Hero? myHero;
}
