using System.Text;

namespace Platform;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. The request calls
/// <see cref="ReceiveContentLength"/>, then <see cref="ReceiveData"/> for each chunk in order,
/// then <see cref="CompleteContent"/>, all on its background thread; the results are read on the
/// main thread once the request is done. A handler that throws ends the request with an error.
/// Subclasses decode as the data arrives (the content layer plugs a bundle decoder in here).
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>The body length announced by the source, when it announces one.</summary>
    protected internal virtual void ReceiveContentLength(long length)
    {
    }

    /// <summary>The next <paramref name="length"/> bytes of the body; the buffer is reused after the call.</summary>
    protected internal abstract void ReceiveData(byte[] data, int length);

    /// <summary>The body has ended.</summary>
    protected internal virtual void CompleteContent()
    {
    }

    /// <summary>
    /// The whole body at once (a local file read in one go); the handler may keep the array.
    /// By default it arrives as one announced chunk.
    /// </summary>
    protected internal virtual void ReceiveWhole(byte[] data)
    {
        ReceiveContentLength(data.Length);
        ReceiveData(data, data.Length);
        CompleteContent();
    }

    /// <summary>The body as bytes, when the handler keeps them.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped), when the handler keeps the bytes.</summary>
    public virtual string? Text => Data is { } bytes ? DecodeText(bytes) : null;

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    protected static string DecodeText(byte[] bytes)
    {
        var start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }
}

/// <summary>The default handler: keeps the whole body in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    /// <summary>The most a claimed body length makes the buffer reserve ahead.</summary>
    public const int InitialCapacityCap = 1 << 20;

    private readonly object gate = new();
    private MemoryStream? buffer = new();
    private byte[]? data;

    protected internal override void ReceiveContentLength(long length)
    {
        lock (gate)
        {
            // A claimed length is only a hint: reserve at most InitialCapacityCap and grow with what arrives.
            if (buffer is not null && length > 0)
            {
                buffer.Capacity = Math.Max(buffer.Capacity, (int)Math.Min(length, InitialCapacityCap));
            }
        }
    }

    protected internal override void ReceiveData(byte[] data, int length)
    {
        lock (gate)
        {
            buffer?.Write(data, 0, length);
        }
    }

    protected internal override void CompleteContent()
    {
        lock (gate)
        {
            if (buffer is not null)
            {
                data = buffer.ToArray();
                buffer = null;
            }
        }
    }

    protected internal override void ReceiveWhole(byte[] data)
    {
        lock (gate)
        {
            if (buffer is not null)
            {
                // Nobody else holds the array: keep it rather than copy it.
                this.data = data;
                buffer.Dispose();
                buffer = null;
            }
        }
    }

    /// <summary>None until the body has ended (or after release).</summary>
    public override byte[]? Data
    {
        get
        {
            lock (gate)
            {
                return data;
            }
        }
    }

    public override void Dispose()
    {
        lock (gate)
        {
            buffer?.Dispose();
            buffer = null;
            data = null;
        }

        base.Dispose();
    }
}
