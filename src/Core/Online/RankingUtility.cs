using System.Globalization;
using Dabuger;
using Platform;
using Platform.Sdk;

/// <summary>
/// The scripts' gateway to the social service's one leaderboard ("score") and its achievements.
/// The screens, the score report and the progress report are open only after a successful
/// authentication (or <see cref="SetSuccessAuth"/>); outcomes are only logged.
/// </summary>
public static class RankingUtility
{
    public const string leaderboardID = "score";

    // Signed in to the social service in this world (a fresh world starts signed out).
    private static readonly PerWorld<AuthState> AuthStates = new();

    public static bool successAuth { get => AuthStates.Value.Success; set => AuthStates.Value.Success = value; }

    // The report completions, made once and reused; each call brings its answer back to the
    // main thread of the caller.
    private static readonly Action<bool> ScoreDone = ok => EngineLog.Info(ok ? "スコア報告は成功しました" : "スコア報告は失敗しました");
    private static readonly Action<bool> FullAchievementDone = ok => EngineLog.Info(ok ? "アチーブメント報告は成功しました" : "アチーブメント報告は失敗しました");
    private static readonly Action<bool> ProgressDone = ok => Dabug.Log(ok ? "アチーブメント報告は成功しました" : "アチーブメント報告は失敗しました");

    /// <summary>Called with the argument handed to <see cref="LoadAchievements"/> once the list is in.</summary>
    public delegate void LoadAchievementsHandler(int handlerArgument);

    public static void Auth() => Social.Active.Authenticate(MainThreadHandlers.Back<bool>(ProcessAuthentication));

    public static void SetSuccessAuth(bool isSuccess) => successAuth = isSuccess;

    public static void ShowLeaderboardUI()
    {
        if (successAuth)
        {
            Social.Active.ShowLeaderboardUI();
        }
    }

    public static void ShowAchievementsUI()
    {
        if (successAuth)
        {
            Social.Active.ShowAchievementsUI();
        }
    }

    public static void ReportScoreNormal(long score)
    {
        if (!successAuth)
        {
            return;
        }

        EngineLog.Info("スコア " + score.ToString(CultureInfo.InvariantCulture) + " を次の Leaderboard に報告します。" + leaderboardID);
        Social.Active.ReportScore(score, leaderboardID, MainThreadHandlers.Back(ScoreDone));
    }

    public static void ReportAchievementLevelUp(string achievementID, double progress)
    {
        if (!successAuth)
        {
            return;
        }

        Dabug.Log("アチーブメント" + achievementID + " を送信します。" + progress.ToString(CultureInfo.InvariantCulture));
        Social.Active.ReportProgress(achievementID, progress, MainThreadHandlers.Back(ProgressDone));
    }

    public static void ReportAchievementScore(string achievementID)
    {
        EngineLog.Info("アチーブメント" + achievementID + " を送信します。");
        Social.Active.ReportProgress(achievementID, 100.0, MainThreadHandlers.Back(FullAchievementDone));
    }

    public static void LoadAchievements(LoadAchievementsHandler? handler, int handlerArg)
    {
        Social.Active.LoadAchievements(MainThreadHandlers.Back<AchievementEntry[]?>(list =>
        {
            foreach (var a in list ?? [])
            {
                EngineLog.Info(a.Id + ": percent = " + a.PercentCompleted.ToString(CultureInfo.InvariantCulture) + ", completed = " + (a.Completed ? "True" : "False"));
            }

            handler?.Invoke(handlerArg);
        }));
    }

    private static void ProcessAuthentication(bool success)
    {
        successAuth = success;
        EngineLog.Info(success ? "Authenticated, checking achievements" : "Failed to authenticate");
    }

    private sealed class AuthState
    {
        internal bool Success;
    }
}
