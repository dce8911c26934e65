using System.Collections.Concurrent;

namespace Platform.Sdk.Desktop;

/// <summary>
/// Play Games on the desktop: authentication signs in the development account; scores,
/// progress and screen requests are journaled. Achievements list the progress reported in this
/// run. Every completion arrives on a worker thread.
/// </summary>
public sealed class DesktopPlayGames : IPlayGamesPlatform
{
    private const string Service = "playgames";
    private readonly ConcurrentDictionary<string, double> progress = new(StringComparer.Ordinal);
    private volatile DesktopAccount? account;

    public bool DebugLogEnabled { get; set; }

    public string LocalUserName => account?.Name ?? string.Empty;

    public string LocalUserId => account?.Id ?? string.Empty;

    public void Activate()
    {
        Social.Active = this;
        ServiceJournal.Write(Service, "Activate", ("debugLog", DebugLogEnabled));
    }

    public void Authenticate(Action<bool> done)
    {
        // Read here, so a broken settings file is reported to the caller's log at once.
        var signedIn = DesktopAccount.Load();
        ServiceJournal.Answer(() =>
        {
            account = signedIn;
            ServiceJournal.Write(Service, "Authenticate", ("success", signedIn is not null), ("id", signedIn?.Id));
            done(signedIn is not null);
        });
    }

    public void ReportScore(long score, string board, Action<bool> done)
    {
        ServiceJournal.Write(Service, "ReportScore", ("score", score), ("board", board));
        var signedIn = account is not null;
        ServiceJournal.Answer(() => done(signedIn));
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> done)
    {
        ServiceJournal.Write(Service, "ReportProgress", ("achievement", achievementId), ("percent", percent));
        var signedIn = account is not null;
        if (signedIn)
        {
            progress.AddOrUpdate(achievementId, percent, (_, old) => Math.Max(old, percent));
        }

        ServiceJournal.Answer(() => done(signedIn));
    }

    public void LoadAchievements(Action<AchievementEntry[]?> done)
    {
        ServiceJournal.Write(Service, "LoadAchievements");
        var list = progress.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => new AchievementEntry(p.Key, p.Value, p.Value >= 100.0)).ToArray();
        ServiceJournal.Answer(() => done(list));
    }

    public void ShowLeaderboardUI() => ServiceJournal.Write(Service, "ShowLeaderboardUI");

    public void ShowAchievementsUI() => ServiceJournal.Write(Service, "ShowAchievementsUI");

    public void SignOut()
    {
        account = null;
        ServiceJournal.Write(Service, "SignOut");
    }
}
