/*
 * Drives RankingUtility from C# and from Lua against a recording Play Games fake, and checks both
 * the calls that reach the service and the log lines and script callbacks that come back. Each
 * test case gets its own ServicesWorld, and the constructor activates the fake as the social
 * platform. The gate is the static RankingUtility.successAuth, set directly through SetSuccessAuth
 * or as the outcome of Auth. Answers come back through Completions, so a test calls Settle before
 * it asserts on their effects.
 */
using Platform;
using Platform.Sdk;

namespace Core.Tests.Online;

public sealed class RankingUtilityTests : IDisposable
{
    private readonly ServicesWorld w = new();

    /// <summary>
    /// Without activation the operations would not reach the fake. It also leaves an entry in the
    /// fake's Calls, which tests that compare the list have to clear or skip.
    /// </summary>
    public RankingUtilityTests() => w.PlayGames.Activate();

    public void Dispose() => w.Dispose();

    // Each operation with the gate off and on → the service call and the log line (prefix E:
    // engine log, D: the switchable log). The two ungated operations go out either way.
    [Theory]
    [InlineData(false, "RankingUtility.ReportScoreNormal(500)", "", "")]
    [InlineData(true, "RankingUtility.ReportScoreNormal(500)", "ReportScore 500 score", "スコア 500 を次の Leaderboard に報告します。score|スコア報告は成功しました")]
    [InlineData(true, "RankingUtility.ReportScoreNormal(4294967296123)", "ReportScore 4294967296123 score", "スコア 4294967296123 を次の Leaderboard に報告します。score|スコア報告は成功しました")]
    [InlineData(true, "RankingUtility.ReportScoreNormal(-2147483649.9)", "ReportScore -2147483649 score", "スコア -2147483649 を次の Leaderboard に報告します。score|スコア報告は成功しました")]
    [InlineData(false, "RankingUtility.ShowLeaderboardUI()", "", "")]
    [InlineData(true, "RankingUtility.ShowLeaderboardUI()", "ShowLeaderboardUI", "")]
    [InlineData(false, "RankingUtility.ShowAchievementsUI()", "", "")]
    [InlineData(true, "RankingUtility.ShowAchievementsUI()", "ShowAchievementsUI", "")]
    [InlineData(false, "RankingUtility.ReportAchievementLevelUp('ach_1', 50)", "", "")]
    [InlineData(true, "RankingUtility.ReportAchievementLevelUp('ach_1', 50)", "ReportProgress ach_1 50", "アチーブメントach_1 を送信します。50|アチーブメント報告は成功しました")]
    [InlineData(true, "RankingUtility.ReportAchievementLevelUp('ach_1', 12.5)", "ReportProgress ach_1 12.5", "アチーブメントach_1 を送信します。12.5|アチーブメント報告は成功しました")]
    [InlineData(false, "RankingUtility.ReportAchievementScore('ach_2')", "ReportProgress ach_2 100", "アチーブメントach_2 を送信します。|アチーブメント報告は成功しました")]
    [InlineData(true, "RankingUtility.ReportAchievementScore('ach_2')", "ReportProgress ach_2 100", "アチーブメントach_2 を送信します。|アチーブメント報告は成功しました")]
    public void GatedAndOpenOperations(bool signedIn, string call, string serviceCall, string logLines)
    {
        // Drops what activation recorded, so the comparison below covers the scripted call alone.
        w.PlayGames.Calls.Clear();
        RankingUtility.SetSuccessAuth(signedIn);
        // The answer comes from a worker thread, so the result line appears only once Settle has
        // waited for the worker and run the frames.
        w.Completions.OnWorker = true;
        // Going through Lua covers the number conversion too: 4294967296123 must survive although
        // it exceeds 32 bits, and -2147483649.9 must lose its fraction towards zero, giving
        // -2147483649 and not -2147483650.
        w.L.DoString("import('RankingUtility') " + call);
        w.Settle();

        // An empty string in the row stands for no call. Comparing whole lists also catches a call
        // sent twice.
        Assert.Equal(serviceCall.Length == 0 ? [] : [serviceCall], w.PlayGames.Calls);
        var expected = logLines.Length == 0 ? [] : logLines.Split('|');
        // The filter drops unrelated engine messages but keeps order, so the progress line must
        // come before the result line.
        Assert.Equal(expected, w.Log.Messages().Where(m => m.Contains("スコア", StringComparison.Ordinal) || m.Contains("アチーブメント", StringComparison.Ordinal)));
    }

    [Fact]
    public void FailedReportsAreLoggedAndTheProgressLinesUseTheSwitchableLog()
    {
        w.PlayGames.ReportAnswer = false;
        RankingUtility.SetSuccessAuth(true);
        RankingUtility.ReportScoreNormal(1);
        RankingUtility.ReportAchievementScore("a");
        w.Settle();
        Assert.True(w.Log.Contains("スコア報告は失敗しました", LogLevel.Info));
        Assert.True(w.Log.Contains("アチーブメント報告は失敗しました", LogLevel.Info));

        // With the switch off the report must still be sent; only its progress line goes missing.
        Dabuger.Dabug.isEnable = false;
        RankingUtility.ReportAchievementLevelUp("b", 10);
        w.Settle();
        // Skip(1) passes over the entry left by activation, since this test does not clear the
        // list. ReportAchievementScore takes no percentage and is sent as 100.
        Assert.Equal(["ReportScore 1 score", "ReportProgress a 100", "ReportProgress b 10"], w.PlayGames.Calls.Skip(1));
        // The id in the prefix matters: the line for "a" was written while the switch was still on
        // and must not match.
        Assert.DoesNotContain(w.Log.Messages(), m => m.StartsWith("アチーブメントb", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, true, "Authenticated, checking achievements")]
    [InlineData(false, false, "Failed to authenticate")]
    public void AuthSetsTheGateToItsOutcome(bool succeeds, bool gate, string line)
    {
        // The gate starts at the opposite of the expected value, so an Auth that never wrote it
        // would fail in both rows.
        RankingUtility.SetSuccessAuth(!gate);
        w.PlayGames.AuthAnswer = succeeds ? Fakes.Answer.Succeed : Fakes.Answer.Fail;
        w.L.DoString("import('RankingUtility') RankingUtility.Auth()");
        w.Settle();
        Assert.Equal(gate, RankingUtility.successAuth);
        Assert.True(w.Log.Contains(line, LogLevel.Info));
    }

    [Fact]
    public void LoadAchievementsLogsTheListInOrderThenCallsTheHandlerOnce()
    {
        w.PlayGames.Achievements =
        [
            new AchievementEntry("first", 100, true),
            new AchievementEntry("second", 12.5, false),
            new AchievementEntry("third", 0, false),
        ];
        // The handler appends to got, so the length of got counts its calls and got[1] shows the
        // argument it was given.
        w.L.DoString("""
            import('RankingUtility') import('DelegateFactory')
            got = {}
            RankingUtility.LoadAchievements(function(arg) got[#got + 1] = arg end, 7)
            """);
        w.Settle();
        Assert.Equal(
            ["first: percent = 100, completed = True", "second: percent = 12.5, completed = False", "third: percent = 0, completed = False"],
            w.Log.Messages().Where(m => m.Contains(": percent = ", StringComparison.Ordinal)));
        // Lua numbers come back as doubles, hence 1.0 and 7.0.
        Assert.Equal(new object?[] { 1.0, 7.0 }, w.L.DoString("return #got, got[1]"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEmptyOrAbsentListStillCallsTheHandlerOnceThroughTheFactoryDelegate(bool empty)
    {
        w.PlayGames.Achievements = empty ? [] : null;
        // The 7.9 must arrive as 7, and the second load, with a nil handler, must neither raise an
        // error nor add to got.
        w.L.DoString("""
            import('RankingUtility') import('DelegateFactory')
            got = {}
            local h = DelegateFactory.RankingUtility_LoadAchievementsHandler(function(arg) got[#got + 1] = arg end)
            RankingUtility.LoadAchievements(h, 7.9)
            RankingUtility.LoadAchievements(nil, 1)
            """);
        w.Settle();
        Assert.Equal(new object?[] { 1.0, 7.0 }, w.L.DoString("return #got, got[1]"));
        Assert.DoesNotContain(w.Log.Messages(), m => m.Contains(": percent = ", StringComparison.Ordinal));
    }

    [Fact]
    public void ABadArgumentIsAScriptError()
    {
        var error = w.World.LuaError("import('RankingUtility') RankingUtility.ReportScoreNormal('lots')");
        Assert.Contains("bad argument #1 to 'ReportScoreNormal' (number expected, got string)", error, StringComparison.Ordinal);
    }
}
