using System.Xml.Linq;

namespace Core.Tests.Rules;

/// <summary>
/// The packer and the dev server read and write the shared formats without the game core: their
/// project references, followed through every project they reach, never include it.
/// </summary>
public sealed class ToolReferenceTests
{
    [Theory]
    [InlineData("tools/DevServer/DevServer.csproj", "Formats")]
    [InlineData("tools/ContentPacker/ContentPacker.csproj", "Formats,Platform")]
    public void AToolReachesOnlyTheFormatsAndThePlatform(string project, string expected)
    {
        var reached = new SortedSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>([Path.GetFullPath(Path.Combine(RepoPaths.Root, project))]);
        while (pending.TryPop(out var path))
        {
            foreach (var include in XDocument.Load(path).Descendants("ProjectReference").Select(r => (string?)r.Attribute("Include") ?? ""))
            {
                var referenced = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, include));
                if (reached.Add(Path.GetFileNameWithoutExtension(referenced)))
                {
                    pending.Push(referenced);
                }
            }
        }

        Assert.Equal(expected, string.Join(",", reached));
    }
}
