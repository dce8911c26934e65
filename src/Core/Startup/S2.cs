using Platform;

/// <summary>The second start-up stage: configuration, version check, hot update, preload.</summary>
public partial class S2 : MonoBehaviour
{
    /// <summary>The HTTP link found on the persistent root; set before the Lua host exists, never cleared.</summary>
    public static NetHttp? manHttp;
}
