using System.Globalization;
using Dabuger;
using Engine;
using Platform;
using Platform.Lua;
using Platform.Sdk;
using Platform.Ui;

/// <summary>
/// Signs the player in with Play Games or the social SDK (Facebook) when a script asks, and
/// tells the scripts the outcome through functions of <c>call_lua_obj</c>. Which service is
/// used is fixed by the package's login type; which account, by the account type the script
/// passes. Lives on the platform-services host's object; the libraries' answers are brought
/// back to the main thread before they touch the Lua state.
/// </summary>
public class LoginManager : MonoBehaviour
{
    public static readonly string[] ReadPermissions = ["public_profile", "email", "user_friends"];

    // The world's sign-in manager.
    private static readonly WorldSlot<LoginManager> Instances = new();

    public static LoginManager? instance { get => Instances.Value; set => Instances.Value = value; }

    /// <summary>The Lua host's state, taken when the component starts.</summary>
    public LuaState? l;

    /// <summary>The global <c>call_lua_obj</c> when the component started, if it was a table.</summary>
    public LuaTable? luaObject;

    /// <summary>The account type of the last sign-in or <see cref="SetCurAccountType"/>; read by <see cref="SignOut"/>.</summary>
    public int curAccountType;

    // The resume path's init-complete work, made once and reused (it reads the world's SDK when it runs).
    private static readonly Action ResumeInitDone = static () => FB.ActivateApp();

    public enum LoginType
    {
        google = 1,
        fb_user = 2,
        user = 3,
    }

    public enum AccountType
    {
        googlePlay = 1,
        user = 2,
        facebook = 3,
    }

    public static LoginManager? Instance => instance;

    private static IFacebookSdk FB => PlatformSdks.Facebook;

    public void Init() => instance = GetComponent<LoginManager>();

    public void SetCurAccountType(int acType) => curAccountType = acType;

    public void SignIn(int accountType)
    {
        var loginType = LuaConfigInfo.loginType;
        UIDebugList.Log("loginType === " + loginType.ToString(CultureInfo.InvariantCulture));
        UIDebugList.Log("accountType === " + accountType.ToString(CultureInfo.InvariantCulture));
        curAccountType = accountType;
        if (loginType == (int)LoginType.fb_user && accountType == (int)AccountType.facebook)
        {
            FB.LogInWithReadPermissions(ReadPermissions, MainThreadHandlers.Back<LoginResult>(FBAuthCallback, this));
        }
        else if (loginType == (int)LoginType.google && accountType == (int)AccountType.googlePlay)
        {
            Social.Active.Authenticate(MainThreadHandlers.Back<bool>(success => GoogleSignInDone(success, accountType), this));
        }
        else
        {
            // No sign-in path for this pair (other login types included): say so, so that a
            // script waiting for an answer is never left waiting.
            CallScript("loginMgrErrCallback", null, accountType);
        }
    }

    public void SignOut()
    {
        Dabug.Log("SignOut  curAccountType == " + curAccountType.ToString(CultureInfo.InvariantCulture));
        if (curAccountType == (int)AccountType.facebook)
        {
            FB.LogOut();
        }
        else if (curAccountType == (int)AccountType.googlePlay && Social.Active is IPlayGamesPlatform playGames)
        {
            playGames.SignOut();
        }
    }

    protected override void Start()
    {
        Init();
        l = LuaController.LuaMgr?.State;
        luaObject = ScriptCalls.GlobalTable("call_lua_obj");
        MyInitLogin();
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            return;
        }

        if (FB.IsInitialized)
        {
            FB.ActivateApp();
        }
        else
        {
            FB.Init(MainThreadHandlers.Back(ResumeInitDone, this), null);
        }
    }

    protected override void OnDestroy()
    {
        luaObject?.Dispose();
        luaObject = null;
        Instances.Release(this);
    }

    private void MyInitLogin()
    {
        if (LuaConfigInfo.loginType == (int)LoginType.google)
        {
            PlatformSdks.PlayGames.DebugLogEnabled = true;
            PlatformSdks.PlayGames.Activate();
        }

        if (FB.IsInitialized)
        {
            FB.ActivateApp();
        }
        else
        {
            FB.Init(MainThreadHandlers.Back(FBInitCallback, this), MainThreadHandlers.Back<bool>(FBOnHideTavro, this));
        }
    }

    private void FBInitCallback()
    {
        if (FB.IsInitialized)
        {
            FB.ActivateApp();
        }
        else
        {
            Dabug.Log("Failed to Initialize the Facebook SDK");
        }
    }

    // The social SDK's screens cover the game: time stands still until it is shown again.
    private void FBOnHideTavro(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    private void GoogleSignInDone(bool success, int accountType)
    {
        UIDebugList.Log("GoogleSignIn : " + (success ? "True" : "False"));
        if (!success)
        {
            CallScript("loginMgrFailureCallback", null, accountType);
            return;
        }

        RankingUtility.SetSuccessAuth(true);
        var user = Social.Active;
        UIDebugList.Log("Google UserName: " + user.LocalUserName);
        UIDebugList.Log("Google id: " + user.LocalUserId);
        CallScript("loginMgrSignInCallback", null, accountType, user.LocalUserId, Utils.GetRandomAlphanumericString(20));
    }

    // The result itself is not read: the SDK's logged-in state decides.
    private void FBAuthCallback(LoginResult result)
    {
        var loggedIn = FB.IsLoggedIn && FB.CurrentAccessToken is not null;
        if (loggedIn)
        {
            // The token's own text is a secret: only whose it is and what it may read are logged.
            var token = FB.CurrentAccessToken!;
            Dabug.Log("aToken.UserId: " + token.UserId);
            foreach (var permission in token.Permissions)
            {
                Dabug.Log("aToken.Permissions: " + permission);
            }

            CallScript("loginMgrSignInCallback", null, (int)AccountType.facebook, token.UserId, Utils.GetRandomAlphanumericString(20));
        }
        else
        {
            EngineLog.Info("User cancelled login");
            CallScript("loginMgrCancelCallback", null, (int)AccountType.facebook);
        }

        DealWithFBResult(loggedIn);
    }

    private void DealWithFBResult(bool isLoggedIn)
    {
        if (!isLoggedIn)
        {
            return;
        }

        FB.API("/me?fields=first_name", "GET", MainThreadHandlers.Back<GraphResult>(DisplayUserName, this));
        FB.API("/me/picture?type=square&height=128&width=128", "GET", MainThreadHandlers.Back<GraphResult>(DisplayProfilePic, this));
    }

    private void DisplayUserName(GraphResult result)
    {
        if (!string.IsNullOrEmpty(result.Error))
        {
            Dabug.Log("DisplayUserName  " + result.Error);
        }
        else
        {
            Dabug.Log("Hi: " + (result.ResultDictionary is { } d && d.TryGetValue("first_name", out var name) ? name : null));
        }
    }

    // The picture is not used.
    private void DisplayProfilePic(GraphResult result)
    {
    }

    /// <summary>Calls the script function of that name on <c>call_lua_obj</c> when it is one; a script error surfaces here.</summary>
    private void CallScript(string name, params object?[] args)
    {
        if (luaObject is null || luaObject.IsDisposed || luaObject.State.IsClosed)
        {
            return;
        }

        using var function = ScriptCalls.Function(luaObject, name);
        if (function is not null)
        {
            ScriptCalls.Call(function, args);
        }
    }
}
