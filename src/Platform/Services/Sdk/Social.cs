namespace Platform.Sdk;

/// <summary>One achievement of the local user as the social service lists it.</summary>
public sealed record AchievementEntry(string Id, double PercentCompleted, bool Completed);

/// <summary>
/// The engine's social API: the local user, one leaderboard, achievements and the service's
/// own screens. Completions may arrive on any thread; callers bring them back to the main thread.
/// </summary>
public interface ISocialPlatform
{
    /// <summary>The local user's display name; empty before a successful authentication.</summary>
    string LocalUserName { get; }

    /// <summary>The local user's id, opaque text; empty before a successful authentication.</summary>
    string LocalUserId { get; }

    void Authenticate(Action<bool> done);

    void ReportScore(long score, string board, Action<bool> done);

    void ReportProgress(string achievementId, double percent, Action<bool> done);

    /// <summary>The list may be empty or null (the service had none to give).</summary>
    void LoadAchievements(Action<AchievementEntry[]?> done);

    void ShowLeaderboardUI();

    void ShowAchievementsUI();
}

/// <summary>Play Games as a social platform, with its debug switch, activation and sign-out.</summary>
public interface IPlayGamesPlatform : ISocialPlatform
{
    bool DebugLogEnabled { get; set; }

    /// <summary>Makes this platform the engine's active social platform.</summary>
    void Activate();

    void SignOut();
}

/// <summary>
/// The active social platform; until Play Games is activated, one that refuses everything.
/// The world's: a platform activated in one world is not another's.
/// </summary>
public static class Social
{
    private static readonly WorldSlot<ISocialPlatform> Current = new();

    public static ISocialPlatform Active
    {
        get => Current.Value ??= new NoSocialPlatform();
        set => Current.Value = value;
    }

    /// <summary>Back to the platform that refuses everything (tests).</summary>
    public static void Reset() => Current.Value = null;
}

/// <summary>The engine's social API before any service is active: requests fail at once, screens show nothing.</summary>
public sealed class NoSocialPlatform : ISocialPlatform
{
    public string LocalUserName => string.Empty;

    public string LocalUserId => string.Empty;

    public void Authenticate(Action<bool> done) => done(false);

    public void ReportScore(long score, string board, Action<bool> done) => done(false);

    public void ReportProgress(string achievementId, double percent, Action<bool> done) => done(false);

    public void LoadAchievements(Action<AchievementEntry[]?> done) => done(null);

    public void ShowLeaderboardUI()
    {
    }

    public void ShowAchievementsUI()
    {
    }
}
