using Platform;

namespace Engine;

/// <summary>An empty bundle component kept for the scenes that carry it; it loads nothing.</summary>
public class BundleLoader : MonoBehaviour
{
    // The world's own: a test's host world has its own service.
    private static readonly WorldSlot<BundleLoader> Slot = new();

    public static BundleLoader? instance
    {
        get => Slot.Value;
        set => Slot.Value = value;
    }

    public static BundleLoader? Instance => instance;

    protected override void Awake() => Slot.Claim(this);

    public void loadBundle(string name)
    {
    }
}
