using Platform;
using Platform.Sdk;

/// <summary>The channel SDK without any channel: sign-in and recharge go straight to the scripts.</summary>
public class SDKBase
{
    public virtual void Init(int flag)
    {
    }

    public virtual void login()
    {
        EngineLog.Info("当前登陆为编辑器状态！");
        SdkUtils.GoLuaNoneChannelLoginPanel();
    }

    public virtual void LogOut()
    {
    }

    public virtual void Pay(string rid)
    {
        EngineLog.Info("编辑器状态，支付申请的充值id为：" + rid);
        SdkUtils.GoLuaNoneChannelBuyPanel(rid);
    }

    public virtual void GameCenter()
    {
    }
}

/// <summary>
/// The channel operator's Android SDK, reached as the Java class "com.sdk.API" through static
/// calls; where the class is absent (the desktop) every call is skipped.
/// </summary>
public class SdkForAndroid : SDKBase
{
    public const string JavaClassName = "com.sdk.API";

    public IJavaClass? jc = PlatformSdks.Java.FindClass(JavaClassName);

    /// <summary>The Java side's number of a recharge id: "1001" to "1006" give 1 to 6 (exact text), anything else -1.</summary>
    public static int RechargeNumber(string? rid) => rid switch
    {
        "1001" => 1,
        "1002" => 2,
        "1003" => 3,
        "1004" => 4,
        "1005" => 5,
        "1006" => 6,
        _ => -1,
    };

    public override void Init(int flag) => jc?.CallStatic("Init", flag);

    public override void login() => jc?.CallStatic("login");

    public override void LogOut() => jc?.CallStatic("LogOut");

    public override void Pay(string rid) => jc?.CallStatic("Pay", RechargeNumber(rid));

    public override void GameCenter() => jc?.CallStatic("GameCenter");
}
