namespace Desktop.Tests;

/// <summary>
/// The whole way through a battle in the real window, played by scripted pointer input: the
/// city, the stage list, a stage entry through the battle loading screen into the battle, a full
/// pause and its end, double speed, a hero special skill from its button,
/// the result screen when the battle is won, and its button back to the city. Each step waits on
/// the game's own lines (callbacks, the screens' lines) or objects; counted frames only let a
/// screen settle or a pause last, so a slow machine only takes longer.
/// </summary>
public sealed class BattlePathWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("game-battle-path-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Shot(string name) => Path.Combine(dir, name + ".png");

    [Fact]
    public void APlayerFightsAStageBattleFromTheStageListToTheResultScreenAndBackToTheCity()
    {
        var steps = Path.Combine(dir, "battle.txt");
        File.WriteAllLines(steps,
        [
            "wait CityButton", "click CityButton", "wait CityScreen", "log 城市 1",
            "click StageButton", "wait StagePanel", "click Stage3",
            "wait Loading_d", "log s5_lua_obj.Start", "log setBattleIndex(nil, \"1/1\")", "log setTimeStart(nil, true)",
            // Once the fight runs (its first rage), the full pause; half a second later it ends.
            "log setCurNuqi(nil", "click Pause", "log 战斗暂停", "frames 30", "shot " + Shot("paused"),
            "click Pause", "log 战斗继续", "log setTimeStart(nil, true)",
            "click Speed", "log 战斗速度 2X",
            // The summon costs 15 rage: once the pool holds that, its button calls the spearman
            // (pressed again should the hero be busy at that moment).
            "log setSkillCanUse(nil, 2, true)", "clickuntil Skill2 useHeroSkill 2 true",
            "log battleEndReal(nil", "log 战斗结算 胜利", "wait ResultBack",
            // The drop boxes left on the field fly to the item counter and count as they land.
            "log addItemNum(nil, 1)", "frames 20", "shot " + Shot("result"),
            "click ResultBack", "log 结算返回城市", "wait Loading_S", "wait CityScreen", "log 城市 2",
            "frames 10", "shot " + Shot("city"), "quit",
        ]);

        var (code, output) = DevServerProcess.RunScriptedPlayer(dir, steps, 20000, 280_000);
        Assert.True(code == 0, output);
        Assert.False(output.Contains("input: gave up", StringComparison.Ordinal), output);
        Assert.True(output.Contains("input: heard 城市 2", StringComparison.Ordinal), output);

        foreach (var name in new[] { "paused", "result", "city" })
        {
            Assert.True(File.Exists(Shot(name)), name + " was not saved:\n" + output);
        }

        // Nothing happened while the battle stood: its clock and its count of callbacks are the
        // same at the pause's two ends.
        string Heard(string start) => output.Split('\n').Single(l => l.StartsWith("input: heard " + start, StringComparison.Ordinal))["input: heard ".Length..].Trim();
        var (paused, resumed) = (Heard("战斗暂停"), Heard("战斗继续"));
        Assert.Equal(paused["战斗暂停".Length..], resumed["战斗继续".Length..]);

        // The battle's result reached the scripts and was won (the result screen names it).
        Assert.Contains("\\\"state\\\":1", Heard("battleEndReal"), StringComparison.Ordinal);
        using (var result = new Screenshot(Shot("result")))
        {
            // The board over the shaded battle, the stars the result gave lit in its top row (the
            // others dark), the green way back.
            Assert.True(Screenshot.Near(result.At(640, 475), 42, 34, 56), $"board {result.At(640, 475)}");
            Assert.True(Screenshot.Near(result.At(560, 585), 60, 112, 64), $"back button {result.At(560, 585)}");
            var stars = Heard("战斗结算")[^1] - '0';
            Assert.InRange(stars, 1, 3);
            for (var i = 0; i < 3; i++)
            {
                var x = 505 + (i * 135);
                var gold = result.Count(x - 40, 130, x + 40, 215, c => c.R > 220 && c.G > 170 && c.B < 110);
                Assert.True(i < stars ? gold > 150 : gold == 0, $"star {i + 1} of {stars}: {gold} gold pixels");
            }

            // The losses and the drops are written on the board, left and right of its middle.
            Assert.True(result.Count(330, 280, 580, 375, c => c.R > 200 && c.G > 200 && c.B > 200) > 300, "no losses listed");
            Assert.True(result.Count(780, 280, 940, 345, c => c.R > 200 && c.G > 200 && c.B > 200) > 150, "no drops listed");
        }

        using (var city = new Screenshot(Shot("city")))
        {
            Assert.True(Screenshot.Near(city.At(760, 560), 42, 74, 48), $"city background {city.At(760, 560)}");
        }
    }
}
