namespace ContentPacker;

/// <summary>ContentPacker &lt;contentDir&gt; &lt;outStreamingAssetsDir&gt; [--scramble]</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var scramble = args.Contains("--scramble");
        var paths = args.Where(a => a != "--scramble").ToArray();
        if (paths.Length != 2 || paths.Any(p => p.StartsWith("--", StringComparison.Ordinal)))
        {
            Console.Error.WriteLine("usage: ContentPacker <contentDir> <outStreamingAssetsDir> [--scramble]");
            return 2;
        }

        try
        {
            var result = Packer.Pack(paths[0], paths[1], scramble);
            foreach (var path in result.Unassigned)
            {
                Console.WriteLine($"not in any bundle: {path}");
            }

            Console.WriteLine($"packed {result.AssetCount} assets into {result.PackageDir} ({result.Files.Count} files{(scramble ? ", bundles scrambled" : "")})");
            return 0;
        }
        catch (PackException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: cannot write the package: " + e.Message);
            return 1;
        }
    }
}
