using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Startup;

namespace DevServer;

/// <summary>
/// The update server: the files of the content folder below the update address,
/// "Android/FileSize.txt" (made from the folder when it holds none) and the signed digest list
/// "Android/digests.json" (likewise, signed with the configured key: the version, every file of
/// the folder with its digest, and the deletions the version info lists).
/// </summary>
internal sealed class UpdateServer
{
    private readonly string? root;
    private readonly string platform;
    private readonly DevServerOptions options;
    private readonly DevFaults faults;
    private readonly DevServers servers;
    private readonly ILogger logger;
    private readonly ECDsa? signingKey;
    private readonly string? signingKeyPath;

    public UpdateServer(DevServerOptions options, DevFaults faults, DevServers servers, ILogger logger, ECDsa? signingKey)
    {
        root = options.ContentRoot is null ? null : Path.GetFullPath(options.ContentRoot);
        platform = options.Platform;
        this.options = options;
        this.faults = faults;
        this.servers = servers;
        this.logger = logger;
        this.signingKey = signingKey;
        signingKeyPath = options.SigningKeyPath is null ? null : Path.GetFullPath(options.SigningKeyPath);
    }

    private string DigestListPath => platform + "/" + DigestList.FileName;

    public async Task GetAsync(HttpContext context, string? path)
    {
        var relative = DevFaults.NormalizePath(path ?? "");
        logger.LogInformation("update {Path}", relative);
        var fault = faults.Get(DevEndpoint.Update, relative);
        if (!await servers.PassTransportFaultAsync(context, fault).ConfigureAwait(false))
        {
            return;
        }

        if (fault == FaultMode.Redirect)
        {
            context.Response.StatusCode = StatusCodes.Status302Found;
            context.Response.Headers.Location = faults.RedirectLocation;
            return;
        }

        if (fault == FaultMode.Refuse)
        {
            await DevServers.WriteStatusAsync(context, StatusCodes.Status503ServiceUnavailable, "refused").ConfigureAwait(false);
            return;
        }

        if (relative == DigestListPath && signingKey is null && Resolve(relative) is { } stored && !File.Exists(stored))
        {
            logger.LogWarning("digest list refused: no signing key was given (--signing-key FILE)");
            await DevServers.WriteStatusAsync(context, StatusCodes.Status503ServiceUnavailable,
                "no signing key: the digest list is not served").ConfigureAwait(false);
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
        else if (fault == FaultMode.Tamper)
        {
            bytes = relative == DigestListPath ? BreakSignature(bytes) : TamperOneByte(bytes);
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

        if (relative == platform + "/" + Engine.PackageLayout.FILE_SIZE)
        {
            var text = BuildFileSizeText(root!, platform);
            return text is null ? null : Encoding.UTF8.GetBytes(text);
        }

        if (relative == DigestListPath && signingKey is not null && Directory.Exists(Path.Combine(root!, platform)))
        {
            // The signed list names the whole update: the files below and the deletions the portal lists.
            var files = DigestList.UpdateFolderFiles(root!, platform).ToHashSet(StringComparer.Ordinal);
            var deletions = options.Version.Files
                .Where(f => string.Equals(f.Action, "D", StringComparison.OrdinalIgnoreCase))
                .Select(f => DigestList.NormalizeName(f.File))
                .Where(f => f.Length > 0 && !files.Contains(f))
                .Distinct(StringComparer.Ordinal);
            var list = DigestList.FromFolder(root!, platform, options.Version.Version, deletions);
            return Encoding.UTF8.GetBytes(list.Sign(signingKey));
        }

        return null;
    }

    /// <summary>The file below the content folder, or none for paths that leave it.</summary>
    private string? Resolve(string relative)
    {
        if (root is null || relative.Length == 0 || relative.Split('/').Any(p => p is "" or "." or ".."))
        {
            return null;
        }

        // The signing key is never served, even when it was left inside the content folder.
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full != signingKeyPath ? full : null;
    }

    /// <summary>
    /// Groups of three lines per file of "root/platform": the path below the update address,
    /// its MD5 in hex (a line the client skips) and its size in bytes. None when the folder is missing.
    /// </summary>
    public static string? BuildFileSizeText(string root, string platform)
    {
        if (!Directory.Exists(Path.Combine(root, platform)))
        {
            return null;
        }

        var text = new StringBuilder();
        foreach (var relative in DigestList.UpdateFolderFiles(root, platform))
        {
            var bytes = File.ReadAllBytes(Path.Combine(root, relative));
            text.Append(relative).Append('\n')
                .Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('\n')
                .Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return text.ToString();
    }

    private static byte[] TamperOneByte(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            return [0x5A];
        }

        bytes[bytes.Length / 2] ^= 0x01;
        return bytes;
    }

    /// <summary>The same list with one bit of its signature flipped (any other text: one byte changed).</summary>
    private static byte[] BreakSignature(byte[] bytes)
    {
        try
        {
            if (JsonNode.Parse(bytes) is JsonObject envelope && envelope["signature"]?.GetValue<string>() is { } text)
            {
                var signature = Convert.FromBase64String(text);
                signature[0] ^= 0x01;
                envelope["signature"] = Convert.ToBase64String(signature);
                return Encoding.UTF8.GetBytes(envelope.ToJsonString());
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or IndexOutOfRangeException)
        {
        }

        return TamperOneByte(bytes);
    }
}
