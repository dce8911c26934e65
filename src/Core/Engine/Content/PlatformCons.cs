using Platform;

namespace Engine;

/// <summary>
/// Turns the app's two storage folders into file URLs for the web-request client. Readers of
/// content use these URLs; writers and deleters of files use the plain paths of
/// <see cref="Application"/>.
/// </summary>
public static class PlatformCons
{
    /// <summary>The file-URL prefix of the running platform; empty where file URLs do not apply.</summary>
    public static string ProtocolHeader => Application.Platform switch
    {
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "file:///",
        // The desktop build reads its folders like the players do.
        RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer or RuntimePlatform.IPhonePlayer or
            RuntimePlatform.Android or RuntimePlatform.LinuxPlayer => "file://",
        _ => "",
    };

    /// <summary>The persistent folder as a URL.</summary>
    public static string persistentDataPath => ProtocolHeader + Application.PersistentDataPath;

    /// <summary>The streaming-assets folder as a URL (on Android the engine's path already is one).</summary>
    public static string streamingAssetsPath => Application.Platform switch
    {
        RuntimePlatform.Android => Application.StreamingAssetsPath,
        _ when ProtocolHeader.Length == 0 => "",
        _ => ProtocolHeader + Application.StreamingAssetsPath,
    };

    /// <summary>
    /// Joins a folder (path or URL) and a name with "/", unless the folder already ends with a
    /// separator or is empty. The name is used as given; names from outside go through
    /// <see cref="IOMgr.PathInFolder"/>.
    /// </summary>
    public static string PathJoin(string folder, string name)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(name);
        if (folder.Length == 0 || folder.EndsWith('/') || folder.EndsWith(Path.DirectorySeparatorChar))
        {
            return folder + name;
        }

        return folder + "/" + name;
    }
}
