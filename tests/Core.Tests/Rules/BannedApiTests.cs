using System.Diagnostics;
using System.Xml.Linq;

namespace Core.Tests.Rules;

/// <summary>
/// The banned-API lists and the house analyzers fail the build: a scratch project laid out like
/// the core, with the repository's own props, lists and editor settings copied in, must not
/// build when a battle file uses the wall clock, System.Random or a hashed collection's order,
/// while the same code outside the battle folder passes those rules; the drawing library fails
/// it everywhere but the desktop folder.
/// </summary>
public sealed class BannedApiTests
{
    private const string Offender = """
        using System.Collections.Generic;
        using System.Linq;
        namespace Probe;
        internal static class Offender
        {
            public static int Roll(Dictionary<int, int> map, HashSet<int> set, System.Collections.Concurrent.ConcurrentDictionary<int, int> shared)
            {
                var sum = 0;
                foreach (var (key, value) in map) { sum += key + value; }          // line 9
                foreach (var item in set) { sum += item; }                          // line 10
                foreach (var value in map.Values) { sum += value; }                 // line 11
                foreach (var key in shared.Keys) { sum += key; }                    // line 12
                sum += set.ToList()[0] + map.Select(p => p.Key).First();            // line 13
                Raylib_cs.Raylib.InitWindow();                                      // line 14
                // Allowed: a sorted copy, sorted keys, order-free counts, sorted collections, lists.
                foreach (var item in new SortedSet<int>(set)) { sum += item; }
                foreach (var key in map.Keys.Order()) { sum += key; }
                sum += set.Count(i => i > 0) + (map.Any() ? 1 : 0);
                foreach (var (key, value) in new SortedDictionary<int, int>(map)) { sum += key + value; }
                foreach (var item in new List<int>()) { sum += item; }
                return new System.Random().Next() + System.DateTime.Now.Second + sum;
            }
        }
        """;

    // Stands in for the drawing library: declared in the desktop folder, used from the others.
    private const string DrawingStub = """
        namespace Raylib_cs;
        public static class Raylib { public static void InitWindow() { } }
        internal static class Window { public static void Open() => Raylib.InitWindow(); }
        """;

    [Fact]
    public void ABannedCallInTheBattleFolderFailsTheBuildAndOnlyThere()
    {
        var root = Path.Combine(Path.GetTempPath(), "banned-api-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var file in new[] { "Directory.Build.props", ".editorconfig", "src/BannedSymbols.Drawing.txt",
                         "src/Core/.editorconfig", "src/Core/Battle/.editorconfig", "src/Core/Battle/BannedSymbols.txt" })
            {
                var target = Path.Combine(root, file);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(Path.Combine(RepoPaths.Root, file), target);
            }

            var project = Path.Combine(root, "src", "Core");
            File.WriteAllText(Path.Combine(project, "Probe.csproj"), """<Project Sdk="Microsoft.NET.Sdk"><PropertyGroup><OutputType>Library</OutputType></PropertyGroup><ItemGroup><Compile Include="../Desktop/*.cs" /></ItemGroup></Project>""");
            Directory.CreateDirectory(Path.Combine(project, "Online"));
            Directory.CreateDirectory(Path.Combine(root, "src", "Desktop"));
            File.WriteAllText(Path.Combine(project, "Battle", "Offender.cs"), Offender);
            File.WriteAllText(Path.Combine(project, "Online", "Allowed.cs"), Offender.Replace("Offender", "Allowed"));
            File.WriteAllText(Path.Combine(root, "src", "Desktop", "Drawing.cs"), DrawingStub);

            var (code, output) = Build(project);

            Assert.NotEqual(0, code);
            var lines = output.Split('\n');
            var errors = lines.Where(l => l.Contains("error RS0030")).ToList();
            Assert.Contains(errors, l => l.Contains("Battle/Offender.cs") && l.Contains("'Random'"));
            Assert.Contains(errors, l => l.Contains("Battle/Offender.cs") && l.Contains("'DateTime.Now'"));
            Assert.DoesNotContain(errors, l => l.Contains("Allowed.cs"));

            // The house analyzers: every hashed walk in the battle file by its line, nothing from the
            // allowed forms below them, nothing outside the battle folder.
            var walks = lines.Where(l => l.Contains("error GC0001")).Distinct().ToList();
            foreach (var (line, what) in new[] { (9, "'foreach' walks a Dictionary"), (10, "'foreach' walks a HashSet"),
                         (11, "'foreach' walks a Dictionary"), (12, "'foreach' walks a ConcurrentDictionary"),
                         (13, "'ToList' walks a HashSet"), (13, "'Select' walks a Dictionary") })
            {
                Assert.Contains(walks, l => l.Contains($"Battle/Offender.cs({line},") && l.Contains(what));
            }

            Assert.All(walks, l => Assert.Contains("Battle/Offender.cs", l));
            Assert.Equal(6, walks.Select(l => l[..l.IndexOf(": error", StringComparison.Ordinal)]).Distinct().Count());

            // Raylib_cs outside the desktop folder fails in every folder, the muted ones too.
            var drawing = lines.Where(l => l.Contains("error GC0002")).ToList();
            Assert.Contains(drawing, l => l.Contains("Battle/Offender.cs(14,"));
            Assert.Contains(drawing, l => l.Contains("Online/Allowed.cs(14,"));
            Assert.DoesNotContain(drawing, l => l.Contains("Drawing.cs"));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void OnlyTheDesktopHostReferencesTheDrawingLibrary()
    {
        // The shared list bans Raylib_cs in every other project; the core mutes its lists outside
        // the battle, so the reference graph is what keeps drawing out of it.
        var projects = Directory.EnumerateFiles(RepoPaths.Root, "*.csproj", SearchOption.AllDirectories)
            .Where(p => !p.Contains("/bin/") && !p.Contains("/obj/"));
        foreach (var path in projects)
        {
            var references = XDocument.Load(path).Descendants("PackageReference")
                .Select(r => (string?)r.Attribute("Include") ?? "");
            if (references.Any(r => r.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase)))
            {
                Assert.EndsWith(Path.Combine("src", "Desktop", "Desktop.csproj"), path);
            }
        }
    }

    private static (int Code, string Output) Build(string project)
    {
        // The house analyzers as the solution's build left them (the scratch tree has no tools/).
        var analyzer = Directory.EnumerateFiles(Path.Combine(RepoPaths.Root, "tools", "Analyzers", "bin"), "Analyzers.dll", SearchOption.AllDirectories)
            .OrderByDescending(File.GetLastWriteTimeUtc).First();
        var start = new ProcessStartInfo("dotnet", ["build", project, "-nologo", "-v", "q", "-nodeReuse:false", "-p:RestoreIgnoreFailedSources=true", "-p:HouseAnalyzer=" + analyzer])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = project,
        };
        // The test host's own MSBuild settings must not leak into the scratch build.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(key);
        }

        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout + stderr.Result);
    }
}
