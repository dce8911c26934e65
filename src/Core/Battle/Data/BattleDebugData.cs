namespace Battle;

/// <summary>
/// The fixed roster of the debug battle (the battle scene opened without start-up). Rows of
/// seven texts: id, num, hp, atk, mAtk, def, mDef; an empty id means no unit. Settings of the
/// current world (a host's world takes them over from the code that made the host).
/// </summary>
public class BattleDebugData
{
    /// <summary>1 = the three-wave debug battle; any other value = the one-wave battle.</summary>
    public static int BattleType
    {
        get => BattleSettings.Current.debugBattleType;
        set => BattleSettings.Current.debugBattleType = value;
    }

    /// <summary>Stage row of the debug battle.</summary>
    public static string BattleStageId
    {
        get => BattleSettings.Current.debugStageId;
        set => BattleSettings.Current.debugStageId = value;
    }

    public static string[] hero1
    {
        get => BattleSettings.Current.debugHero1;
        set => BattleSettings.Current.debugHero1 = value;
    }

    /// <summary>Talent ids of the player's hero.</summary>
    public static string[] heroTalent1
    {
        get => BattleSettings.Current.debugHeroTalent1;
        set => BattleSettings.Current.debugHeroTalent1 = value;
    }

    public static string[,] arr1
    {
        get => BattleSettings.Current.debugArr1;
        set => BattleSettings.Current.debugArr1 = value;
    }

    /// <summary>The enemy hero of every wave; the empty id gives none.</summary>
    public static string[] hero2
    {
        get => BattleSettings.Current.debugHero2;
        set => BattleSettings.Current.debugHero2 = value;
    }

    public static string[,] arr2
    {
        get => BattleSettings.Current.debugArr2;
        set => BattleSettings.Current.debugArr2 = value;
    }
}

public partial class BattleData
{
    /// <summary>The three-wave debug battle on <see cref="BattleDebugData.BattleStageId"/>.</summary>
    public void debugInit() => DebugBattle(3);

    /// <summary>The one-wave debug battle.</summary>
    public void debugBossInit() => DebugBattle(1);

    /// <summary>The environment columns of a stage row, without its music: a debug battle plays none.</summary>
    public void getDebugStage(string stageId)
    {
        getEnvironmentSet_test(stageId);
        sceneAudio = "";
    }

    /// <summary>The roster into the role records: the player's hero with its talents, its soldiers, and the same enemies in every wave.</summary>
    public void getDebugRoleData()
    {
        if (BattleDebugData.hero1.Length > 0 && BattleDebugData.hero1[0].Length > 0)
        {
            heroData1 = Role(BattleDebugData.hero1, BattleDebugData.heroTalent1);
        }

        teamData1 = Rows(BattleDebugData.arr1);
        heroData2Arr = new BattleRoleData?[numOfBattle];
        teamData2Arr = new List<BattleRoleData>[numOfBattle];
        for (var w = 0; w < numOfBattle; w++)
        {
            if (BattleDebugData.hero2.Length > 0 && BattleDebugData.hero2[0].Length > 0)
            {
                heroData2Arr[w] = Role(BattleDebugData.hero2, null);
            }

            teamData2Arr[w] = Rows(BattleDebugData.arr2);
        }
    }

    private void DebugBattle(int waves)
    {
        getDebugStage(BattleDebugData.BattleStageId);
        numOfBattle = waves;
        getDebugRoleData();
        getBattleUIText();
    }

    private static BattleRoleData Role(string[] v, string[]? talents)
    {
        var role = new BattleRoleData();
        role.init(v[0], v[1], v[2], v[3], v[4], v[5], v[6], talents);
        return role;
    }

    private static List<BattleRoleData> Rows(string[,] rows)
    {
        var list = new List<BattleRoleData>();
        for (var r = 0; r < rows.GetLength(0); r++)
        {
            list.Add(Role([rows[r, 0], rows[r, 1], rows[r, 2], rows[r, 3], rows[r, 4], rows[r, 5], rows[r, 6]], null));
        }

        return list;
    }
}
