/*
 * Stands in for the game-services, social, analytics and attribution SDKs. Requests are written as
 * text lines to a Calls queue that tests compare, and the answers come from values the test sets
 * beforehand. The Play Games and Facebook fakes deliver their answers through Completions, so a
 * callback may run at once, on a worker thread or, for a late answer, when the test releases it.
 * The analytics fake instead answers checks from a queue and leaves its fix task open until the
 * test completes it.
 */
using System.Collections.Concurrent;
using Platform.Sdk;

namespace Core.Tests.Online.Fakes;

/// <summary>Play Games that records every call and answers as scripted.</summary>
public sealed class FakePlayGames(Completions completions) : IPlayGamesPlatform
{
    public ConcurrentQueue<string> Calls { get; } = new();

    public Answer AuthAnswer { get; set; } = Answer.Succeed;

    public bool ReportAnswer { get; set; } = true;

    /// <summary>
    /// Null is allowed and reaches the callback as null.
    /// </summary>
    public AchievementEntry[]? Achievements { get; set; } = [];

    public string UserName { get; set; } = "Tester";

    public string UserId { get; set; } = "g-42";

    public bool DebugLogEnabled { get; set; }

    public string LocalUserName => UserName;

    public string LocalUserId => UserId;

    public void Activate()
    {
        // Records the debug flag as it stands now, so a test can tell whether it was set before
        // activation.
        Calls.Enqueue("Activate debug=" + DebugLogEnabled);
        Social.Active = this;
    }

    public void Authenticate(Action<bool> done)
    {
        Calls.Enqueue("Authenticate");
        // Read now, so changing AuthAnswer while the request is held does not alter its result. A
        // late answer counts as success; Fail and Cancel both arrive as false.
        var answer = AuthAnswer;
        completions.Run(() => done(answer is Answer.Succeed or Answer.Late), answer == Answer.Late);
    }

    public void ReportScore(long score, string board, Action<bool> done)
    {
        Calls.Enqueue($"ReportScore {score} {board}");
        var ok = ReportAnswer;
        completions.Run(() => done(ok));
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> done)
    {
        // The invariant culture keeps the line the same on every machine: 12.5 is not written as
        // 12,5.
        Calls.Enqueue($"ReportProgress {achievementId} {percent.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        var ok = ReportAnswer;
        completions.Run(() => done(ok));
    }

    public void LoadAchievements(Action<AchievementEntry[]?> done)
    {
        Calls.Enqueue("LoadAchievements");
        var list = Achievements;
        completions.Run(() => done(list));
    }

    public void ShowLeaderboardUI() => Calls.Enqueue("ShowLeaderboardUI");

    public void ShowAchievementsUI() => Calls.Enqueue("ShowAchievementsUI");

    public void SignOut() => Calls.Enqueue("SignOut");
}

/// <summary>The social SDK, recording every call; start-up, log-in and graph answers as scripted.</summary>
public sealed class FakeFacebook(Completions completions) : IFacebookSdk
{
    /// <summary>
    /// Goes into each access token the fake issues, and is public so that tests can refer to it.
    /// </summary>
    public const string SecretToken = "EAAB-secret-token-text-1234";

    public ConcurrentQueue<string> Calls { get; } = new();

    public bool Initialized { get; set; }

    /// <summary>Whether the SDK reports itself initialised once its start-up completes.</summary>
    public bool InitSucceeds { get; set; } = true;

    public Answer LoginAnswer { get; set; } = Answer.Succeed;

    public string[] Granted { get; set; } = ["public_profile", "email"];

    public GraphResult NameAnswer { get; set; } = new(null, new Dictionary<string, object?> { ["first_name"] = "Ann" });

    public Action<bool>? HideHandler { get; private set; }

    public bool IsInitialized => Initialized;

    /// <summary>
    /// Derived from the token, so whatever clears the token also ends the login.
    /// </summary>
    public bool IsLoggedIn => CurrentAccessToken is not null;

    public AccessToken? CurrentAccessToken { get; private set; }

    public void Init(Action onInitComplete, Action<bool>? onHideUnity)
    {
        Calls.Enqueue("Init hide=" + (onHideUnity is not null));
        HideHandler = onHideUnity;
        var ok = InitSucceeds;
        completions.Run(() =>
        {
            // Set before the callback, which may read IsInitialized. With InitSucceeds false the
            // callback still runs, but the SDK reports itself uninitialised.
            Initialized = ok;
            onInitComplete();
        });
    }

    public void ActivateApp() => Calls.Enqueue("ActivateApp");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> done)
    {
        Calls.Enqueue("LogIn " + string.Join(",", permissions));
        var answer = LoginAnswer;
        completions.Run(
            () =>
            {
                // The token is in place before the callback runs, and a failed or cancelled login
                // removes an earlier one. Granted is read here, at delivery, while the answer was
                // fixed at the request.
                CurrentAccessToken = answer is Answer.Succeed or Answer.Late ? new AccessToken("fb-7", Granted, SecretToken) : null;
                // Cancel gives true with no error, Fail gives false with "failed", and success
                // gives false with no error.
                done(new LoginResult(answer == Answer.Cancel, answer == Answer.Fail ? "failed" : null));
            },
            answer == Answer.Late);
    }

    public void API(string query, string method, Action<GraphResult> done)
    {
        Calls.Enqueue($"API {method} {query}");
        // Only queries starting with "/me?" get NameAnswer; a path such as "/me/picture" gets the
        // "no picture" error and no data.
        var answer = query.StartsWith("/me?", StringComparison.Ordinal) ? NameAnswer : new GraphResult("no picture", null);
        completions.Run(() => done(answer));
    }

    public void LogOut()
    {
        Calls.Enqueue("LogOut");
        CurrentAccessToken = null;
    }

    /// <summary>
    /// Missing values are written as "none", and parameters only as their count: an event "buy"
    /// with neither gives "LogAppEvent buy none none".
    /// </summary>
    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object>? parameters) =>
        Calls.Enqueue($"LogAppEvent {eventName} {valueToSum?.ToString() ?? "none"} {(parameters is null ? "none" : parameters.Count.ToString())}");
}

/// <summary>The analytics library: dependency checks answer from a script; the fix completes when the test says.</summary>
public sealed class FakeFirebase : IFirebaseAnalytics
{
    private readonly ConcurrentQueue<DependencyStatus> checks = new();

    public FakeFirebase(params DependencyStatus[] checkAnswers)
    {
        foreach (var s in checkAnswers)
        {
            checks.Enqueue(s);
        }
    }

    /// <summary>
    /// Concurrent because the follow-up to a fix adds its calls from a pool thread while the test
    /// reads.
    /// </summary>
    public ConcurrentQueue<string> Calls { get; } = new();

    /// <summary>
    /// Continuations run asynchronously, so SetResult returns to the test without running the
    /// follow-up inside it.
    /// </summary>
    public TaskCompletionSource Fix { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public DependencyStatus CheckDependencies()
    {
        // Once the scripted answers are used up, or if none were given, the check reports
        // Available.
        var s = checks.TryDequeue(out var next) ? next : DependencyStatus.Available;
        Calls.Enqueue("Check " + s);
        return s;
    }

    public Task FixDependenciesAsync()
    {
        Calls.Enqueue("Fix");
        return Fix.Task;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => Calls.Enqueue("Collection " + enabled);

    public void SetUserProperty(string name, string value) => Calls.Enqueue($"UserProperty {name}={value}");

    public void SetUserId(string userId) => Calls.Enqueue("UserId " + userId);

    public void LogEvent(string name) => Calls.Enqueue("Event " + name);

    /// <summary>
    /// The quotes show which overload was called: text gives level="5", an integer gives level=5.
    /// </summary>
    public void LogEvent(string name, string parameterName, string parameterValue) => Calls.Enqueue($"Event {name} {parameterName}=\"{parameterValue}\"");

    public void LogEvent(string name, string parameterName, int parameterValue) => Calls.Enqueue($"Event {name} {parameterName}={parameterValue}");
}

/// <summary>
/// The event data is quoted so that empty data stays visible, as in: Kochava open "".
/// </summary>
public sealed class FakeAttribution : IAttributionSdk
{
    public ConcurrentQueue<string> Calls { get; } = new();

    public void SendEvent(string eventName, string eventData) => Calls.Enqueue($"Kochava {eventName} \"{eventData}\"");
}
