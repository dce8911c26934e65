using Platform;

/// <summary>The store-purchase manager's place on the platform-services host.</summary>
public class IAPManager : MonoBehaviour
{
    public static IAPManager? instance;

    public static IAPManager? Instance => instance;

    protected override void Awake() => instance = this;
}
