using Platform;
using Platform.Lua;
using Platform.Ui;

namespace Battle;

/// <summary>
/// What the battle holds of one world: the director and its records, the battle's generator,
/// the UI panel and cameras, the roster and the live strikes, the pending revivals, the drop
/// boxes, the marker, the popup texts, the scripts' callback table and the delayed calls. The
/// battle's static API (<see cref="BattleManager.Instance"/>, <see cref="RoleBase.allRoleList"/>,
/// ...) reads and writes the current world's; a fresh world (a host's start, the state reset)
/// starts from a fresh one, so two battles in two worlds do not see each other.
/// <para>
/// A unit, an effect, a state or a skill belongs to the world it was made in and keeps a
/// reference to that world's battle state: the battle step never looks the world up per unit.
/// </para>
/// </summary>
internal sealed class BattleWorldState
{
    private static readonly PerWorld<BattleWorldState> Slot = new();

    /// <summary>A drawing function over this world's generator, made once: targeting hands it to the pure choices.</summary>
    internal readonly SkillTargeting.Draw Draw;

    internal BattleManager? manager;
    internal BattleData? battleData;
    internal BattleResults? battleResults;
    internal bool isHaveBattleResult;
    internal bool isDebug;
    internal GameObject? bossHp;
    internal BattleRandom? battleRandom;
    internal UIPanel? battleUIPanel;
    internal Camera? battleUICamera;

    internal BattleCamera? camera;
    internal Camera? myCamera;
    internal PressAreaEffect? curEff;

    internal string missText1 = "";
    internal string missText2 = "";

    internal LuaTable? calLua;
    internal LuaTable? helperCalLua;

    // Callback names already reported as unreachable (logged once, not every frame).
    internal readonly List<string> Reported = new();

    internal readonly List<RoleBase> Roles = new();
    internal readonly List<Teleport> Teleports = new();
    internal int usingDeadReliveCount;

    internal GameObject? itemUI;
    internal readonly List<DropBox> DropBoxes = new();

    internal TimeDelay? timeDelay;

    public BattleWorldState() => Draw = (min, max) => battleRandom?.Next(min, max) ?? min;

    /// <summary>The current world's battle state.</summary>
    internal static BattleWorldState Current => Slot.Value;

    /// <summary>The live director of this world; none when no battle scene is live.</summary>
    internal BattleManager? Director => manager is not null && EngineObject.IsAlive(manager) ? manager : null;

    /// <summary>The live camera rig of this world, or none.</summary>
    internal BattleCamera? Camera => camera is not null && EngineObject.IsAlive(camera) ? camera : null;

    /// <summary>The battle camera of this world, or none.</summary>
    internal Camera? MyCamera => myCamera is not null && EngineObject.IsAlive(myCamera) ? myCamera : null;
}

/// <summary>
/// The battle's settings: what a tool or a test sets before its host makes its world (the seed
/// of the next battle above all) goes on in that world; <see cref="EngineState.Reset"/> puts
/// them back to their start.
/// </summary>
internal sealed class BattleSettings : ICarriedState
{
    private static readonly PerWorld<BattleSettings> Slot = new();

    internal int? seed;
    internal string uiPath = "Arts/BattleRes/BattleUI/";
    internal float markerZ = 5f;
    internal Func<float> delayClock = () => Time.CurrentTime;

    // The debug battle's roster.
    internal int debugBattleType = 1;
    internal string debugStageId = "S3";
    internal string[] debugHero1 = ["H10013000", "1", "5", "15", "9", "3", "6"];
    internal string[] debugHeroTalent1 = ["T101"];
    internal string[,] debugArr1 = { { "S10120000", "10", "5", "15", "9", "3", "6" } };
    internal string[] debugHero2 = ["", "1", "15000", "15", "9", "3", "6"];
    internal string[,] debugArr2 = { { "S10021000", "100", "10000", "15", "9", "3", "6" } };

    /// <summary>The current world's settings.</summary>
    internal static BattleSettings Current => Slot.Value;

    public object CarryOver()
    {
        var copy = (BattleSettings)MemberwiseClone();

        // The roster arrays are copied so a change in one world leaves the other's as it was.
        copy.debugHero1 = (string[])debugHero1.Clone();
        copy.debugHeroTalent1 = (string[])debugHeroTalent1.Clone();
        copy.debugArr1 = (string[,])debugArr1.Clone();
        copy.debugHero2 = (string[])debugHero2.Clone();
        copy.debugArr2 = (string[,])debugArr2.Clone();
        return copy;
    }
}
