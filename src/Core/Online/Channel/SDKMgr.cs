using Platform;

/// <summary>
/// The channel SDK's scene component: operations go to the SDK, its answers come back as
/// messages ("LoginCallBack", "PayCallBack") to this component and go on to the listener of
/// the last sign-in or payment. The object carrying it is provided outside the core.
/// </summary>
public class SDKMgr : MonoBehaviour
{
    // The world's channel component (the one woken last in it).
    private static readonly WorldSlot<SDKMgr> Instances = new();

    public static SDKMgr? mInstance { get => Instances.Value; set => Instances.Value = value; }

    public SDKBase? mSdkApi;

    public LoingListener? mLoingListener;

    public PayListener? mPayListener;

    public interface LoingListener
    {
        void OnSuccess(string uid);

        void OnCancel();

        void OnFail();
    }

    public interface PayListener
    {
        void OnSuccess(string uid);

        void OnCancel();

        void OnFail();
    }

    public static SDKMgr? Instance => mInstance;

    public void Init(int flag) => mSdkApi?.Init(flag);

    public void login(LoingListener? callBack)
    {
        mLoingListener = callBack;
        mSdkApi?.login();
    }

    public void LogOut() => mSdkApi?.LogOut();

    public void Pay(string id, PayListener? callBack)
    {
        mPayListener = callBack;
        mSdkApi?.Pay(id);
    }

    public void GameCenter() => mSdkApi?.GameCenter();

    /// <summary>The SDK's sign-in answer: none or "" fails, "-1" cancels, anything else succeeds with that text.</summary>
    public void LoginCallBack(string? result)
    {
        if (mLoingListener is { } l)
        {
            Answer(result, l.OnSuccess, l.OnCancel, l.OnFail);
        }
    }

    /// <summary>The SDK's payment answer, read as the sign-in answer is.</summary>
    public void PayCallBack(string? result)
    {
        if (mPayListener is { } l)
        {
            Answer(result, l.OnSuccess, l.OnCancel, l.OnFail);
        }
    }

    protected override void Awake()
    {
        Instances.Claim(this);
        mSdkApi = new SdkForAndroid();
    }

    protected override void OnDestroy() => Instances.Release(this);

    private static void Answer(string? result, Action<string> success, Action cancel, Action fail)
    {
        if (string.IsNullOrEmpty(result))
        {
            fail();
        }
        else if (result == "-1")
        {
            cancel();
        }
        else
        {
            success(result);
        }
    }
}
