using Platform;

namespace Engine;

/// <summary>An empty bundle component kept for the scenes that carry it; it loads nothing.</summary>
[Platform.ResetStatics]
public class BundleLoader : MonoBehaviour
{
    public static BundleLoader? instance;

    public static BundleLoader? Instance => instance;

    protected override void Awake() => Singleton.Claim(ref instance, this);

    public void loadBundle(string name)
    {
    }
}
