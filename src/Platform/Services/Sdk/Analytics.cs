namespace Platform.Sdk;

/// <summary>The analytics library's dependency states (names as the library gives them).</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavilableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdaterequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>The analytics library (Firebase): dependency check and fix, collection switch, user data, events.</summary>
public interface IFirebaseAnalytics
{
    DependencyStatus CheckDependencies();

    /// <summary>Tries to make the dependencies available; the task completes on a thread of the library's own.</summary>
    Task FixDependenciesAsync();

    void SetAnalyticsCollectionEnabled(bool enabled);

    void SetUserProperty(string name, string value);

    void SetUserId(string userId);

    void LogEvent(string name);

    void LogEvent(string name, string parameterName, string parameterValue);

    void LogEvent(string name, string parameterName, int parameterValue);
}

/// <summary>The attribution SDK (Kochava): named events with a data text.</summary>
public interface IAttributionSdk
{
    void SendEvent(string eventName, string eventData);
}

/// <summary>The analytics library's fixed names.</summary>
public static class AnalyticsNames
{
    /// <summary>The predefined user property for the sign-up method.</summary>
    public const string UserPropertySignUpMethod = "sign_up_method";
}
