using System.Globalization;
using Platform;
using Platform.Sdk;
using Platform.Ui;

/// <summary>
/// Starts the analytics library when it wakes (dependency check, and the library's fix when
/// needed) and forwards the scripts' named events to the analytics, social-SDK and attribution
/// services. The core sends no event of its own.
/// </summary>
public class AnalyticsManager : MonoBehaviour
{
    /// <summary>The fixed analytics user id (the same for every player).</summary>
    public const string UserId = "uber_user_510";

    // The world's analytics manager.
    private static readonly WorldSlot<AnalyticsManager> Instances = new();

    public static AnalyticsManager? instance { get => Instances.Value; set => Instances.Value = value; }

    private volatile int status = (int)Platform.Sdk.DependencyStatus.UnavailableOther;

    public static AnalyticsManager? Instance => instance;

    /// <summary>The last dependency check's result; written by the fix's follow-up on the library's thread.</summary>
    public Platform.Sdk.DependencyStatus dependencyStatus
    {
        get => (Platform.Sdk.DependencyStatus)status;
        set => status = (int)value;
    }

    private static IFirebaseAnalytics Firebase => PlatformSdks.Firebase;

    public void MyInit()
    {
        Instances.Claim(this);
        InitFireBase();
    }

    /// <summary>
    /// Checks the dependencies; when they are missing, asks the library to fix them and checks
    /// again in the fix's follow-up, which runs on the library's thread (it touches only the
    /// status, the library and the thread-safe debug list).
    /// </summary>
    public void InitFireBase()
    {
        dependencyStatus = Firebase.CheckDependencies();
        if (dependencyStatus == Platform.Sdk.DependencyStatus.Available)
        {
            InitializeFirebase();
            return;
        }

        Firebase.FixDependenciesAsync().ContinueWith(
            _ =>
            {
                dependencyStatus = Firebase.CheckDependencies();
                if (dependencyStatus == Platform.Sdk.DependencyStatus.Available)
                {
                    InitializeFirebase();
                }
                else
                {
                    DebugLog("Could not resolve all Firebase dependencies: " + dependencyStatus);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    public void InitializeFirebase()
    {
        DebugLog("Enabling data collection.");
        Firebase.SetAnalyticsCollectionEnabled(true);
        DebugLog("Set user properties.");
        Firebase.SetUserProperty(AnalyticsNames.UserPropertySignUpMethod, "Google");
        Firebase.SetUserId(UserId);
    }

    public void DebugLog(string s) => UIDebugList.Log(s);

    public void SendFirebaseLogEvent(string eventName)
    {
        DebugLog("SendFirebaseLogEvent: " + eventName);
        Firebase.LogEvent(eventName);
    }

    public void SendFirebaseLogEvent(string eventName, string parameterName, string parameterValue)
    {
        DebugLog("SendFirebaseLogEvent: " + eventName + "," + parameterName + "," + parameterValue);
        Firebase.LogEvent(eventName, parameterName, parameterValue);
    }

    public void SendFirebaseLogEvent(string eventName, string parameterName, int parameterValue)
    {
        DebugLog("SendFirebaseLogEvent: " + eventName + "," + parameterName + "," + parameterValue.ToString(CultureInfo.InvariantCulture));
        Firebase.LogEvent(eventName, parameterName, parameterValue);
    }

    public void SendFacebookLogEvent(string eventName)
    {
        DebugLog("fb  log event: ");
        PlatformSdks.Facebook.LogAppEvent(eventName, null, null);
    }

    public void SendKochavaLogEvent(string eventName)
    {
        DebugLog("SendKochavaLogEvent: " + eventName);
        PlatformSdks.Attribution.SendEvent(eventName, string.Empty);
    }

    public void SendKochavaLogEvent(string eventName, string eventData)
    {
        DebugLog("SendKochavaLogEvent: " + eventName + "," + eventData);
        PlatformSdks.Attribution.SendEvent(eventName, eventData);
    }

    protected override void Awake() => MyInit();

    protected override void OnDestroy()
    {
        Instances.Release(this);
    }
}
