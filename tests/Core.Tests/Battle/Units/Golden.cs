/*
 * Compares a test's text with a stored file under the golden folder; when UPDATE_GOLDEN is 1 the
 * file is overwritten first, so the comparison reads back the text just written.
 */
namespace Core.Tests.Battle.Units;

/// <summary>Text goldens of the unit tests in tests/Core.Tests/Battle/Golden; UPDATE_GOLDEN=1 rewrites them.</summary>
internal static class Golden
{
    public static readonly string Folder = Path.Combine(RepoPaths.Root, "tests", "Core.Tests", "Battle", "Golden");

    public static void Assert(string name, string actual)
    {
        var path = Path.Combine(Folder, name);
        if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1")
        {
            File.WriteAllText(path, actual);
        }

        Xunit.Assert.Equal(File.ReadAllText(path), actual);
    }
}
