using System.Text.RegularExpressions;

namespace Core.Tests.Rules;

/// <summary>Core code goes into Lua one way: through Engine.ScriptCalls (a search of the sources proves it).</summary>
public sealed partial class LuaCallPathTests
{
    [Fact]
    public void OnlyScriptCallsCallsLuaFunctions()
    {
        var core = Path.Combine(RepoPaths.Root, "src", "Core");
        var offenders = Directory.EnumerateFiles(core, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/bin/") && !f.Contains("/obj/") && Path.GetFileName(f) != "ScriptCalls.cs")
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (File: Path.GetRelativePath(core, f), Line: i + 1, Text: line)))
            .Where(l => !l.Text.TrimStart().StartsWith("//", StringComparison.Ordinal) && DirectCall().IsMatch(l.Text))
            .Select(l => $"{l.File}:{l.Line}: {l.Text.Trim()}")
            .ToList();
        Assert.Empty(offenders);
    }

    // A call on a Lua handle (f.Call(...), func.Call(...)) or through the host's callFunction, other than its declaration.
    [GeneratedRegex(@"(?<!ScriptCalls)\.Call\(|\bcallFunction\((?!object\? function)")]
    private static partial Regex DirectCall();
}
