using Platform;

/// <summary>The store-purchase manager's place on the platform-services host.</summary>
[Platform.ResetStatics]
public class IAPManager : MonoBehaviour
{
    public static IAPManager? instance;

    public static IAPManager? Instance => instance;

    protected override void Awake() => Singleton.Claim(ref instance, this);
}
