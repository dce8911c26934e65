namespace Platform;

/// <summary>
/// Receives a bundle file and decodes it into an <see cref="AssetBundle"/>. The bytes are kept as
/// they arrived (<see cref="DownloadHandler.Data"/>); decoding happens on the first read of
/// <see cref="assetBundle"/>, on the main thread, after <paramref name="unscramble"/> (when
/// given) has turned the stored bytes back into the bundle file. A body that is no bundle gives
/// none and says why in <see cref="error"/>; nothing is logged.
/// </summary>
public sealed class DownloadHandlerAssetBundle(Func<byte[], byte[]>? unscramble = null) : DownloadHandler
{
    private readonly DownloadHandlerBuffer buffer = new();
    private AssetBundle? bundle;
    private bool decoded;

    /// <summary>Why the body gave no bundle; none while it is undecoded or when it decoded.</summary>
    public string? error { get; private set; }

    /// <summary>The decoded bundle, or none (body missing, empty or not a bundle).</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            if (!decoded && buffer.Data is { } data)
            {
                decoded = true;
                if (data.Length == 0)
                {
                    error = "empty bundle file";
                }
                else
                {
                    bundle = AssetBundle.TryLoadFromMemory(unscramble is null ? data : unscramble(data), out var why);
                    error = why;
                }
            }

            return bundle;
        }
    }

    public override byte[]? Data => buffer.Data;

    protected internal override void ReceiveContentLength(long length) => buffer.ReceiveContentLength(length);

    protected internal override void ReceiveData(byte[] data, int length) => buffer.ReceiveData(data, length);

    protected internal override void CompleteContent() => buffer.CompleteContent();

    protected internal override void ReceiveWhole(byte[] data) => buffer.ReceiveWhole(data);

    /// <summary>Releases the bytes; a decoded bundle stays with whoever took it.</summary>
    public override void Dispose()
    {
        buffer.Dispose();
        base.Dispose();
    }
}
