using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace Platform;

/// <summary>How a finished request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No reply: the host could not be reached, the connection broke, the file could not be read, or the time limit passed.</summary>
    ConnectionError,

    /// <summary>The server replied with a status of 400 or above; the body is still delivered.</summary>
    ProtocolError,

    /// <summary>The download handler failed on the body.</summary>
    DataProcessingError,

    /// <summary>Released before it finished.</summary>
    Aborted,
}

/// <summary>
/// A web request for "http://", "https://" and "file://" URLs (a plain rooted path counts as a
/// file). Configure, <see cref="Send"/>, then wait on <see cref="AsyncOperation.IsDone"/> or
/// <see cref="AsyncOperation.Completed"/>; the work runs in the background and the result is
/// handed to the main thread through <see cref="MainThread"/>, so the request flips to done
/// there. <see cref="WaitForCompletion"/> blocks instead (synchronous file opens).
/// Cookies are the caller's business: none are stored or added. GET requests follow up to
/// <see cref="MaxRedirects"/> redirects to http(s) URLs; POST requests are never redirected.
/// Release with <see cref="Dispose"/> after use.
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const int MaxRedirects = 10;

    private const string TimeoutError = "Request timeout";
    private const string AbortedError = "Request aborted";
    private const int ChunkSize = 64 * 1024;

    private static readonly HttpClient Client = new(new HttpClientHandler
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly byte[]? body;
    private readonly CancellationTokenSource cancel = new();
    private DownloadHandler downloadHandler = new DownloadHandlerBuffer();
    private TimeSpan timeout;
    private long maxResponseBytes;
    private Func<Uri, bool>? redirectAllowed;
    private Task<Outcome>? work;
    private int applied;
    private volatile bool timedOut;
    private bool disposed;

    private WebRequest(string url, string method, byte[]? body)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        this.body = body;
    }

    public static WebRequest Get(string url) => new(url, MethodGet, null);

    /// <summary>A form POST with the form's own headers.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return Post(url, form.Data, form.Headers);
    }

    /// <summary>
    /// A POST of raw bytes with exactly the given headers; without a "Content-Type" among them
    /// the body is sent as a URL-encoded form.
    /// </summary>
    public static WebRequest Post(string url, byte[] body, IReadOnlyDictionary<string, string>? headers)
    {
        ArgumentNullException.ThrowIfNull(body);
        var request = new WebRequest(url, MethodPost, (byte[])body.Clone());
        foreach (var (name, value) in headers ?? NoHeaders)
        {
            request.SetRequestHeader(name, value);
        }

        return request;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>The longest the whole request may take; zero or less means no limit (the default).</summary>
    public TimeSpan Timeout
    {
        get => timeout;
        set
        {
            EnsureNotSent();
            timeout = value;
        }
    }

    /// <summary>
    /// The most body bytes the request takes; zero or less means no cap (the default). A reply
    /// that announces or delivers more fails as <see cref="WebRequestResult.DataProcessingError"/>
    /// as soon as that is known, so a claimed length never makes the request reserve it.
    /// </summary>
    public long MaxResponseBytes
    {
        get => maxResponseBytes;
        set
        {
            EnsureNotSent();
            maxResponseBytes = value;
        }
    }

    /// <summary>
    /// Which redirect targets a GET may follow; none (the default) follows any http(s) target.
    /// A redirect to a target it refuses ends the request as
    /// <see cref="WebRequestResult.ConnectionError"/> without contacting that target.
    /// </summary>
    public Func<Uri, bool>? RedirectAllowed
    {
        get => redirectAllowed;
        set
        {
            EnsureNotSent();
            redirectAllowed = value;
        }
    }

    /// <summary>Receives the body; a byte buffer unless replaced before sending.</summary>
    public DownloadHandler DownloadHandler
    {
        get => downloadHandler;
        set
        {
            EnsureNotSent();
            ArgumentNullException.ThrowIfNull(value);
            downloadHandler.Dispose();
            downloadHandler = value;
        }
    }

    public bool IsSent => work is not null;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status; 0 for files and for requests that got no reply.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>None on success; otherwise why the request failed (for HTTP statuses: "HTTP/1.1 404 Not Found").</summary>
    public string? Error { get; private set; }

    /// <summary>Reply headers keyed by upper-cased name; repeated headers are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = NoHeaders;

    public byte[]? Bytes => downloadHandler.Data;

    public string? Text => downloadHandler.Text;

    public IReadOnlyDictionary<string, string> RequestHeaders => requestHeaders;

    public void SetRequestHeader(string name, string value)
    {
        EnsureNotSent();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        requestHeaders[name] = value;
    }

    public string? GetResponseHeader(string name) =>
        ResponseHeaders.TryGetValue(name.ToUpperInvariant(), out var value) ? value : null;

    /// <summary>Starts the request; returns it for waiting.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        EnsureNotSent();
        if (timeout > TimeSpan.Zero)
        {
            cancel.CancelAfter(timeout);
        }

        var token = cancel.Token;
        var home = MainThread.Current;
        work = Task.Run(() => RunAsync(token));
        work.ContinueWith(t => home.Post(() => Apply(t.Result)), TaskScheduler.Default);
        return this;
    }

    /// <summary>Blocks until the request has finished (sending it first if needed) and completes it at once.</summary>
    public void WaitForCompletion()
    {
        if (IsDone)
        {
            return;
        }

        // A local file waited for at once needs no background task: one read on this thread.
        if (work is null && TryGetFilePath(Url, out var path))
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var outcome = ReadFileNow(path);
            work = Task.FromResult(outcome);
            Apply(outcome);
            return;
        }

        if (work is null)
        {
            Send();
        }

        Apply(work!.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Releases the request: an unfinished one is cancelled and completes at once as
    /// <see cref="WebRequestResult.Aborted"/>; the body handler is released.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        cancel.Cancel();
        if (!IsDone)
        {
            Apply(new Outcome(WebRequestResult.Aborted, 0, AbortedError, NoHeaders));
        }

        if (work is { IsCompleted: false })
        {
            // The background side may still be feeding the handler.
            work.ContinueWith(_ => Release(), TaskScheduler.Default);
        }
        else
        {
            Release();
        }
    }

    private void Release()
    {
        downloadHandler.Dispose();
        cancel.Dispose();
    }

    private void EnsureNotSent()
    {
        if (work is not null)
        {
            throw new InvalidOperationException("The request has already been sent.");
        }
    }

    private void Apply(Outcome outcome)
    {
        if (Interlocked.Exchange(ref applied, 1) == 1)
        {
            return;
        }

        Result = outcome.Result;
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        ResponseHeaders = outcome.Headers;
        Complete();
    }

    private async Task<Outcome> RunAsync(CancellationToken token)
    {
        long code = 0;
        IReadOnlyDictionary<string, string> headers = NoHeaders;
        try
        {
            using var cancelRegistration = token.Register(() => timedOut = !disposed);
            if (TryGetFilePath(Url, out var path))
            {
                await ReadFileAsync(path, token).ConfigureAwait(false);
                return new Outcome(WebRequestResult.Success, 0, null, NoHeaders);
            }

            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                return new Outcome(WebRequestResult.ConnectionError, 0, "Unsupported URL: " + Url, NoHeaders);
            }

            using var response = await SendHttpAsync(uri, token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            headers = CollectHeaders(response);
            var content = response.Content;
            if (content.Headers.ContentLength is { } length)
            {
                CheckSize(length);
                Handle(() => downloadHandler.ReceiveContentLength(length));
            }

            await using (var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                await FeedAsync(stream, content.Headers.ContentLength, token).ConfigureAwait(false);
            }

            if (code >= 400)
            {
                var error = string.Create(CultureInfo.InvariantCulture,
                    $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}").TrimEnd();
                return new Outcome(WebRequestResult.ProtocolError, code, error, headers);
            }

            return new Outcome(WebRequestResult.Success, code, null, headers);
        }
        catch (TooLarge e)
        {
            return new Outcome(WebRequestResult.DataProcessingError, code, e.Message, headers);
        }
        catch (RedirectRefused e)
        {
            return new Outcome(WebRequestResult.ConnectionError, code, e.Message, headers);
        }
        catch (HandlerFailure e)
        {
            return new Outcome(WebRequestResult.DataProcessingError, code, "Download handler failed: " + e.InnerException!.Message, headers);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return timedOut
                ? new Outcome(WebRequestResult.ConnectionError, code, TimeoutError, headers)
                : new Outcome(WebRequestResult.Aborted, code, AbortedError, headers);
        }
        catch (Exception e)
        {
            return new Outcome(WebRequestResult.ConnectionError, code, DescribeFailure(e), headers);
        }
    }

    /// <summary>The whole file in one read, handed to the handler as one body.</summary>
    private Outcome ReadFileNow(string path)
    {
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var length = stream.Length;
            CheckSize(length);
            bytes = new byte[length];
            var read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            // A file that shrank while being read gives what it held; one that grew gives its first length.
            if (read < bytes.Length)
            {
                bytes = bytes[..read];
            }
        }
        catch (TooLarge e)
        {
            return new Outcome(WebRequestResult.DataProcessingError, 0, e.Message, NoHeaders);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, DescribeFailure(new IOException($"Cannot open \"{path}\": {e.Message}", e)), NoHeaders);
        }

        try
        {
            downloadHandler.ReceiveWhole(bytes);
        }
        catch (Exception e)
        {
            return new Outcome(WebRequestResult.DataProcessingError, 0, "Download handler failed: " + e.Message, NoHeaders);
        }

        return new Outcome(WebRequestResult.Success, 0, null, NoHeaders);
    }

    private async Task ReadFileAsync(string path, CancellationToken token)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot open \"{path}\": {e.Message}", e);
        }

        await using (stream)
        {
            var length = stream.Length;
            CheckSize(length);
            Handle(() => downloadHandler.ReceiveContentLength(length));
            await FeedAsync(stream, stream.Length, token).ConfigureAwait(false);
        }
    }

    private async Task FeedAsync(Stream stream, long? length, CancellationToken token)
    {
        var chunk = new byte[ChunkSize];
        long received = 0;
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            var count = read;
            received += read;
            CheckSize(received);
            Handle(() => downloadHandler.ReceiveData(chunk, count));
            if (length is > 0)
            {
                Progress = Math.Min(0.99f, (float)received / length.Value);
            }
        }

        Handle(downloadHandler.CompleteContent);
    }

    private void CheckSize(long bytes)
    {
        if (maxResponseBytes > 0 && bytes > maxResponseBytes)
        {
            throw new TooLarge(string.Create(CultureInfo.InvariantCulture,
                $"The reply is larger than the {maxResponseBytes} bytes this request takes"));
        }
    }

    /// <summary>Runs a handler step, marking its failures apart from transport ones.</summary>
    private static void Handle(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            throw new HandlerFailure(e);
        }
    }

    private async Task<HttpResponseMessage> SendHttpAsync(Uri uri, CancellationToken token)
    {
        var original = uri;
        for (var hop = 0; ; hop++)
        {
            using var message = BuildMessage(uri, sameOrigin: SameOrigin(uri, original));
            var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var location = response.Headers.Location;
            if (Method != MethodGet || hop >= MaxRedirects || location is null || !IsRedirect(response.StatusCode))
            {
                return response;
            }

            var next = new Uri(uri, location);
            if (next.Scheme is not ("http" or "https"))
            {
                return response;
            }

            if (redirectAllowed is { } allowed && !allowed(next))
            {
                response.Dispose();
                throw new RedirectRefused("Redirect to " + next.GetLeftPart(UriPartial.Path) + " refused: it leaves the addresses this request may use");
            }

            response.Dispose();
            uri = next;
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri, bool sameOrigin)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
        }

        foreach (var (name, value) in requestHeaders)
        {
            // The caller's cookie and credentials stay with the host they were meant for.
            if (!sameOrigin && (name.Equals("Cookie", StringComparison.OrdinalIgnoreCase) ||
                                name.Equals("Authorization", StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }

            if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content is not null)
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        if (message.Content is not null && message.Content.Headers.ContentType is null)
        {
            message.Content.Headers.ContentType = new MediaTypeHeaderValue(WebForm.ContentType);
        }

        return message;
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && a.Port == b.Port && string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase);

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            var key = name.ToUpperInvariant();
            var value = string.Join(", ", values);
            headers[key] = headers.TryGetValue(key, out var earlier) ? earlier + ", " + value : value;
        }

        return headers;
    }

    private static string DescribeFailure(Exception e) =>
        e.InnerException is { } inner && inner.Message != e.Message ? e.Message + " (" + inner.Message + ")" : e.Message;

    /// <summary>The local path of a "file://" URL or a plain rooted path.</summary>
    private static bool TryGetFilePath(string url, out string path)
    {
        const string scheme = "file://";
        if (url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            var rest = url[scheme.Length..];
            if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
            {
                rest = rest["localhost".Length..];
            }

            path = Uri.UnescapeDataString(rest);
            return true;
        }

        path = url;
        return !url.Contains("://", StringComparison.Ordinal) && Path.IsPathRooted(url);
    }

    private sealed class HandlerFailure(Exception inner) : Exception(inner.Message, inner);

    private sealed class TooLarge(string message) : Exception(message);

    private sealed class RedirectRefused(string message) : Exception(message);

    private sealed record Outcome(WebRequestResult Result, long Code, string? Error, IReadOnlyDictionary<string, string> Headers);
}
