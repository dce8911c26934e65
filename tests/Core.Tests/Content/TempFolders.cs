using Platform;

namespace Core.Tests.Content;

/// <summary>
/// Points the app's persistent and streaming-assets folders at fresh temporary folders and the
/// platform at the desktop, restoring everything on dispose.
/// </summary>
internal sealed class TempFolders : IDisposable
{
    private readonly string savedPersistent = Application.PersistentDataPath;
    private readonly string savedStreaming = Application.StreamingAssetsPath;
    private readonly RuntimePlatform savedPlatform = Application.Platform;
    private readonly bool savedLog = Dabuger.Dabug.isEnable;
    private readonly bool savedEnc = Cons.isENC;
    private readonly string savedCons = Cons.platform;

    public TempFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "core-content-" + Guid.NewGuid().ToString("N"));
        Persistent = Path.Combine(Root, "persistent");
        Streaming = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Streaming);
        Application.PersistentDataPath = Persistent;
        Application.StreamingAssetsPath = Streaming;
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Dabuger.Dabug.isEnable = true;
    }

    public string Root { get; }

    public string Persistent { get; }

    public string Streaming { get; }

    public void Dispose()
    {
        Application.PersistentDataPath = savedPersistent;
        Application.StreamingAssetsPath = savedStreaming;
        Application.Platform = savedPlatform;
        Dabuger.Dabug.isEnable = savedLog;
        Cons.isENC = savedEnc;
        Cons.platform = savedCons;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
