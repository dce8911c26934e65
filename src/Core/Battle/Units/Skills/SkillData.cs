namespace Battle;

/// <summary>
/// One active skill's design row ("skill_active" or "hero_skill"), read by
/// <see cref="SkillActive.initData"/>. Every list starts empty, so a row whose reading stopped
/// early still gives lists a caller can walk; <see cref="First"/> treats an empty list as absent.
/// </summary>
public class SkillData
{
    public const int cTriggerType_1 = 1;
    public const int cTriggerType_2 = 2;
    public const int isInheritData_no = 0;
    public const int isInheritData_yes = 1;
    public const int isInheritTarget_no = 0;
    public const int isInheritTarget_yes = 1;

    public string id = "";
    public string name = "";
    public int level;
    public int preCD;
    public int CD;
    public int targetNum;
    public int effectValue;
    public float effectOdds;
    public float distance;
    public float[] effectAreaNum = [];
    public int[] effectPercent = [];
    public string[] buffGroups = [];
    public string[] inheritSkill = [];
    public int cTriggerType;
    public int isInheritData;
    public int isInheritTarget;
    public string summon = "";
    public int releaseNum;
    public int hitOdds;
    public int mpSelfAdd;
    public int mpKillAdd;
    public float driftX;
    public float driftY;
    public int isSmallShake;
    public string[] skillAction = [];
    public string[] attachEffect1 = [];
    public string[] attachPos1 = [];
    public string[] attachEffect2 = [];
    public string[] attachPos2 = [];
    public string[] hurtEffect = [];
    public string bulletEffect = "";
    public string bulletPos = "";
    public int bulletType;
    public float bulletSpeed;
    public string teleportEffect = "";
    public string teleportPos = "";
    public string[] skillAudio = [];
    public string[] hurtAudio = [];
    public string teleportAudio = "";

    /// <summary>The first entry of a list, or none when the list is empty.</summary>
    public static T? First<T>(T[]? list)
        where T : class => list is { Length: > 0 } ? list[0] : null;

    /// <summary>The first area number (radius, jump count), or none when the list is empty.</summary>
    public float? firstAreaNum => effectAreaNum.Length > 0 ? effectAreaNum[0] : null;

    /// <summary>The first action name, or none when the list is empty.</summary>
    public string? firstAction => First(skillAction);

    /// <summary>Whether the skill has no action of its own: no list, or a first entry that is empty or "0".</summary>
    public bool hasNoAction => firstAction is null or "" or "0";

    /// <summary>The entry at <paramref name="index"/> when the list reaches it, else none.</summary>
    public static string? At(string[]? list, int index) => list is not null && index >= 0 && index < list.Length ? list[index] : null;
}
