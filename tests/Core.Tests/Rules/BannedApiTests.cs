using System.Diagnostics;
using System.Xml.Linq;

namespace Core.Tests.Rules;

/// <summary>
/// The banned-API lists fail the build: a scratch project laid out like the core, with the
/// repository's own props, lists and editor settings copied in, must not build when a battle
/// file uses the wall clock, System.Random or a dictionary's order, while the same code
/// outside the battle folder builds.
/// </summary>
public sealed class BannedApiTests
{
    private const string Offender = """
        namespace Probe;
        internal static class Offender
        {
            public static int Roll(System.Collections.Generic.Dictionary<int, int> map)
            {
                var sum = 0;
                foreach (var pair in map) { sum += pair.Value; }
                return new System.Random().Next() + System.DateTime.Now.Second + sum;
            }
        }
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
            File.WriteAllText(Path.Combine(project, "Probe.csproj"), """<Project Sdk="Microsoft.NET.Sdk"><PropertyGroup><OutputType>Library</OutputType></PropertyGroup></Project>""");
            Directory.CreateDirectory(Path.Combine(project, "Online"));
            File.WriteAllText(Path.Combine(project, "Battle", "Offender.cs"), Offender);
            File.WriteAllText(Path.Combine(project, "Online", "Allowed.cs"), Offender.Replace("Offender", "Allowed"));

            var (code, output) = Build(project);

            Assert.NotEqual(0, code);
            var errors = output.Split('\n').Where(l => l.Contains("error RS0030")).ToList();
            Assert.Contains(errors, l => l.Contains("Battle/Offender.cs") && l.Contains("'Random'"));
            Assert.Contains(errors, l => l.Contains("Battle/Offender.cs") && l.Contains("'DateTime.Now'"));
            Assert.Contains(errors, l => l.Contains("Battle/Offender.cs") && l.Contains("KeyValuePair"));
            Assert.DoesNotContain(errors, l => l.Contains("Allowed.cs"));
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
        var start = new ProcessStartInfo("dotnet", ["build", project, "-nologo", "-v", "q", "-nodeReuse:false", "-p:RestoreIgnoreFailedSources=true"])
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
