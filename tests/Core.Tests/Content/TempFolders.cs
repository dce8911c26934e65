using Platform;

namespace Core.Tests.Content;

/// <summary>
/// Points the app's persistent and streaming-assets folders at fresh temporary folders and the
/// platform at the desktop; on dispose everything process-wide goes back to its start.
/// </summary>
internal sealed class TempFolders : IDisposable
{

    public TempFolders()
    {
        OwnWorld.Ensure();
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
        Engine.CoreState.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
