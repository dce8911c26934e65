/*
 * Turns a content folder and its map into a package folder of plain files. Pack drives the steps
 * in a fixed order: CheckBundles normalizes the map, CollectAssets gives each asset file to a
 * bundle, and the bundle files, manifest, configuration and extra files are gathered in memory as
 * name and bytes. The size list comes last because it describes the other outputs, and only then
 * does WritePackage touch the disk. Faults the checks find in the content, and failed reads of
 * listed files, surface as PackException, so a caller can report them by message alone.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Engine;
using Platform;

namespace ContentPacker;

/// <summary>What a pack wrote.</summary>
/// <param name="PackageDir">The package folder ("Pkgs/Android" below the output).</param>
/// <param name="Files">Bare names of the files written, sorted.</param>
/// <param name="AssetCount">Assets packed into bundles.</param>
/// <param name="Unassigned">Asset paths that no bundle folder takes (not packed).</param>
public sealed record PackResult(string PackageDir, IReadOnlyList<string> Files, int AssetCount, IReadOnlyList<string> Unassigned);

/// <summary>
/// Builds the shipped package from a content folder: the bundle files, "AssetsConfig.xml",
/// "FileSize.txt", "GameConfig.xml" and the further files the map lists, into
/// &lt;out&gt;/Pkgs/Android/. Everything is read and checked before anything is written, and the
/// package folder is replaced as a whole, so a failed pack leaves the previous package intact.
/// The same content gives the same bytes (sorted order, no timestamps).
/// </summary>
public static class Packer
{
    public const string AssetsFolder = "Assets";
    public const string PlatformName = "Android";

    public static PackResult Pack(string contentDir, string outStreamingAssetsDir, bool scramble = false)
    {
        var map = ContentMap.Read(Path.Combine(contentDir, ContentMap.FileName));
        var bundles = CheckBundles(map);
        var (byBundle, unassigned) = CollectAssets(Path.Combine(contentDir, AssetsFolder), bundles);

        // Holds the whole package in memory, keyed by bare file name. Ordinal sorting keeps the
        // order independent of the machine's culture.
        var outputs = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var manifest = new AssetsConfig();
        foreach (var mapped in bundles)
        {
            var entries = byBundle[mapped.Name];
            byte[] bytes;
            try
            {
                bytes = BundleFile.Write(mapped.Name, entries);
            }
            catch (ArgumentException e)
            {
                throw new PackException(e.Message);
            }

            // Scrambling applies to bundle files only; the manifest, configuration and extra files
            // stay as they are. The size list is built from these stored bytes, so its hashes and
            // sizes describe the scrambled form when scramble is set.
            AddOutput(outputs, mapped.Name, scramble ? IOMgr.EncDec_XOR(bytes) : bytes, "bundle");
            manifest.bundleInfo.Add(new AssetsConfig.BundleInfo(mapped.Name, mapped.DependsOn.Count > 0 ? [.. mapped.DependsOn] : null));
        }

        // Assets are sorted by path across all bundles, not bundle by bundle, so moving a folder
        // to another bundle changes the bundle named in an entry but not the order of entries.
        foreach (var (path, bundle) in byBundle.SelectMany(b => b.Value.Select(e => (e.Path, b.Key))).OrderBy(a => a.Path, StringComparer.Ordinal))
        {
            manifest.assetInfo.Add(new AssetsConfig.AssetInfo(path, bundle));
        }

        // Only bundles are in outputs at this point, so the map's extra files are looked at
        // separately: the required file may come from either source. Extra files are compared by
        // bare name because that is the name they are stored under.
        if (!outputs.ContainsKey(PackageLayout.WESK_LUA) && !map.Files.Any(f => IOMgr.FileNameOf(f) == PackageLayout.WESK_LUA))
        {
            throw new PackException($"the package needs a \"{PackageLayout.WESK_LUA}\" bundle (the first-run unpack copies it)");
        }

        AddOutput(outputs, AssetsConfig.PATH, manifest.ToBytes(), "manifest");
        AddOutput(outputs, PackageLayout.GAME_CONFIG, ReadGameConfig(Path.Combine(contentDir, map.GameConfig)), "configuration");
        foreach (var file in map.Files)
        {
            AddOutput(outputs, IOMgr.FileNameOf(file), ReadContentFile(contentDir, file), "file");
        }

        // Added directly because AddOutput refuses this name, which keeps it reserved. The
        // argument is evaluated before the insertion, so the list has no entry for itself.
        outputs.Add(PackageLayout.FILE_SIZE, FileSizeList(outputs));

        var packageDir = Path.Combine(outStreamingAssetsDir, "Pkgs", PlatformName);
        WritePackage(packageDir, outputs);
        return new PackResult(packageDir, [.. outputs.Keys], byBundle.Sum(b => b.Value.Count), unassigned);
    }

    /// <summary>
    /// "FileSize.txt": three lines per file, sorted by name: the file name, its SHA-256 as lower-case
    /// hex (the update's reader skips this line; it is there for integrity checks), its size in bytes.
    /// </summary>
    public static byte[] FileSizeList(IReadOnlyDictionary<string, byte[]> files)
    {
        // The input is sorted again here because the parameter may be any dictionary. Fixed '\n'
        // line ends and UTF-8 without a byte order mark keep the bytes the same on every platform.
        var sb = new StringBuilder();
        foreach (var (name, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            sb.Append(name).Append('\n')
                .Append(Convert.ToHexStringLower(SHA256.HashData(bytes))).Append('\n')
                .Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }

    /// <summary>
    /// Returns the bundles in map order with names and dependencies in lower case and folders
    /// cleaned, and throws on the first fault. Later steps rely on this: CollectAssets and the
    /// manifest look bundles up by the normalized name.
    /// </summary>
    private static List<MappedBundle> CheckBundles(ContentMap map)
    {
        var byName = new Dictionary<string, MappedBundle>(StringComparer.Ordinal);
        var folders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var result = new List<MappedBundle>();
        foreach (var mapped in map.Bundles)
        {
            var name = mapped.Name.ToLowerInvariant();
            if (!IOMgr.IsPlainFileName(name) || name.Any(char.IsWhiteSpace) || name is PackageLayout.FILE_SIZE or PackageLayout.GAME_CONFIG ||
                name == AssetsConfig.PATH.ToLowerInvariant())
            {
                throw new PackException($"bundle name \"{mapped.Name}\" cannot be a package file name");
            }

            var cleanFolders = new List<string>();
            foreach (var folder in mapped.Folders)
            {
                // "Arts\UIRoot/" becomes "Arts/UIRoot". An empty result is allowed and stands for
                // the whole asset root, while an empty segment inside a path, as in
                // "Arts//UIRoot", is refused. The rooted test uses the raw text because Trim would
                // already have removed a leading slash.
                var clean = folder.Replace('\\', '/').Trim('/');
                if (Path.IsPathRooted(folder) || clean.Split('/').Any(s => s is "." or ".." || (s.Length == 0 && clean.Length > 0)))
                {
                    throw new PackException($"bundle \"{name}\": folder \"{folder}\" must be a path below \"{AssetsFolder}/\"");
                }

                // The dictionary ignores case, so "Arts/UI" and "arts/ui" count as the same
                // folder. One folder can therefore have only one owner, which leaves no ties when
                // CollectAssets looks for the longest match.
                if (!folders.TryAdd(clean, name))
                {
                    throw new PackException($"folder \"{folder}\" is given to both \"{folders[clean]}\" and \"{name}\"");
                }

                cleanFolders.Add(clean);
            }

            var normalized = new MappedBundle(name, cleanFolders, [.. mapped.DependsOn.Select(d => d.ToLowerInvariant())]);
            if (!byName.TryAdd(name, normalized))
            {
                throw new PackException($"bundle \"{name}\" is listed twice");
            }

            result.Add(normalized);
        }

        // Dependencies are checked in a second pass so that a bundle may name one listed after it.
        // The cycle search below indexes byName without a test and needs this pass to have
        // succeeded.
        foreach (var mapped in result)
        {
            foreach (var dep in mapped.DependsOn)
            {
                if (!byName.ContainsKey(dep))
                {
                    throw new PackException($"bundle \"{mapped.Name}\" depends on \"{dep}\", which the map does not list");
                }
            }

            if (mapped.DependsOn.Distinct().Count() != mapped.DependsOn.Count)
            {
                throw new PackException($"bundle \"{mapped.Name}\" lists a dependency twice");
            }
        }

        // The asset service opens dependencies recursively: a cycle would never end.
        var state = new Dictionary<string, int>();
        // Depth-first search with three states: absent is unvisited, 1 is on the current trail, 2
        // is finished. Meeting a 1 again means a cycle. With a -> b -> c -> b the trail is a, b,
        // c; SkipWhile drops a, and the message reads "b -> c -> b". Finished bundles return at
        // once, so shared dependencies are walked only once.
        void Visit(string name, List<string> trail)
        {
            if (state.GetValueOrDefault(name) == 2)
            {
                return;
            }

            if (state.GetValueOrDefault(name) == 1)
            {
                throw new PackException("bundle dependencies form a cycle: " + string.Join(" -> ", trail.SkipWhile(t => t != name).Append(name)));
            }

            state[name] = 1;
            trail.Add(name);
            foreach (var dep in byName[name].DependsOn)
            {
                Visit(dep, trail);
            }

            trail.RemoveAt(trail.Count - 1);
            state[name] = 2;
        }

        foreach (var mapped in result)
        {
            Visit(mapped.Name, []);
        }

        return result;
    }

    /// <summary>
    /// Returns the entries of each bundle, with an empty list for a bundle that got no files, and
    /// the paths that no folder covers.
    /// </summary>
    private static (Dictionary<string, List<BundleEntry>>, List<string>) CollectAssets(string assetRoot, List<MappedBundle> bundles)
    {
        var byBundle = bundles.ToDictionary(b => b.Name, _ => new List<BundleEntry>(), StringComparer.Ordinal);
        var unassigned = new List<string>();
        if (!Directory.Exists(assetRoot))
        {
            throw new PackException($"no \"{AssetsFolder}\" folder in the content folder");
        }

        // Longest folders come first, so the first match below is the most specific one. With
        // "Arts" and "Arts/UIRoot" listed, "Arts/UIRoot/a.png" goes to the second. An empty folder
        // sorts last and takes what is left.
        var owners = bundles.SelectMany(b => b.Folders.Select(f => (Folder: f, b.Name)))
            .OrderByDescending(o => o.Folder.Length).ToList();
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // The dot filter works on every segment of the relative path, so it also drops files
        // inside dot folders and does not depend on the platform marking such names as hidden.
        // Sorting by relative path fixes the order of entries inside a bundle, whatever order the
        // file system returns.
        var files = Directory.EnumerateFiles(assetRoot, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden })
            .Select(f => (Full: f, Rel: Path.GetRelativePath(assetRoot, f).Replace('\\', '/')))
            .Where(f => !f.Rel.Split('/').Any(s => s.StartsWith('.')))
            .OrderBy(f => f.Rel, StringComparer.Ordinal);
        foreach (var (full, rel) in files)
        {
            var assetPath = BundleFile.PathPrefix + rel;
            // The added slash makes the match stop at a folder boundary: "Arts/UI" does not take
            // "Arts/UIRoot/a.png". Without a match FirstOrDefault gives a default tuple, whose
            // null Name marks the file as unassigned.
            var owner = owners.FirstOrDefault(o => o.Folder.Length == 0 ||
                rel.StartsWith(o.Folder + "/", StringComparison.OrdinalIgnoreCase));
            if (owner.Name is null)
            {
                unassigned.Add(assetPath);
                continue;
            }

            // Runs after the owner test, so a file of an unknown type stops the pack only when a
            // bundle folder covers it.
            if (AssetKinds.FromExtension(rel) is not { } kind)
            {
                throw new PackException($"{assetPath}: files of type \"{Path.GetExtension(rel)}\" are not content");
            }

            // Two such paths can exist side by side on a case-sensitive file system; the lookup
            // that ignores case catches the second one.
            if (!seen.TryAdd(assetPath, assetPath))
            {
                throw new PackException($"{assetPath}: differs from {seen[assetPath]} only in letter case");
            }

            byte[] payload;
            try
            {
                payload = AssetKinds.PayloadFromFile(full, kind);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                throw new PackException($"{assetPath}: {e.Message}");
            }

            byBundle[owner.Name].Add(new BundleEntry(assetPath, kind, payload));
        }

        return (byBundle, unassigned);
    }

    // The configuration's format: GameConfig with Channel, LoginType, ChannelType and Svn;
    // the content version and the login type must be decimal numbers.
    private static byte[] ReadGameConfig(string path)
    {
        // The XML is parsed only to check it; the bytes returned are those read from disk, so
        // layout and comments reach the package unchanged.
        var bytes = ReadFile(path, "game configuration");
        try
        {
            // A document type declaration makes the reader throw XmlException, which ends as a
            // PackException like any other malformed XML.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new MemoryStream(bytes), settings);
            var root = XDocument.Load(reader).Root!;
            if (root.Name.LocalName != "GameConfig")
            {
                throw new PackException($"{Path.GetFileName(path)}: root element must be <GameConfig>");
            }

            foreach (var (element, attribute, number) in new[] { ("Channel", "channel", false), ("LoginType", "loginType", true), ("ChannelType", "channelType", false), ("Svn", "version", true) })
            {
                var value = root.Element(element)?.Attribute(attribute)?.Value;
                // NumberStyles.None takes digits only, so "-1", " 1" and an empty text fail for
                // the numeric attributes, as does a value above the int range. The other
                // attributes only have to be present and may be empty.
                if (value is null || (number && !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
                {
                    throw new PackException($"{Path.GetFileName(path)}: <{element} {attribute}=...> must be present{(number ? " and a decimal number" : "")}");
                }
            }
        }
        catch (XmlException e)
        {
            throw new PackException($"{Path.GetFileName(path)}: {e.Message}");
        }

        return bytes;
    }

    /// <summary>
    /// Refuses rooted paths and empty, "." or ".." segments before reading, so the map cannot name
    /// a file by climbing out of the content folder. A trailing slash fails too, since it leaves an
    /// empty last segment.
    /// </summary>
    private static byte[] ReadContentFile(string contentDir, string relative)
    {
        var clean = relative.Replace('\\', '/');
        if (Path.IsPathRooted(relative) || clean.Split('/').Any(s => s is "" or "." or ".."))
        {
            throw new PackException($"{ContentMap.FileName}: file \"{relative}\" must be a path inside the content folder");
        }

        return ReadFile(Path.Combine(contentDir, clean), "file");
    }

    private static byte[] ReadFile(string path, string what)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot read {what} \"{path}\": {e.Message}");
        }
    }

    private static void AddOutput(SortedDictionary<string, byte[]> outputs, string name, byte[] bytes, string what)
    {
        if (!IOMgr.IsPlainFileName(name))
        {
            throw new PackException($"{what} \"{name}\" is not a plain file name");
        }

        // The dictionary's own ordinal comparison would keep "Notes.bin" and "notes.bin" as two
        // entries, but on a file system that ignores case one would overwrite the other, so the
        // clash is tested without case.
        if (outputs.Keys.Any(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) || name == PackageLayout.FILE_SIZE)
        {
            throw new PackException($"{what} \"{name}\" clashes with another file of the package");
        }

        outputs.Add(name, bytes);
    }

    private static void WritePackage(string packageDir, IReadOnlyDictionary<string, byte[]> outputs)
    {
        // GetFullPath comes first so that a relative output folder still yields a usable parent.
        // Staging beside the target, as ".Android.staging", keeps both on the same volume, so the
        // final move is a rename.
        var parent = Path.GetDirectoryName(Path.GetFullPath(packageDir))!;
        Directory.CreateDirectory(parent);
        var staging = Path.Combine(parent, "." + Path.GetFileName(packageDir) + ".staging");
        // A staging folder left by an interrupted run would mix its old files into the new
        // package, so it is removed first.
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, recursive: true);
        }

        Directory.CreateDirectory(staging);
        foreach (var (name, bytes) in outputs)
        {
            File.WriteAllBytes(Path.Combine(staging, name), bytes);
        }

        // Directory.Move fails when the target exists, so the old package has to go first. This
        // happens only after all files have been written to staging.
        if (Directory.Exists(packageDir))
        {
            Directory.Delete(packageDir, recursive: true);
        }

        Directory.Move(staging, packageDir);
    }
}
