using Platform;

namespace Battle;

/// <summary>
/// A battle unit: one root scene object per fighter. This file holds the fields the battle
/// input, the result tally and the script bridge read; construction, the state machine,
/// skills and buffs build on it.
/// </summary>
public abstract partial class RoleBase : MonoBehaviour
{
    /// <summary>What an enemy drops when it dies.</summary>
    public BattleData.roleDrops? myDrops;

    /// <summary>Troop count in hundredths (100 = one troop).</summary>
    public int number;

    /// <summary>Hit points of one troop member.</summary>
    public int perHP;

    /// <summary>Current hit points.</summary>
    public int curHP;

    /// <summary>The master of a pet, summon or attendant; its damage is credited to the master.</summary>
    public RoleBase? myMaster;

    /// <summary>Id given by the director; keys the result tally.</summary>
    public string? battleId;

    /// <summary>Portrait slot of an enemy soldier taken from a formation row.</summary>
    public int bigHeadIndex;

    /// <summary>The unit's design row.</summary>
    public roleData? myData;

    /// <summary>1 = the player's side, 2 = the enemy's.</summary>
    public int myTeam;

    /// <summary>The unit is dead.</summary>
    public bool isDead;

    /// <summary>The row id of the unit, for log lines.</summary>
    public string roleId => myData?.ID ?? battleId ?? Name;
}
