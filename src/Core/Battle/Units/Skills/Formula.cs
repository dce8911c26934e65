namespace Battle;

/// <summary>
/// The odds of the early actor model (<see cref="BaseActor"/>): hit, critical hit, the passive
/// roll and the level difference. Every draw comes from the battle's one generator, so a seeded
/// battle repeats; without a battle a draw reads the low end of its range.
/// </summary>
public static class Formula
{
    /// <summary>The hit chance in percent; the early model never settled on one, so it is 0.</summary>
    public static int hitOddsFormula(BaseActor actor, object? sa, BaseActor target) => 0;

    /// <summary>Draws 1..100 and compares with the hit chance (so false; the draw is still taken, keeping the sequence).</summary>
    public static bool isHit(BaseActor actor, object? sa, BaseActor target) =>
        SkillActive.BattleDraw(1, 101) <= hitOddsFormula(actor, sa, target);

    /// <summary>A passive buff roll from 1 to 100.</summary>
    public static int passiveBuffPR() => SkillActive.BattleDraw(1, 101);

    /// <summary>Critical level over the target's level (at least 1), in whole steps, times 20.</summary>
    public static float critOddsFormula(BaseActor actor, BaseActor target) =>
        actor.critLevel / Math.Max(target.level, 1) * 20f;

    /// <summary>Draws 1..99 against the critical chance.</summary>
    public static bool isCrit(BaseActor actor, BaseActor target) =>
        SkillActive.BattleDraw(1, 100) <= critOddsFormula(actor, target);

    /// <summary>The attacker's level minus the target's, within -5..5.</summary>
    public static int getLevelDifference(BaseActor actor, BaseActor target) =>
        Math.Clamp(actor.level - target.level, -5, 5);
}
