using Dabuger;
using Platform;
using Platform.Lua;

namespace Battle;

/// <summary>
/// The battle director: one component per battle scene, reached through <see cref="Instance"/>.
/// This file holds its statics (the battle input and result records, built before the battle
/// scene loads) and the small surface the script bridge and the result tally use; the wave
/// cycle, the roster and the rage pools build on it.
/// </summary>
public partial class BattleManager : MonoBehaviour
{
    /// <summary>Folder of the battle UI templates (HP bars, floating texts, drop popups).</summary>
    public static string UIPath = "Arts/BattleRes/BattleUI/";

    /// <summary>The battle input of the current battle; replaced only by a set-up that fully succeeded.</summary>
    public static BattleData? battleData;

    /// <summary>The result tally of the current battle; published together with <see cref="battleData"/>.</summary>
    public static BattleResults? battleResults;

    /// <summary>A result (win or loss) has been given for this battle.</summary>
    public static bool isHaveBattleResult;

    /// <summary>The battle scene was opened without start-up: the director builds its own battle and keeps no result.</summary>
    public static bool isDebug;

    /// <summary>The boss HP panel handed over by the scripts; taken by the first big-boss enemy hero.</summary>
    public static GameObject? bossHp;

    private static BattleManager? instance;

    /// <summary>Number of enemy waves, copied from the battle input at start.</summary>
    public int numOfBattle;

    /// <summary>Index of the current wave; −1 until the first wave begins.</summary>
    public int battleIndex = -1;

    /// <summary>Battle logic paused.</summary>
    public bool isPause;

    /// <summary>Outcome of the battle.</summary>
    public bool isWin = true;

    /// <summary>Auto battle, copied from the battle input at start.</summary>
    public bool isAutoBattle;

    /// <summary>The player's hero; none when the input has none.</summary>
    public Hero? hero1;

    /// <summary>The living units of the player's side.</summary>
    public List<RoleBase> team1 = new();

    /// <summary>Every unit created for the player's side at set-up (hero first); never shrinks.</summary>
    public List<RoleBase> team1All = new();

    /// <summary>Every enemy unit created at set-up, wave by wave; never shrinks.</summary>
    public List<RoleBase> team2All = new();

    /// <summary>Slot w holds wave w's living units; slots past the waves stay none.</summary>
    public List<RoleBase>?[] team2 = new List<RoleBase>?[10];

    /// <summary>The live director; none when no battle scene is live.</summary>
    public static BattleManager? Instance => instance is not null && IsAlive(instance) ? instance : null;

    /// <summary>The current wave's unit list, or none before the first wave.</summary>
    public List<RoleBase>? curTeam2 => battleIndex >= 0 && battleIndex < team2.Length ? team2[battleIndex] : null;

    /// <summary>
    /// Builds the battle input from the script's table and a fresh result tally for it. Both are
    /// built aside and published together only when both succeeded: a refused table throws
    /// <see cref="BattleSetupException"/> (or the error that stopped it) and leaves the previous
    /// battle's records, and the two popup texts, as they were.
    /// </summary>
    public static void initData(LuaTable data)
    {
        var texts = (BattleData.BATTLE_UI_TEXT_MESS_MISS_01, BattleData.BATTLE_UI_TEXT_MESS_MISS_02);
        var input = new BattleData();
        try
        {
            input.init(data);
            var results = new BattleResults();
            results.init(input.sourceMode, input.stageId, input.otherData, input.numOfBattle);
            battleData = input;
            battleResults = results;
        }
        catch
        {
            (BattleData.BATTLE_UI_TEXT_MESS_MISS_01, BattleData.BATTLE_UI_TEXT_MESS_MISS_02) = texts;
            input.otherData?.Dispose();
            input.dropList?.Dispose();
            throw;
        }
    }

    /// <summary>Drops both records.</summary>
    public static void clearData()
    {
        battleData = null;
        battleResults = null;
    }

    /// <summary>The design table of a role id: "soldier" for "S…", "hero" for "H…", "monster" for "M…" (case-sensitive), else "".</summary>
    public static string getRoleTableNameById(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return "";
        }

        return id[0] switch
        {
            'S' => "soldier",
            'H' => "hero",
            'M' => "monster",
            _ => "",
        };
    }

    /// <summary>The battle statics back to a process start (the core's state reset, a new run of the tool).</summary>
    [StateReset]
    public static void ResetStatics()
    {
        UIPath = "Arts/BattleRes/BattleUI/";
        battleData = null;
        battleResults = null;
        isHaveBattleResult = false;
        isDebug = false;
        bossHp = null;
        instance = null;
        BattleData.BATTLE_UI_TEXT_MESS_MISS_01 = "";
        BattleData.BATTLE_UI_TEXT_MESS_MISS_02 = "";
        BattleLua.ResetStatics();
        RoleBase.allRoleList.Clear();
        SkillActive.ResetStatics();
        DropBoxUI.ItemUI = null;
        TimeDelay.ResetInstance();
    }

    /// <summary>The scripts' full pause: nothing before the first wave; the scripts' clock stops while paused.</summary>
    public void setPause2(bool b)
    {
        if (battleIndex < 0)
        {
            return;
        }

        BattleLua.setTimeStart(!b);
        isPause = b;
    }

    /// <summary>The player's hero uses its special skills by itself (true) or waits for the scripts; the battle's auto flag stays.</summary>
    public void setAutoPlayer(bool b)
    {
        if (hero1 is not null && IsAlive(hero1))
        {
            hero1.isAutoUseSkill = b;
        }
    }

    /// <summary>The battle is lost; a second result is never given.</summary>
    public void loseBattle()
    {
        if (isHaveBattleResult)
        {
            return;
        }

        isWin = false;
        isHaveBattleResult = true;
        shwoBattleResults();
    }

    /// <summary>Hands the result to the scripts (not in debug mode), then stops their clock.</summary>
    public void shwoBattleResults()
    {
        if (isDebug)
        {
            return;
        }

        battleResults?.sendToLua(isWin);
        BattleLua.setTimeStart(false);
    }

    protected override void Awake()
    {
        instance = this;
        Dabug.Log("BattleManager awake");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
