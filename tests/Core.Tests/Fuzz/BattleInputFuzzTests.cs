using Battle;
using Core.Tests.Battle;
using Platform;

namespace Core.Tests.Fuzz;

/// <summary>
/// The battle input reader under broken battle tables: the shipped sample tables, each mutated
/// a few times by a seeded generator (keys dropped, values swapped for other kinds, huge or
/// fractional numbers, long lists), handed to <c>BattleLua.setBattleData</c>. Each attempt
/// either builds a battle within the limits or is refused with "battle set-up failed" and
/// leaves the previous records; nothing else may come out.
/// </summary>
public sealed class BattleInputFuzzTests : IDisposable
{
    private const int Seed = 20261227;
    private const int Attempts = 400;

    private readonly BattleWorld world = new();

    public BattleInputFuzzTests() => SceneManager.Register("BLoading", _ => { });

    public void Dispose()
    {
        SceneManager.Unregister("BLoading");
        world.Dispose();
    }

    // A Lua-side generator (an LCG), so a run repeats exactly; mutate(t, n) edits n random places of t.
    private const string Mutator = """
        local state = ...
        local function rnd(n) state = (state * 1103515245 + 12345) % 2147483648 return (state % n) + 1 end
        local junk = {
          function() return nil end, function() return "x" end, function() return 1e300 end,
          function() return -1 end, function() return 0.5 end, function() return {} end,
          function() return { 1, { 2 }, k = "v" } end, function() return true end,
          function() return print end, function() return string.rep("9", 400) end,
          function() return "2147483648" end, function() return " 12 " end, function() return 0/0 end,
        }
        local function tables(t, out, depth)
          out[#out + 1] = t
          if depth > 4 then return out end
          for _, v in pairs(t) do if type(v) == "table" then tables(v, out, depth + 1) end end
          return out
        end
        function fuzzMutate(t, n)
          for _ = 1, n do
            local all = tables(t, {}, 0)
            local target = all[rnd(#all)]
            local keys = {}
            for k in pairs(target) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
            local choice = rnd(4)
            if choice == 1 and #keys > 0 then
              target[keys[rnd(#keys)]] = junk[rnd(#junk)]()
            elseif choice == 2 and #keys > 0 then
              target[keys[rnd(#keys)]] = nil
            elseif choice == 3 then
              for i = 1, rnd(8) do target[#target + 1] = (#target > 0 and type(target[1]) == "table") and target[1] or junk[rnd(#junk)]() end
            else
              local names = { "id", "num", "hp", "curHP", "gold", "dropIcons", "talents", "otherAttr", "sourceMode", "stageId", "team2", "hero2" }
              target[names[rnd(#names)]] = junk[rnd(#junk)]()
            end
          end
          return t
        end
        """;

    [Fact]
    public void BrokenBattleTablesAreBuiltWithinTheLimitsOrRefusedCleanly()
    {
        world.L.DoString("return function(...) " + Mutator + " end")[0].As<Platform.Lua.LuaFunction>().Call((double)Seed);
        var names = (string[])["stageAuto", "stage", "arena", "worldMap", "trial", "keepHp", "noWaves"];
        var refused = 0;
        for (var i = 0; i < Attempts; i++)
        {
            var (data, results) = (BattleManager.battleData, BattleManager.battleResults);
            var name = names[i % names.Length];
            var r = world.Lua("local ok, e = pcall(Battle.BattleLua.setBattleData, fuzzMutate(Samples.Get('" + name + "'), " + (1 + (i % 3)) + ")) return ok, e");
            if (r[0] is true)
            {
                var d = BattleManager.battleData!;
                Assert.NotSame(data, d);
                Assert.True(d.numOfBattle is >= 0 and <= BattleData.MaxWaves);
                Assert.Equal(d.numOfBattle, BattleManager.battleResults!.outputNumDic2Arr.Count);
                Assert.True(d.teamData1.Count + (d.heroData1 is null ? 0 : 1) <= BattleData.MaxUnitsPerSide);
                for (var w = 0; w < d.numOfBattle; w++)
                {
                    Assert.True(d.teamData2Arr[w].Count + (d.heroData2Arr[w] is null ? 0 : 1) <= BattleData.MaxUnitsPerSide);
                }
            }
            else
            {
                refused++;
                Assert.Contains("battle set-up failed: ", Assert.IsType<string>(r[1]), StringComparison.Ordinal);
                Assert.Same(data, BattleManager.battleData);
                Assert.Same(results, BattleManager.battleResults);
            }

            world.Host.Step();
        }

        // The mutations must reach the refusals, or the test proves little.
        Assert.InRange(refused, Attempts / 10, Attempts - (Attempts / 10));
        Assert.DoesNotContain(world.Log.Messages(LogLevel.Error), m => m.Contains("battle set-up failed: NullReferenceException", StringComparison.Ordinal)
            || m.Contains("failed: InvalidCastException", StringComparison.Ordinal) || m.Contains("IndexOutOfRange", StringComparison.Ordinal));
    }
}
