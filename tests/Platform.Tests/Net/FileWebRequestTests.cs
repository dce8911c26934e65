/*
 * Exercises WebRequest on local files, from URL parsing to the finished result. Each test writes
 * its file into a private temp folder, builds a request, then ends it in one of two ways:
 * WaitForCompletion blocks in the test, while Send followed by MainThreadPump lets the main-thread
 * queue deliver the completion. Handlers and Completed subscriptions are set before the request
 * starts, because a sent request refuses changes. Failures are read from Result and Error rather
 * than caught as exceptions; only misuse, such as sending twice or after Dispose, throws.
 */
using System.Diagnostics;
using System.Text;

namespace Platform.Tests.Net;

// The main-thread queue is process-wide and the loop tests drain it too.
public sealed class FileWebRequestTests : IDisposable
{
    /// <summary>
    /// The GUID parent keeps test instances apart. The last segment holds a space and a percent
    /// sign, so paths built from it exercise URL unescaping.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "webrequest-" + Guid.NewGuid().ToString("N"), "a b%");

    public FileWebRequestTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        // Removes the GUID parent, which takes "a b%" and its files along; deleting folder itself
        // would leave the parent behind.
        Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A claimed 2 GB body reserved 2 GB before a byte arrived.</summary>
    [Fact]
    public void AClaimedLengthReservesLittleAndTheBufferGrowsWithWhatArrives()
    {
        using var buffer = new DownloadHandlerBuffer();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The L matters: 2L << 30 is 2,147,483,648, while the same shift on an int overflows to a
        // negative number.
        buffer.ReceiveContentLength(2L << 30);
        // The counter covers this thread alone, so parallel tests don't disturb it. Beyond the
        // initial cap, 64 KB of slack is allowed for incidental allocations.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before <= DownloadHandlerBuffer.InitialCapacityCap + (64 << 10));

        // 3 << 20 is 3,145,728 bytes, delivered in one call, and Data must come out at exactly
        // that length.
        buffer.ReceiveData(new byte[3 << 20], 3 << 20);
        buffer.CompleteContent();
        Assert.Equal(3 << 20, buffer.Data!.Length);
    }

    /// <summary>
    /// The cap is inclusive: 10 bytes under a cap of 10 succeed, 11 fail. The last case is three
    /// times its cap.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(11, 10, false)]
    [InlineData(300_000, 100_000, false)]
    public void AFileLargerThanTheRequestsCapFailsAsADataError(int size, long cap, bool fits)
    {
        var path = Write("capped.bin", new byte[size]);
        using var request = WebRequest.Get(path);
        request.MaxResponseBytes = cap;
        request.WaitForCompletion();
        Assert.Equal(fits ? WebRequestResult.Success : WebRequestResult.DataProcessingError, request.Result);
        if (!fits)
        {
            Assert.StartsWith("The reply is larger than the " + cap + " bytes", request.Error, StringComparison.Ordinal);
            Assert.Null(request.Bytes);
        }
    }

    [Fact]
    public void ReadsAFileAndCompletesThroughTheMainThreadQueue()
    {
        // The preamble puts the three-byte UTF-8 mark before the XML. Bytes must keep it, as the
        // comparison with the file shows, while Text must drop it.
        var path = Write("GameConfig.xml", [.. Encoding.UTF8.Preamble, .. "<x>文字</x>"u8.ToArray()]);
        using var request = WebRequest.Get("file://" + path);
        // Whichever test drains the queue runs the completion; what matters is that the queue does.
        var fromQueue = false;
        // The callback inspects its own call stack, so the flag turns true only when RunPending is
        // among the callers.
        request.Completed += _ => fromQueue = new StackTrace().ToString().Contains("Platform.MainThread.RunPending", StringComparison.Ordinal);
        request.Send();
        MainThreadPump.RunUntilDone(request);

        Assert.True(fromQueue);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(File.ReadAllBytes(path), request.Bytes);
        Assert.Equal("<x>文字</x>", request.Text);
    }

    [Theory]
    [InlineData("file://{0}")]
    [InlineData("file://localhost{0}")]
    [InlineData("{0}")]
    public void AcceptsTheFileUrlForms(string form)
    {
        var path = Write("bundle", [1, 2, 3]);
        // These paths go in unescaped, so the folder's bare percent sign, followed by a separator
        // and not by hex digits, has to survive decoding.
        using var request = WebRequest.Get(string.Format(form, path));
        request.WaitForCompletion();
        Assert.Equal(new byte[] { 1, 2, 3 }, request.Bytes);
    }

    [Fact]
    public void PercentEscapesInFileUrlsAreDecoded()
    {
        var path = Write("x y", [9]);
        // Percent signs are escaped first: "a b%" becomes "a b%25", then "a%20b%25". In the other
        // order the new "%20" would itself turn into "%2520".
        using var request = WebRequest.Get("file://" + path.Replace("%", "%25").Replace(" ", "%20"));
        request.WaitForCompletion();
        Assert.Equal(new byte[] { 9 }, request.Bytes);
    }

    [Fact]
    public void BlockingReadCompletesAtOnceAndFiresOnce()
    {
        var path = Write("big", new byte[200_000]);
        using var request = WebRequest.Get("file://" + path);
        var fired = 0;
        request.Completed += _ => fired++;
        request.WaitForCompletion();
        Assert.True(request.IsDone);
        Assert.Equal(200_000, request.Bytes!.Length);
        // Drains the queue after the blocking wait, so a second completion left there would raise
        // the count to 2.
        MainThread.RunPending();
        Assert.Equal(1, fired);
    }

    [Fact]
    public void MissingFileReportsAnError()
    {
        var path = Path.Combine(folder, "missing");
        using var request = WebRequest.Get("file://" + path);
        request.WaitForCompletion();
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains(path, request.Error);
        Assert.Null(request.Bytes);
    }

    [Theory]
    [InlineData("ftp://example/x")]
    [InlineData("relative/path")]
    public void UnsupportedUrlsFail(string url)
    {
        using var request = WebRequest.Get(url);
        // Get accepts the bad URL without throwing; the failure shows up in Result once the
        // request has run.
        request.WaitForCompletion();
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Unsupported URL", request.Error);
    }

    [Fact]
    public void APluggedHandlerGetsTheChunksInOrder()
    {
        var content = new byte[150_000];
        // The fixed seed repeats the same bytes on each run, and varied content exposes swapped or
        // repeated chunks that a zero-filled file would hide.
        new Random(7).NextBytes(content);
        var path = Write("chunks", content);
        var handler = new RecordingHandler();
        using var request = WebRequest.Get("file://" + path);
        request.DownloadHandler = handler;
        request.Send();
        MainThreadPump.RunUntilDone(request);

        Assert.Equal(content.Length, handler.AnnouncedLength);
        Assert.True(handler.Completed);
        Assert.True(handler.Chunks > 1);
        Assert.Equal(content, handler.Received.ToArray());
        // With a plugged handler the content lives in that handler, so the request has no bytes of
        // its own to offer.
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void AFailingHandlerEndsTheRequestWithAnError()
    {
        var path = Write("bad", [1]);
        using var request = WebRequest.Get("file://" + path);
        request.DownloadHandler = new FailingHandler();
        request.WaitForCompletion();
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // The text of the exception thrown inside the handler must reach Error.
        Assert.Contains("not a bundle", request.Error);
    }

    [Fact]
    public void ReleasingAnUnsentRequestCompletesItAsAborted()
    {
        var request = WebRequest.Get("file:///nowhere");
        var fired = 0;
        request.Completed += _ => fired++;
        // Dispose is the step under test, so there is no using here. Completed must have fired by
        // the time it returns, without the test draining the queue.
        request.Dispose();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.Aborted, request.Result);
        Assert.Equal(1, fired);
        Assert.Throws<ObjectDisposedException>(() => request.Send());
    }

    [Fact]
    public void ASentRequestCannotBeChanged()
    {
        var path = Write("f", [1]);
        // Send returns the request, so it can be chained. The three refusals below hold whether or
        // not the read has already finished.
        using var request = WebRequest.Get("file://" + path).Send();
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("A", "b"));
        Assert.Throws<InvalidOperationException>(() => request.Timeout = TimeSpan.FromSeconds(1));
        Assert.Throws<InvalidOperationException>(() => request.Send());
        request.WaitForCompletion();
    }

    private sealed class RecordingHandler : DownloadHandler
    {
        public MemoryStream Received { get; } = new();

        public long AnnouncedLength { get; private set; }

        public int Chunks { get; private set; }

        public bool Completed { get; private set; }

        protected internal override void ReceiveContentLength(long length) => AnnouncedLength = length;

        protected internal override void ReceiveData(byte[] data, int length)
        {
            Chunks++;
            // Writes just the first length bytes, since the array may be longer than the chunk.
            // The stream copies them, so later reuse of the array can't alter the record.
            Received.Write(data, 0, length);
        }

        protected internal override void CompleteContent() => Completed = true;
    }

    private sealed class FailingHandler : DownloadHandler
    {
        /// <summary>
        /// Throws on the first chunk, so the file under test needs at least one byte.
        /// </summary>
        protected internal override void ReceiveData(byte[] data, int length) => throw new InvalidDataException("not a bundle");
    }
}
