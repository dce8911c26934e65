/*
 * Starts the development server from the command line and keeps it running until shutdown. Main
 * turns name/value argument pairs into DevServerOptions, hands them to DevServerHost.StartAsync,
 * prints the portal, game and update addresses, then waits. The exit code tells the outcome: 2 for
 * bad usage, 1 for a reported load or signing error, 0 after a normal shutdown.
 */
using System.Globalization;
using System.Text.Json;
using Startup;

namespace DevServer;

public static class Program
{
    private const string Usage =
        "usage: DevServer [--port N] [--content DIR] [--settings LinkSettings.json] [--version-info FILE] [--signing-key FILE]";

    public static async Task<int> Main(string[] args)
    {
        var port = DevServerOptions.DefaultPort;
        var content = "Pkgs";
        string? settingsPath = null;
        string? versionPath = null;
        string? signingKey = null;
        // Each option takes exactly one value, so an even count keeps args[i + 1] in range below;
        // "--port 8080 --content" has three entries and ends here.
        if (args.Length % 2 != 0)
        {
            return await FailAsync().ConfigureAwait(false);
        }

        for (var i = 0; i < args.Length; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--port":
                    // NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail, as does
                    // a number too large for int; 0 passes.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        return await FailAsync().ConfigureAwait(false);
                    }

                    break;
                case "--content":
                    content = value;
                    break;
                case "--settings":
                    settingsPath = value;
                    break;
                case "--version-info":
                    versionPath = value;
                    break;
                case "--signing-key":
                    signingKey = value;
                    break;
                default:
                    return await FailAsync().ConfigureAwait(false);
            }
        }

        settingsPath ??= Path.Combine(AppContext.BaseDirectory, LinkSettings.FileName);
        // Resolved after the loop because the default depends on the final content folder,
        // whatever the order of the options.
        versionPath ??= Path.Combine(content, VersionInfo.FileName);
        DevServerOptions options;
        try
        {
            // A missing version file, or one holding the JSON literal null, gives an empty
            // VersionInfo; malformed JSON ends with exit code 1.
            options = new DevServerOptions
            {
                Port = port,
                ContentRoot = content,
                LinkSettings = LinkSettings.Load(settingsPath),
                Version = File.Exists(versionPath)
                    ? JsonSerializer.Deserialize<VersionInfo>(await File.ReadAllTextAsync(versionPath).ConfigureAwait(false)) ?? new()
                    : new(),
                SigningKeyPath = signingKey,
                Log = true,
            };
        }
        catch (Exception e) when (e is LinkSettingsException or JsonException or IOException)
        {
            await Console.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 1;
        }

        DevServerHost host;
        try
        {
            host = await DevServerHost.StartAsync(options).ConfigureAwait(false);
        }
        catch (UpdateSigningException e)
        {
            await Console.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 1;
        }

        // Ties disposal to leaving Main, so the host is disposed only after the shutdown wait
        // below ends.
        await using var running = host;
        if (signingKey is null)
        {
            Console.WriteLine($"no --signing-key: {options.Platform}/{DigestList.FileName} is not served, so clients install no update");
        }

        Console.WriteLine($"portal: {host.PortalUrl}");
        Console.WriteLine($"game:   {host.GameUrl}");
        Console.WriteLine($"update: {host.UpdateUrl} (folder {Path.GetFullPath(content)})");
        await host.WaitForShutdownAsync().ConfigureAwait(false);
        return 0;
    }

    private static async Task<int> FailAsync()
    {
        await Console.Error.WriteLineAsync(Usage).ConfigureAwait(false);
        return 2;
    }
}
