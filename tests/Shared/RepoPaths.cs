namespace Tests.Shared;

/// <summary>Where the repository lies, found from the test binaries upwards (tests read the sample content and scripts).</summary>
internal static class RepoPaths
{
    private static readonly Lazy<string> RootPath = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameCore.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (GameCore.slnx) was not found.");
    });

    public static string Root => RootPath.Value;

    public static string Folder(string name) => Path.Combine(Root, name);

    public static string Content => Folder("content");
}
