namespace Engine;

/// <summary>
/// Reads a local file by its URL ("file://" + path, or a plain path as on Android), standing in
/// for the web-request client in the few places that read the manifest and package files.
/// </summary>
internal static class ContentRequest
{
    /// <summary>The file's bytes, or none with the error text.</summary>
    public static byte[]? Read(string url, out string? error)
    {
        try
        {
            error = null;
            return File.ReadAllBytes(ToPath(url));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    public static string ToPath(string url)
    {
        if (!url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return url;
        }

        var path = url["file://".Length..];
        // "file:///C:/x" on Windows: drop the slash before the drive letter.
        if (OperatingSystem.IsWindows() && path.Length > 2 && path[0] == '/' && path[2] == ':')
        {
            path = path[1..];
        }

        return path;
    }
}
