/*
 * Exercises IOMgr in two classes: one passes names, paths and bytes to its helpers, the other runs
 * its file operations on a real temporary folder. xUnit builds a new instance for each test case,
 * so each file test starts with a fresh TempFolders and Dispose removes it afterwards. P gives
 * paths below the persistent folder. Log lines are read through a LogCapture, which has to be
 * opened before the call it watches.
 */
using Engine;
using Platform;

namespace Core.Tests.Content;

// Counts refusal lines: a log capture sees only its own test's lines.
public class IOMgrNameTests
{
    [Theory]
    [InlineData("arts_uiroot", true)]
    [InlineData("AssetsConfig.xml", true)]
    [InlineData("a..b", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc", false)]
    [InlineData("x\0y", false)]
    [InlineData("x\ny", false)]
    public void OnlyPlainNamesAreJoined(string? name, bool plain)
    {
        // One flag drives the checks on the predicate, the joined path and the log. "a..b" passes
        // because only the whole names "." and ".." are refused, not dots inside a name. This call
        // comes before the capture opens, so the count below covers PathInFolder alone.
        Assert.Equal(plain, IOMgr.IsPlainFileName(name));
        using var capture = new LogCapture();
        var joined = IOMgr.PathInFolder("/data", name);
        Assert.Equal(plain ? "/data/" + name : null, joined);
        Assert.Equal(plain ? 0 : 1, capture.Messages(LogLevel.Error).Count(m => m.StartsWith("IOMgr: refused file name", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Both slash kinds split the path, whatever system runs the test. The result need not be a
    /// usable name: "a/b/.." gives ".." and "a/" gives "", and IsPlainFileName rejects both.
    /// </summary>
    [Theory]
    [InlineData("a/b/x.dat", "x.dat")]
    [InlineData("a\\x.dat", "x.dat")]
    [InlineData("x.dat", "x.dat")]
    [InlineData("a/b/..", "..")]
    [InlineData("a/", "")]
    public void FileNameIsThePartAfterTheLastSeparator(string path, string expected) =>
        Assert.Equal(expected, IOMgr.FileNameOf(path));

    [Fact]
    public void XorScramblesEveryByteAndUndoesItself()
    {
        var input = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        var scrambled = IOMgr.EncDec_XOR(input);
        // Under XOR a byte keeps its value only where the key byte is 0, so this demands a change
        // at each of the first 256 positions.
        Assert.All(Enumerable.Range(0, 256), i => Assert.NotEqual(input[i], scrambled[i]));
        Assert.Equal(input, IOMgr.EncDec_XOR(scrambled));
        Assert.Empty(IOMgr.EncDec_XOR([]));
        // The result must be a new array; scrambling in place would make the comparison above
        // check an array against itself.
        Assert.NotSame(input, IOMgr.EncDec_XOR(input));
    }
}

public sealed class IOMgrFileTests : IDisposable
{
    private readonly TempFolders folders = new();

    public void Dispose() => folders.Dispose();

    private string P(params string[] parts) => Path.Combine([folders.Persistent, .. parts]);

    [Fact]
    public void CreateFolderJoinsAndKeepsAnExistingFolder()
    {
        var made = IOMgr.CreateFolder(folders.Persistent, "sub")!;
        // Compared as text, so the separator has to be a forward slash.
        Assert.Equal(folders.Persistent + "/sub", made);
        // The marker file would vanish if the second call recreated the folder instead of keeping
        // it.
        File.WriteAllText(Path.Combine(made, "keep"), "x");
        Assert.Equal(made, IOMgr.CreateFolder(folders.Persistent, "sub"));
        Assert.True(File.Exists(Path.Combine(made, "keep")));
        Assert.Null(IOMgr.CreateFolder(folders.Persistent, "../escape"));
        // "../escape" would resolve to a folder beside the persistent one, which is why the check
        // looks in Root.
        Assert.False(Directory.Exists(Path.Combine(folders.Root, "escape")));
    }

    [Fact]
    public void DeleteFileAndFolder()
    {
        Assert.False(IOMgr.DeleteFile(P("missing")));
        File.WriteAllText(P("f"), "x");
        Assert.True(IOMgr.DeleteFile(P("f")));
        Assert.False(File.Exists(P("f")));

        Directory.CreateDirectory(P("d", "e"));
        File.WriteAllText(P("d", "e", "f"), "x");
        IOMgr.DeleteFolder(P("d"));
        Assert.False(Directory.Exists(P("d")));
        // Deleting a folder that is already gone must pass quietly; an exception here would fail
        // the test.
        IOMgr.DeleteFolder(P("d"));
    }

    [Fact]
    public void CreateFileReplacesWholeOrNotAtAll()
    {
        IOMgr.CreateFile(P("f"), [1, 2, 3], FileMode.Create);
        // The second content is shorter on purpose: writing over the old bytes without truncating
        // would leave 9, 2, 3.
        IOMgr.CreateFile(P("f"), [9], FileMode.Create);
        Assert.Equal(new byte[] { 9 }, IOMgr.ReadFileToBytes(P("f")));

        Assert.Throws<IOException>(() => IOMgr.CreateFile(P("f"), [7, 7], FileMode.CreateNew));
        Assert.Equal(new byte[] { 9 }, IOMgr.ReadFileToBytes(P("f")));
        IOMgr.CreateFile(P("g"), [5], FileMode.CreateNew);
        Assert.Equal(new byte[] { 5 }, File.ReadAllBytes(P("g")));

        // A write into a missing folder fails to the caller and leaves no temporary file.
        Assert.ThrowsAny<IOException>(() => IOMgr.CreateFile(P("nofolder", "x"), [1], FileMode.Create));
        // Lists the whole folder so that a leftover temporary file under any name shows up; sorted
        // because GetFiles promises no order.
        Assert.Equal(["f", "g"], Directory.GetFiles(folders.Persistent).Select(Path.GetFileName).Order());
        Assert.Throws<FileNotFoundException>(() => IOMgr.ReadFileToBytes(P("missing")));
    }

    [Fact]
    public void ClearDirectoryEmptiesThePersistentFolderAndKeepsIt()
    {
        File.WriteAllText(P("UserConfig.xml"), "x");
        Directory.CreateDirectory(P("sub", "deeper"));
        File.WriteAllText(P("sub", "deeper", "f"), "x");
        // A linked folder goes as a link; what it points to stays.
        var outside = Path.Combine(folders.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "precious"), "x");
        Directory.CreateSymbolicLink(P("link"), outside);

        using var capture = new LogCapture();
        // Spaces around the path and the trailing slash must not stop it from matching the
        // persistent folder.
        Assert.True(IOMgr.ClearDirectory("  " + folders.Persistent + "/ "));
        Assert.True(Directory.Exists(folders.Persistent));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folders.Persistent));
        Assert.True(File.Exists(Path.Combine(outside, "precious")));
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void ClearDirectoryOfAMissingPersistentFolderIsTrue()
    {
        // The non-recursive delete works because TempFolders leaves this folder empty. A target
        // that does not exist counts as already cleared.
        Directory.Delete(folders.Persistent);
        using var capture = new LogCapture();
        Assert.True(IOMgr.ClearDirectory(folders.Persistent));
        Assert.Empty(capture.Entries);
    }

    /// <summary>
    /// A property rather than inline data, because some paths are known only at run time. The root,
    /// home and temporary folders are real ones on the machine running the test, so loosening the
    /// check in ClearDirectory could delete real files here.
    /// </summary>
    public static TheoryData<string> RefusedTargets => new()
    {
        "",
        "   ",
        "/",
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Path.GetTempPath(),
        "relative/elsewhere",
    };

    [Theory]
    [MemberData(nameof(RefusedTargets))]
    public void ClearDirectoryRefusesAnyOtherFolder(string target)
    {
        File.WriteAllText(P("kept"), "x");
        using var capture = new LogCapture();
        Assert.False(IOMgr.ClearDirectory(target));
        Assert.Single(capture.Messages(LogLevel.Error), m => m.StartsWith("ClearDirectory: refused", StringComparison.Ordinal));
        Assert.True(File.Exists(P("kept")));
    }

    [Fact]
    public void ClearDirectoryRefusesASubfolderAndAPersistentFolderThatIsARoot()
    {
        Directory.CreateDirectory(P("sub"));
        File.WriteAllText(P("sub", "kept"), "x");
        // Lying inside the persistent folder is not enough; the target has to be that folder
        // itself.
        Assert.False(IOMgr.ClearDirectory(P("sub")));
        Assert.True(File.Exists(P("sub", "kept")));

        // Here the target equals the configured folder and is still refused, so a match alone does
        // not permit clearing. Dispose deletes the path kept in folders.Root, not this one.
        Application.PersistentDataPath = "/";
        Assert.False(IOMgr.ClearDirectory("/"));
    }

    [Fact]
    public void ScrambleFileInPlaceOnlyWhileScramblingIsOn()
    {
        byte[] original = [1, 2, 3, 4];
        File.WriteAllBytes(P("bundle"), original);
        // With the switch off the call must leave the file's bytes untouched.
        Cons.isENC = false;
        IOMgr.Enc_XORCreateFile(P("bundle"));
        Assert.Equal(original, File.ReadAllBytes(P("bundle")));

        Cons.isENC = true;
        using var capture = new LogCapture();
        IOMgr.Enc_XORCreateFile(P("bundle"));
        // A missing file is skipped: no exception, and the check at the end shows that none is
        // created.
        IOMgr.Enc_XORCreateFile(P("missing"));
        Assert.Equal(IOMgr.EncDec_XOR(original), File.ReadAllBytes(P("bundle")));
        Assert.Contains("覆盖加密：" + P("bundle"), capture.Messages(LogLevel.Info));
        Assert.False(File.Exists(P("missing")));
    }
}
