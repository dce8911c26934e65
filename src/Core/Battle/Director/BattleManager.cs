using Platform;
using Platform.Lua;
using Platform.Ui;

namespace Battle;

/// <summary>
/// The battle director: one component per battle scene, reached through <see cref="Instance"/>.
/// It owns the teams, the waves, the battle state, the rage pools, the pause switches and the
/// battle's random generator. This file holds its statics (the battle input and result records,
/// built before the battle scene loads; each the current world's, see <see cref="BattleWorldState"/>)
/// and its record; the set-up, the wave cycle, the rage
/// pools with pause and speed each have a file of their own beside it.
/// </summary>
public partial class BattleManager : MonoBehaviour
{
    /// <summary>Folder of the battle UI templates (HP bars, floating texts, drop popups).</summary>
    public static string UIPath
    {
        get => BattleSettings.Current.uiPath;
        set => BattleSettings.Current.uiPath = value;
    }

    /// <summary>The battle input of the current battle; replaced only by a set-up that fully succeeded.</summary>
    public static BattleData? battleData
    {
        get => BattleWorldState.Current.battleData;
        set => BattleWorldState.Current.battleData = value;
    }

    /// <summary>The result tally of the current battle; published together with <see cref="battleData"/>.</summary>
    public static BattleResults? battleResults
    {
        get => BattleWorldState.Current.battleResults;
        set => BattleWorldState.Current.battleResults = value;
    }

    /// <summary>A result (win or loss) has been given for this battle.</summary>
    public static bool isHaveBattleResult
    {
        get => BattleWorldState.Current.isHaveBattleResult;
        set => BattleWorldState.Current.isHaveBattleResult = value;
    }

    /// <summary>The battle scene was opened without start-up: the director builds its own battle and keeps no result.</summary>
    public static bool isDebug
    {
        get => BattleWorldState.Current.isDebug;
        set => BattleWorldState.Current.isDebug = value;
    }

    /// <summary>The boss HP panel handed over by the scripts; taken by the first big-boss enemy hero.</summary>
    public static GameObject? bossHp
    {
        get => BattleWorldState.Current.bossHp;
        set => BattleWorldState.Current.bossHp = value;
    }

    /// <summary>The battle's one random generator; made when the director wakes, dropped when it is destroyed.</summary>
    public static BattleRandom? battleRandom
    {
        get => BattleWorldState.Current.battleRandom;
        set => BattleWorldState.Current.battleRandom = value;
    }

    /// <summary>The panel under which units place their HP bars and floating texts.</summary>
    public static UIPanel? battleUIPanel
    {
        get => BattleWorldState.Current.battleUIPanel;
        set => BattleWorldState.Current.battleUIPanel = value;
    }

    /// <summary>The battle UI's camera (world points to UI points).</summary>
    public static Camera? battleUICamera
    {
        get => BattleWorldState.Current.battleUICamera;
        set => BattleWorldState.Current.battleUICamera = value;
    }

    // The battle's state of the world this director lives in (its statics above are that world's).
    private readonly BattleWorldState battle = BattleWorldState.Current;

    /// <summary>Number of enemy waves, copied from the battle input at start.</summary>
    public int numOfBattle;

    /// <summary>Index of the current wave; −1 until the first wave begins.</summary>
    public int battleIndex = -1;

    /// <summary>Fixed steps between two queued skills.</summary>
    public int skillListGap = 30;

    /// <summary>Kept in the record; nothing reads it.</summary>
    public float battleDisGap = 11f;

    /// <summary>Slot offsets (x, z) of team 1; slot 0 is the front, the others extend towards −x.</summary>
    public float[,] formation1 = { { 0f, 0f }, { -1.5f, 2.2f }, { -3f, -1.1f }, { -4.5f, 1f }, { -6f, -0.1f } };

    /// <summary>Slot offsets (x, z) of the enemy; slot 0 is the front, the others extend towards +x.</summary>
    public float[,] formation2 = { { 0f, 0f }, { 1.5f, 2.2f }, { 3f, -1.1f }, { 4.5f, 1f }, { 6f, -0.1f } };

    /// <summary>World z of the battle line.</summary>
    public float battleZ = 6f;

    /// <summary>x distance from a wave point to the enemy's front slot.</summary>
    public float distanceOfBattle = 12f;

    /// <summary>Half of it: the middle of the field.</summary>
    public float halfDistanceOfBattle = 6f;

    /// <summary>World x of each wave point (set by the stage building).</summary>
    public float[] playePointX = new float[3];

    /// <summary>Battle logic paused; every pause routine sets it to its own argument (the last call wins).</summary>
    public bool isPause;

    /// <summary>Slow motion on.</summary>
    public bool isSlow;

    /// <summary>The battle state.</summary>
    public BattleState bState = BattleState.Start;

    /// <summary>Outcome of the battle.</summary>
    public bool isWin = true;

    /// <summary>Auto battle, copied from the battle input at start.</summary>
    public bool isAutoBattle;

    /// <summary>Stage buffs, copied from the battle input at start; applied at every wave start.</summary>
    public List<BattleData.stageBuff>? stageBuffs;

    /// <summary>Rage pools: entry 0 team 1's, entry 1 team 2's; filled on wake.</summary>
    public List<Dictionary<Profession, int>> nuqi = new();

    /// <summary>Every unit created for the player's side at set-up (hero first); never shrinks.</summary>
    public List<RoleBase> team1All = new();

    /// <summary>Every enemy unit created at set-up, wave by wave; never shrinks.</summary>
    public List<RoleBase> team2All = new();

    /// <summary>The player's hero; none when the input has none.</summary>
    public Hero? hero1;

    /// <summary>The living units of the player's side.</summary>
    public List<RoleBase> team1 = new();

    /// <summary>One entry per wave: that wave's enemy hero, or none.</summary>
    public List<Hero?> hero2 = new();

    /// <summary>Slot w holds wave w's living units; slots past the waves stay none.</summary>
    public List<RoleBase>?[] team2 = new List<RoleBase>?[10];

    /// <summary>Engine time scale chosen by slow motion.</summary>
    public float timeScale = 1f;

    /// <summary>Whole part of 1 / <see cref="timeScale"/>; nothing reads it.</summary>
    public int timeCount = 1;

    /// <summary>Double animation speed on.</summary>
    public bool is2X;

    /// <summary>Kept in the record; nothing reads it.</summary>
    public bool isPauseAll;

    /// <summary>Line-up countdown in fixed steps.</summary>
    public int ccc;

    /// <summary>Every unit of the wave has reached its place.</summary>
    public bool isReadyBattle;

    /// <summary>Skill-queue step counters.</summary>
    public int fixUpdateCount1 = 45;

    public int fixUpdateCount2 = 45;

    /// <summary>The stage's boss point and camera point, when the stage has them.</summary>
    public Transform? bossPoint;

    public Transform? cameraPoint;

    /// <summary>The stage's animated decorations; none when the stage has none.</summary>
    public List<BossTx>? bossTxs;

    /// <summary>Units counted as arrived in the current march.</summary>
    public int moveCount;

    /// <summary>Shadow-master entrances under way; nothing reads it.</summary>
    public int fangsheCount;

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
}
