namespace BattleSim;

/// <summary>The battle random's seed for the next battle, through the director's one seed setting.</summary>
internal static class BattleSeed
{
    public static void Set(int seed) => Battle.BattleRandom.Seed = seed;
}
