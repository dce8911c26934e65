namespace Platform.Sdk;

/// <summary>The social SDK's access token: whose it is and what it may read. The token text is a secret.</summary>
public sealed class AccessToken(string userId, IReadOnlyList<string> permissions, string tokenString)
{
    public string UserId { get; } = userId;

    public IReadOnlyList<string> Permissions { get; } = permissions;

    /// <summary>The bearer token; never logged or shown.</summary>
    public string TokenString { get; } = tokenString;

    public override string ToString() => "AccessToken(" + UserId + ")";
}

/// <summary>A graph request's answer: an error text, or the fields of the result.</summary>
public sealed record GraphResult(string? Error, IReadOnlyDictionary<string, object?>? ResultDictionary);

/// <summary>A log-in's answer as the SDK gives it (the sign-in reads the SDK's logged-in state instead).</summary>
public sealed record LoginResult(bool Cancelled, string? Error);

/// <summary>
/// The social SDK (Facebook): start-up, app activation, log-in with read permissions, graph
/// requests, log-out and app events. Completions may arrive on any thread.
/// </summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>Null while nobody is logged in.</summary>
    AccessToken? CurrentAccessToken { get; }

    /// <summary>Starts the SDK; <paramref name="onHideUnity"/> (may be null) gets false while the SDK's screens cover the game.</summary>
    void Init(Action onInitComplete, Action<bool>? onHideUnity);

    void ActivateApp();

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> done);

    void API(string query, string method, Action<GraphResult> done);

    void LogOut();

    void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object>? parameters);
}
