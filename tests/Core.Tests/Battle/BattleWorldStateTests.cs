using Battle;
using Core.Tests.Battle.Units;
using Platform;

namespace Core.Tests.Battle;

/// <summary>
/// The battle's statics are the world's: two hosts in two flows that run at the same time each
/// have their own director, generator, roster, pending revivals and result flag, a unit keeps
/// its own world's battle state, and a host made in a world takes the battle's settings (the
/// seed) over but none of what that world's battle made.
/// </summary>
public sealed class BattleWorldStateTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task TwoBattlesInTwoFlowsKeepTheirDirectorGeneratorAndRosterApart()
    {
        var mine = World.Current;
        using var meet = new Barrier(2);

        Task<string> Flow(int seed) => Task.Run(() =>
        {
            _ = new HeadlessHost(0.02f);
            BattleRandom.Seed = seed;
            var director = new GameObject("BattleManager").AddComponent<BattleManager>();
            var unit = BareUnit.Make("u" + seed);
            RoleBase.allRoleList.Add(unit);
            SkillActive.UsingDeadReliveCount = seed;
            BattleManager.isHaveBattleResult = seed == 1;

            // Both battles stand here at once, then each reads its own.
            Assert.True(meet.SignalAndWait(Patience));
            var draw = BattleManager.battleRandom!.Next(0, 1000);
            var seen = string.Join(
                ",",
                ReferenceEquals(BattleManager.Instance, director),
                RoleBase.allRoleList.Count,
                ReferenceEquals(RoleBase.allRoleList[0], unit),
                ReferenceEquals(unit.battle, BattleWorldState.Current),
                draw == new BattleRandom(seed).Next(0, 1000),
                SkillActive.UsingDeadReliveCount,
                BattleManager.isHaveBattleResult);
            Assert.True(meet.SignalAndWait(Patience));

            // A host made in this world: the seed goes on, the battle's state starts afresh.
            _ = new HeadlessHost(0.02f);
            return seen + "|" + string.Join(
                ",",
                BattleRandom.Seed,
                BattleManager.Instance is null,
                RoleBase.allRoleList.Count,
                SkillActive.UsingDeadReliveCount,
                BattleManager.isHaveBattleResult);
        });

        var results = await Task.WhenAll(Flow(1), Flow(2));

        Assert.Equal("True,1,True,True,True,1,True|1,True,0,0,False", results[0]);
        Assert.Equal("True,1,True,True,True,2,False|2,True,0,0,False", results[1]);
        Assert.Same(mine, World.Current);
    }
}
