using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The update server: the files of the content folder below the update address, and
/// "Android/FileSize.txt" (made from the folder when it holds none).
/// </summary>
internal sealed class UpdateServer
{
    private readonly string? root;
    private readonly string platform;
    private readonly DevFaults faults;
    private readonly DevServers servers;
    private readonly ILogger logger;

    public UpdateServer(DevServerOptions options, DevFaults faults, DevServers servers, ILogger logger)
    {
        root = options.ContentRoot is null ? null : Path.GetFullPath(options.ContentRoot);
        platform = options.Platform;
        this.faults = faults;
        this.servers = servers;
        this.logger = logger;
    }

    public async Task GetAsync(HttpContext context, string? path)
    {
        var relative = DevFaults.NormalizePath(path ?? "");
        logger.LogInformation("update {Path}", relative);
        var fault = faults.Get(DevEndpoint.Update, relative);
        if (!await servers.PassTransportFaultAsync(context, fault).ConfigureAwait(false))
        {
            return;
        }

        if (fault == FaultMode.Refuse)
        {
            await DevServers.WriteStatusAsync(context, StatusCodes.Status503ServiceUnavailable, "refused").ConfigureAwait(false);
            return;
        }

        var bytes = Read(relative);
        if (bytes is null)
        {
            await DevServers.WriteStatusAsync(context, StatusCodes.Status404NotFound, "not found").ConfigureAwait(false);
            return;
        }

        if (fault is FaultMode.BadBase64 or FaultMode.WrongKey)
        {
            for (var i = 0; i < bytes.Length; i++)
            {
                bytes[i] = (byte)~bytes[i];
            }
        }

        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    private byte[]? Read(string relative)
    {
        var full = Resolve(relative);
        if (full is null)
        {
            return null;
        }

        if (File.Exists(full))
        {
            return File.ReadAllBytes(full);
        }

        if (relative != platform + "/FileSize.txt")
        {
            return null;
        }

        var text = BuildFileSizeText(root!, platform);
        return text is null ? null : Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The file below the content folder, or none for paths that leave it.</summary>
    private string? Resolve(string relative)
    {
        if (root is null || relative.Length == 0 || relative.Split('/').Any(p => p is "" or "." or ".."))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// Groups of three lines per file of "root/platform": the path below the update address,
    /// its MD5 in hex (a line the client skips) and its size in bytes. None when the folder is missing.
    /// </summary>
    public static string? BuildFileSizeText(string root, string platform)
    {
        var folder = Path.Combine(root, platform);
        if (!Directory.Exists(folder))
        {
            return null;
        }

        var text = new StringBuilder();
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(r => r != platform + "/FileSize.txt")
            .Order(StringComparer.Ordinal);
        foreach (var relative in files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(root, relative));
            text.Append(relative).Append('\n')
                .Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('\n')
                .Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return text.ToString();
    }
}
