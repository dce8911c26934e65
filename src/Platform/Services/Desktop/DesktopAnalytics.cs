/*
 * Turns each analytics or attribution call into a ServiceJournal record on the caller's own thread
 * and keeps no state between calls. While the journal is switched off, the calls leave no trace.
 */
namespace Platform.Sdk.Desktop;

/// <summary>The analytics library on the desktop: dependencies are always there; everything sent is journaled.</summary>
public sealed class DesktopFirebase : IFirebaseAnalytics
{
    private const string Service = "firebase";

    public DependencyStatus CheckDependencies() => DependencyStatus.Available;

    public Task FixDependenciesAsync() => Task.CompletedTask;

    public void SetAnalyticsCollectionEnabled(bool enabled) => ServiceJournal.Write(Service, "SetAnalyticsCollectionEnabled", ("enabled", enabled));

    public void SetUserProperty(string name, string value) => ServiceJournal.Write(Service, "SetUserProperty", ("name", name), ("value", value));

    public void SetUserId(string userId) => ServiceJournal.Write(Service, "SetUserId", ("userId", userId));

    public void LogEvent(string name) => ServiceJournal.Write(Service, "LogEvent", ("event", name));

    /// <summary>
    /// The parameter's name is stored as a value, not as a key: Write merges the pairs into one
    /// record, where a parameter named "time" would overwrite that field.
    /// </summary>
    public void LogEvent(string name, string parameterName, string parameterValue) =>
        ServiceJournal.Write(Service, "LogEvent", ("event", name), ("parameter", parameterName), ("value", parameterValue));

    /// <summary>
    /// The number stays a JSON number: 5 is written as 5, where the text overload writes "5".
    /// </summary>
    public void LogEvent(string name, string parameterName, int parameterValue) =>
        ServiceJournal.Write(Service, "LogEvent", ("event", name), ("parameter", parameterName), ("value", parameterValue));
}

/// <summary>The attribution SDK on the desktop: events are journaled.</summary>
public sealed class DesktopAttribution : IAttributionSdk
{
    public void SendEvent(string eventName, string eventData) =>
        ServiceJournal.Write("kochava", "SendEvent", ("event", eventName), ("data", eventData));
}
