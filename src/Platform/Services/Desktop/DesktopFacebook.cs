/*
 * Keeps a log-in session in memory: a log-in sets the token and first name, API answers from them,
 * and LogOut clears the token. Callbacks go through ServiceJournal.Answer, so they run on a pool
 * thread and an exception in them is logged, not thrown to the caller. The session fields are
 * volatile because calling and worker threads share them.
 */
using System.Security.Cryptography;

namespace Platform.Sdk.Desktop;

/// <summary>
/// The social SDK on the desktop: start-up and log-in complete on a worker thread; the log-in
/// signs in the development account with the permissions asked for and a fresh token (never
/// written anywhere). Its log-in "screen" covers the game for the time of the call.
/// </summary>
public sealed class DesktopFacebook : IFacebookSdk
{
    private const string Service = "facebook";
    private volatile bool initialized;
    private volatile AccessToken? token;
    private volatile string firstName = string.Empty;
    /// <summary>
    /// Called with false when the log-in covers the game and true when it ends; null if Init was
    /// given none.
    /// </summary>
    private Action<bool>? onHide;

    public bool IsInitialized => initialized;

    public bool IsLoggedIn => token is not null;

    public AccessToken? CurrentAccessToken => token;

    public void Init(Action onInitComplete, Action<bool>? onHideUnity)
    {
        // The first non-null callback stays; a later Init does not replace it.
        onHide ??= onHideUnity;
        ServiceJournal.Answer(() =>
        {
            initialized = true;
            ServiceJournal.Write(Service, "Init");
            onInitComplete();
        });
    }

    public void ActivateApp() => ServiceJournal.Write(Service, "ActivateApp");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> done)
    {
        // Copied before queueing, so a caller that changes its list afterwards does not alter the
        // permissions granted.
        var asked = permissions.ToArray();
        var account = DesktopAccount.Load();
        ServiceJournal.Answer(() =>
        {
            onHide?.Invoke(false);
            if (account is null)
            {
                // Without an account an earlier session ends too, and the result is a cancellation
                // with no error text.
                token = null;
                ServiceJournal.Write(Service, "LogInWithReadPermissions", ("permissions", asked), ("loggedIn", false));
                onHide?.Invoke(true);
                done(new LoginResult(Cancelled: true, Error: null));
                return;
            }

            // "Dev Player" gives "Dev"; a name of spaces only has no parts and is kept whole. Set
            // before the token, whose presence lets API read it.
            firstName = account.Name.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? account.Name;
            token = new AccessToken(account.Id, asked, Convert.ToHexString(RandomNumberGenerator.GetBytes(24)));
            ServiceJournal.Write(Service, "LogInWithReadPermissions", ("permissions", asked), ("loggedIn", true), ("userId", account.Id));
            onHide?.Invoke(true);
            done(new LoginResult(Cancelled: false, Error: null));
        });
    }

    public void API(string query, string method, Action<GraphResult> done)
    {
        ServiceJournal.Write(Service, "API", ("query", query), ("method", method));
        // Decided at the time of the call, so a log-out before the callback runs does not change
        // the answer. Queries match by prefix: "/me?fields=first_name,id" still returns first_name
        // alone.
        var loggedIn = token is not null;
        GraphResult result = !loggedIn
            ? new GraphResult("not logged in", null)
            : query.StartsWith("/me?fields=first_name", StringComparison.Ordinal)
                ? new GraphResult(null, new Dictionary<string, object?> { ["first_name"] = firstName })
                : query.StartsWith("/me/picture", StringComparison.Ordinal)
                    ? new GraphResult(null, new Dictionary<string, object?>())
                    : new GraphResult("the desktop stand-in answers no such query", null);
        ServiceJournal.Answer(() => done(result));
    }

    public void LogOut()
    {
        // firstName keeps its old value, but API checks the token first.
        token = null;
        ServiceJournal.Write(Service, "LogOut");
    }

    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object>? parameters) =>
        ServiceJournal.Write(Service, "LogAppEvent", ("event", eventName), ("valueToSum", valueToSum), ("parameters", parameters));
}
