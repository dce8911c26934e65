/*
 * Hosts the three development servers in one Kestrel process bound to the loopback address.
 * StartAsync builds the web application, wires the request handlers to shared fault modes,
 * sessions and a stop token, starts listening and only then fills in the host's address. The URL
 * properties derive from that address, so they are usable once StartAsync has returned. Stopping
 * runs once, through StopAsync, whichever of the dispose methods or StopAsync itself is called
 * first.
 */
using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Startup;

namespace DevServer;

/// <summary>
/// The development portal, game and update servers in one process on 127.0.0.1. Start with
/// <see cref="StartAsync"/>; dispose to stop.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;
    private readonly CancellationTokenSource stopping;
    private readonly DevSessionStore sessions;
    /// <summary>
    /// 0 while running, 1 once a stop has begun; an int so that Interlocked.Exchange can test and
    /// set it in one step.
    /// </summary>
    private int stopped;
    /// <summary>
    /// Owned by the host once the start succeeds, and disposed at the end of StopAsync; a failed
    /// start disposes it itself.
    /// </summary>
    private ECDsa? signingKey;

    private DevServerHost(WebApplication app, CancellationTokenSource stopping, DevSessionStore sessions, DevFaults faults)
    {
        this.app = app;
        this.stopping = stopping;
        this.sessions = sessions;
        Faults = faults;
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>
    /// The port really bound, which differs from the requested one when the options ask for port 0.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>
    /// BaseUrl ends with a slash and the path begins with one, so one is trimmed to avoid "//" in
    /// the middle.
    /// </summary>
    public string PortalUrl => BaseUrl.TrimEnd('/') + DevPaths.Portal;

    public string GameUrl => BaseUrl.TrimEnd('/') + DevPaths.Game;

    /// <summary>The update address, ending with "/".</summary>
    public string UpdateUrl => BaseUrl.TrimEnd('/') + DevPaths.Update;

    /// <summary>Fault modes, settable while the server runs.</summary>
    public DevFaults Faults { get; }

    /// <summary>The game server's sessions so far.</summary>
    public IReadOnlyCollection<DevSession> Sessions => sessions.All;

    /// <summary>
    /// The returned host is already listening. The token covers only the start; cancelling it later
    /// does not stop the servers.
    /// </summary>
    public static async Task<DevServerHost> StartAsync(DevServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var settings = options.LinkSettings ?? throw new ArgumentException("The link settings are required.", nameof(options));

        // A bad key path fails the start rather than every digest request later.
        var signingKey = options.SigningKeyPath is null ? null : UpdateSigning.LoadPrivateKey(options.SigningKeyPath);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Development,
        });
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        // Limits how long a stop waits for requests still running.
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.Logging.ClearProviders();
        if (options.Log)
        {
            builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }

        var app = builder.Build();
        var stopping = new CancellationTokenSource();
        var sessions = new DevSessionStore();
        var faults = new DevFaults();
        var host = new DevServerHost(app, stopping, sessions, faults);
        var logger = app.Logger;
        // The game address is passed as a function because the port is unknown until the
        // application has started; a string taken here would lack it.
        var servers = new DevServers(options, settings, faults, sessions, logger, stopping.Token, () => host.GameUrl);
        var update = new UpdateServer(options, faults, servers, logger, signingKey);
        host.signingKey = signingKey;

        app.MapPost(DevPaths.Portal, servers.PortalAsync);
        app.MapPost(DevPaths.Game, servers.GameAsync);
        app.MapGet(DevPaths.Update + "{**path}", (HttpContext context, string? path) => update.GetAsync(context, path));
        options.ConfigureEndpoints?.Invoke(app);

        // The caller gets no host to dispose when the start fails, for example on a port in use,
        // so what was made above is released here.
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            stopping.Dispose();
            signingKey?.Dispose();
            throw;
        }

        // Read after the start, when the server has replaced a requested port 0 by the one it was
        // given.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address);
        host.Port = uri.Port;
        host.BaseUrl = $"http://127.0.0.1:{uri.Port}/";
        return host;
    }

    /// <summary>Until the process is asked to stop (Ctrl+C).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async Task StopAsync()
    {
        // Only the first caller does the work. A later or concurrent call returns at once, perhaps
        // before the first has finished.
        if (Interlocked.Exchange(ref stopped, 1) == 1)
        {
            return;
        }

        // Slow replies give up at once instead of holding the shutdown.
        await stopping.CancelAsync().ConfigureAwait(false);
        // The application goes down before the token source and the key are disposed, since its
        // request handlers were given both.
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        stopping.Dispose();
        signingKey?.Dispose();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>
    /// Blocks the calling thread until the stop completes; use DisposeAsync where awaiting is
    /// possible.
    /// </summary>
    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
