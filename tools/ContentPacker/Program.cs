/*
 * Runs the packer's command line: Main sorts the arguments into options and two paths, then hands
 * the work to Packer and UpdatePack. Packing comes first because the public key is written into
 * the package folder that Packer.Pack reports. The update folder is built last, from the same
 * content folder, and only when an output folder was named. The exit code is 0 for success, 2 for
 * a malformed command line and 1 for a caught failure, whose message goes to standard error.
 */
namespace ContentPacker;

/// <summary>
/// ContentPacker &lt;contentDir&gt; &lt;outStreamingAssetsDir&gt; [--scramble] [--keys DIR] [--update-out DIR]
/// <list type="bullet">
/// <item>--keys DIR: the update signing key's folder (made there once, git-ignored); its public key ships as "UpdateKey.pub" in the package.</item>
/// <item>--update-out DIR: builds the development update server's folder from "update/" in the content folder.</item>
/// </list>
/// </summary>
public static class Program
{
    private const string Usage = "usage: ContentPacker <contentDir> <outStreamingAssetsDir> [--scramble] [--keys DIR] [--update-out DIR]";

    public static int Main(string[] args)
    {
        var scramble = false;
        string? keys = null;
        string? updateOut = null;
        var paths = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scramble":
                    scramble = true;
                    break;
                // The guard needs a following argument to take as the value. In "a b --keys" there
                // is none, so the option falls to the default case, becomes a third path and ends
                // in the usage message.
                case "--keys" when i + 1 < args.Length:
                    keys = args[++i];
                    break;
                case "--update-out" when i + 1 < args.Length:
                    updateOut = args[++i];
                    break;
                default:
                    paths.Add(args[i]);
                    break;
            }
        }

        // The prefix test catches a misspelt option when the count happens to be right: "content
        // --scrambel" gives two paths but is still refused.
        if (paths.Count != 2 || paths.Any(p => p.StartsWith("--", StringComparison.Ordinal)))
        {
            Console.Error.WriteLine(Usage);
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
            if (keys is not null)
            {
                var privateKey = UpdatePack.ShipPublicKey(keys, result.PackageDir);
                Console.WriteLine($"update signing key: {privateKey} (public key shipped in the package)");
            }

            // Pack gives null when the content has no update folder; nothing is printed then and
            // the run still succeeds.
            if (updateOut is not null && UpdatePack.Pack(paths[0], updateOut) is { } update)
            {
                Console.WriteLine($"update folder {updateOut}: {string.Join(", ", update)}");
            }

            return 0;
        }
        catch (PackException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Startup.UpdateSigningException e)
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
