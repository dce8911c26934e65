/*
 * Checks that SDKManager puts the service managers together on one host object, and that answers
 * from the SDK libraries reach their handlers on the main thread. SDKManager.Instance gives the
 * host, Init adds the managers, a world step starts the sign-in manager, and Settle waits for
 * workers and runs the frames that deliver what they posted. The fakes of ServicesWorld record the
 * calls and choose the answers. The debug list is tested apart from the managers, with plain
 * threads writing to it.
 */
using Core.Tests.Online.Fakes;
using Platform;
using Platform.Ui;

namespace Core.Tests.Online;

public sealed class SdkManagerTests : IDisposable
{
    private readonly ServicesWorld w = new();

    public void Dispose()
    {
        SDKManager.instance = null;
        IAPManager.Instance = null;
        w.Dispose();
    }

    [Fact]
    public void InitAddsTheThreeManagersInOrderOnceAndTheAttributionObject()
    {
        // The lower-case field holds the current manager and may be null; reading the Instance
        // property then yields a host, so the test starts from a new one.
        SDKManager.instance = null;
        var host = SDKManager.Instance;
        host.Init();
        host.Init();

        var kinds = host.GameObject.GetComponents<MonoBehaviour>().Select(c => c.GetType()).ToArray();
        // The list is compared in order and in full, so a changed order of adding or a second set
        // from the repeated Init fails here.
        Assert.Equal([typeof(SDKManager), typeof(LoginManager), typeof(IAPManager), typeof(AnalyticsManager)], kinds);
        Assert.Single(w.Log.Messages(LogLevel.Info), m => m == "MyInitSdkScripts");
        Assert.True(w.Log.Contains("SDKManager.Init has already run", LogLevel.Warning));

        // The analytics start-up ran inside Init; the sign-in manager starts with the next frame.
        Assert.Contains("UserId uber_user_510", w.Firebase.Calls);
        Assert.Null(LoginManager.Instance);
        w.World.Step();
        Assert.NotNull(LoginManager.Instance);
        Assert.Single(w.Facebook.Calls, c => c.StartsWith("Init", StringComparison.Ordinal));
        w.Settle();
    }

    /// <summary>
    /// Every handler handed to a library runs on the main thread even when the library answers
    /// on a worker: the script callbacks, the achievement handler and the report log lines.
    /// </summary>
    [Fact]
    public void EveryHandlerRunsOnTheMainThreadWhenTheLibrariesAnswerOnWorkers()
    {
        var threads = new System.Collections.Concurrent.ConcurrentQueue<(string, int)>();
        // Fragments of lines written by handlers, not by the requests: "スコア報告" is in the result
        // line but not in the progress line "スコア 500 を…".
        string[] handlerLines = ["スコア報告", "アチーブメント報告", "Authenticated", "aToken.", "Hi: ", "GoogleSignIn", "User cancelled login", ": percent = "];
        // This test's world only: the engine log is the process's, and other tests write the same lines side by side.
        var world = World.Current;
        using var sink = EngineLog.AddSink(e =>
        {
            if (ReferenceEquals(World.Current, world) && handlerLines.Any(h => e.Message.Contains(h, StringComparison.Ordinal)))
            {
                threads.Enqueue((e.Message, Environment.CurrentManagedThreadId));
            }
        });
        // Set before Init, so that answers to start-up requests can come from workers as well.
        w.Completions.OnWorker = true;
        w.PlayGames.Achievements = [new("a", 5, false)];
        SDKManager.instance = null;
        SDKManager.Instance.Init();
        w.World.Step();
        w.L.DoString("""
            import('LoginManager') import('RankingUtility')
            RankingUtility.Auth()
            LoginManager.Instance:SignIn(1)
            RankingUtility.ReportScoreNormal(3000000000)
            RankingUtility.ReportAchievementLevelUp('a', 5)
            RankingUtility.ReportAchievementScore('b')
            RankingUtility.LoadAchievements(function(arg) record('achievements ' .. arg) end, 3)
            """);
        w.Settle();
        LuaConfigInfo.loginType = 2;
        w.Facebook.LoginAnswer = Answer.Succeed;
        LoginManager.Instance!.SignIn(3);
        w.Settle();
        // One Settle waits for workers once and then runs two frames; work that those frames hand
        // to a worker needs another round.
        w.Settle();
        w.Facebook.LoginAnswer = Answer.Cancel;
        LoginManager.Instance!.SignIn(3);
        w.Settle();

        // Three sign-ins and one achievement load make four script callbacks.
        Assert.Equal(4, w.Callbacks.Count);
        Assert.Contains(w.Callbacks, c => c.Line == "achievements 3");
        Assert.All(w.Callbacks, c => Assert.Equal(w.MainThreadId, c.Thread));
        // Assert.All passes on an empty collection, so this minimum proves that handler lines were
        // captured at all.
        Assert.True(threads.Count >= 8, string.Join("\n", threads));
        Assert.All(threads, t => Assert.Equal(w.MainThreadId, t.Item2));
    }

    [Fact]
    public void TheDebugListTakesLinesFromManyThreads()
    {
        UIDebugList.Clear();
        var writers = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            for (var n = 0; n < 50; n++)
            {
                UIDebugList.Log($"t{i} {n}");
            }
        })).ToArray();
        foreach (var t in writers)
        {
            t.Start();
        }

        foreach (var t in writers)
        {
            t.Join();
        }

        // The four writers add 200 lines in total, and the list must end up full at MaxLines. The
        // pattern below rejects null or garbled entries.
        Assert.Equal(UIDebugList.MaxLines, UIDebugList.Entries.Length);
        Assert.All(UIDebugList.Entries, e => Assert.Matches(@"^t\d \d+$", e));
    }
}
