/*
 * Gives each test its own running server and the helpers to send requests to it. InitializeAsync
 * creates the folder, lets Configure change the options, then starts the server, so an override
 * may write files under ContentRoot but cannot use Server yet.
 */
using DevServer;
using Platform;
using Platform.Tests.Net;

namespace Tools.Tests.DevServer;

/// <summary>A dev server on a free port with its own content folder, per test.</summary>
public abstract class ServerTestBase : IAsyncLifetime
{
    internal const string TestKey = "Abcdefgh-0123456789-0123456789-0123456789";
    internal static readonly byte[] TestIV = [8, 7, 6, 5, 4, 3, 2, 1];
    internal static readonly LinkSettings TestSettings = new(TestKey, TestIV);

    protected string ContentRoot { get; } = Path.Combine(Path.GetTempPath(), "devserver-" + Guid.NewGuid().ToString("N"));

    protected DevServerHost Server { get; private set; } = null!;

    protected virtual void Configure(DevServerOptions options)
    {
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(ContentRoot, "Android"));
        var options = new DevServerOptions { Port = 0, LinkSettings = TestSettings, ContentRoot = ContentRoot };
        Configure(options);
        Server = await DevServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so it is not serving from the folder while that is deleted.
        await Server.DisposeAsync();
        Directory.Delete(ContentRoot, recursive: true);
    }

    /// <summary>
    /// Sends the request if that has not been done, then pumps the main thread until it completes.
    /// The same request is returned, and the caller disposes it.
    /// </summary>
    protected static WebRequest Run(WebRequest request)
    {
        if (!request.IsSent)
        {
            request.Send();
        }

        MainThreadPump.RunUntilDone(request);
        return request;
    }

    protected static WebForm Form(int cmd, string data)
    {
        var form = new WebForm();
        form.AddField("cmd", cmd);
        form.AddField("data", data);
        return form;
    }
}
