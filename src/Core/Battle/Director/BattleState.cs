namespace Battle;

/// <summary>The battle phase (the director's <see cref="BattleManager.bState"/>).</summary>
public enum BattleState
{
    /// <summary>A wave is being set up (inside <see cref="BattleManager.newBattle"/>).</summary>
    Start = 0,

    /// <summary>The march: units walk to their places; nobody fights.</summary>
    Move = 1,

    /// <summary>The fight of the current wave.</summary>
    Battle = 2,

    /// <summary>The battle has its result; units turn to their win or lose states.</summary>
    End = 3,
}
