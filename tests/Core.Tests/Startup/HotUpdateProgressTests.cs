/*
 * Checks the counting behind the update screen. HotUpdateProgress reads the size list into
 * server_revisions, TotalSizes adds up the listed downloads, and then CountDownload and EntryDone
 * move the byte and entry counts that the captions and the bar are made from. The calls must come
 * in that order, since the total needs the sizes. Each test makes its own progress object; the log
 * capture and the temporary folder are set up by the constructor and removed by Dispose.
 */
using Dabuger;
using Platform;
using Startup;

namespace Core.Tests.Startup;

public sealed class HotUpdateProgressTests : IDisposable
{
    private readonly LogCapture log;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "progress-" + Guid.NewGuid().ToString("N"));

    public HotUpdateProgressTests()
    {
        OwnWorld.Ensure();
        // This switch is process-wide, so it is set for each test and not assumed from an earlier
        // one.
        Dabug.isEnable = true;
        log = LogCapture.OnThisThread();
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        log.Dispose();
        Engine.CoreState.Reset();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// "A" marks a file to download and "D", in Del below, one to remove; isDelete tells them
    /// apart.
    /// </summary>
    private static UpdataFileBean Get(string name) => new(name, "A");

    private static UpdataFileBean Del(string name) => new(name, "D");

    /// <summary>
    /// Lists the records as name=size in the table's own order, so the expected strings also check
    /// that file order is kept.
    /// </summary>
    private static string Sizes(HotUpdateProgress p) =>
        string.Join(",", p.server_revisions.Values.Select(r => r.name + "=" + r.size));

    /// <summary>
    /// A record is a path, a middle line that is not checked, and a size. The second row mixes in
    /// Windows line ends, a backslash, a blank middle line and spaces around the 5; the third has
    /// no final line break. Empty text is a valid list without records.
    /// </summary>
    [Theory]
    [InlineData("Android/a/b/x.dat\nmd5\n300\nAndroid/y\nmd5\n5\n", "x.dat=300,y=5")]
    [InlineData("Android/a/b/x.dat\r\nmd5\r\n300\r\nAndroid\\y\r\n\r\n 5 \r\n", "x.dat=300,y=5")]
    [InlineData("x\n-\n7", "x=7")]
    [InlineData("", "")]
    public void FileSizeListIsReadInGroupsOfThreeLines(string text, string expected)
    {
        var progress = new HotUpdateProgress();
        Assert.True(progress.ParseServerRevisions(text));
        Assert.Equal(expected, Sizes(progress));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// A bad size does not stop the reading: it counts as 0, is logged with the offending text, and
    /// the next record is still read. 99999999999 does not fit a 32-bit integer. In the last row
    /// the size line is missing, so the error names the record by number and path.
    /// </summary>
    [Theory]
    [InlineData("Android/x\nmd5\nabc\nAndroid/y\nmd5\n5\n", "x=0,y=5", "\"abc\"")]
    [InlineData("Android/x\nmd5\n-5\nAndroid/y\nmd5\n5\n", "x=0,y=5", "\"-5\"")]
    [InlineData("Android/x\nmd5\n1.5\nAndroid/y\nmd5\n5\n", "x=0,y=5", "\"1.5\"")]
    [InlineData("Android/x\nmd5\n99999999999\nAndroid/y\nmd5\n5\n", "x=0,y=5", "\"99999999999\"")]
    [InlineData("Android/y\nmd5\n5\nAndroid/z\nmd5", "y=5,z=0", "record 2 (Android/z)")]
    public void MalformedSizeLinesAreLoggedAndCountAsZero(string text, string expected, string named)
    {
        var progress = new HotUpdateProgress();
        Assert.True(progress.ParseServerRevisions(text));
        Assert.Equal(expected, Sizes(progress));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(named, StringComparison.Ordinal) && m.Contains("FileSize.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void EachRecordIsLoggedWithItsNumber()
    {
        new HotUpdateProgress().ParseServerRevisions("Android/a/b/x.dat\nmd5\n300\nAndroid/y\nmd5\n5\n");
        Assert.Equal(["1:name:x.dat,len:300", "2:name:y,len:5"], log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Records are keyed by the last path segment, so "Android/a/x" and "Android/b/x" collide on
    /// "x", and parsing returns false.
    /// </summary>
    [Fact]
    public void FileNameListedTwiceStopsTheUpdate()
    {
        var progress = new HotUpdateProgress();
        Assert.False(progress.ParseServerRevisions("Android/a/x\nmd5\n3\nAndroid/b/x\nmd5\n4\n"));
        Assert.True(log.Contains("names \"x\" twice", LogLevel.Error));
    }

    [Fact]
    public void DownloadsOfAQuarterAndHalfMegabyteReadAsThePartsOfTheirSum()
    {
        var progress = new HotUpdateProgress();
        progress.ParseServerRevisions("Android/a\n-\n262144\nAndroid/b/c\n-\n524288\n");
        // The deletion stands between the downloads to show that it moves the entry count but adds
        // no bytes, which is why the second caption repeats 0.25M.
        var list = new[] { Get("Android/a"), Del("Android/gone"), Get("Android/b/c") };
        Assert.True(progress.TotalSizes(list));
        // 262144 + 524288 = 786432 bytes, which is 0.75 of 1048576.
        Assert.Equal(786432, progress.allFileSize);
        Assert.Equal("0/786432", progress.StartCaption);
        Assert.Equal(0f, progress.BarValue);

        var captions = new List<string>();
        foreach (var entry in list)
        {
            // Deletions have no size record, so the caller counts bytes for downloads only, and
            // does so before EntryDone.
            if (!entry.isDelete)
            {
                progress.CountDownload(entry);
            }

            progress.EntryDone();
            captions.Add(progress.ProgressCaption);
        }

        Assert.Equal(["0.25M / 0.75M", "0.25M / 0.75M", "0.75M / 0.75M"], captions);
        Assert.Equal(3, progress.curIndex);
        Assert.Equal(1f, progress.BarValue);
        Assert.True(log.Contains("curFileSize = 786432, allFileSize = 786432", LogLevel.Info));
    }

    [Fact]
    public void DeletionsOnlyReadZeroOfZero()
    {
        var progress = new HotUpdateProgress();
        Assert.True(progress.TotalSizes([Del("Android/x"), Del("Android/y")]));
        Assert.Equal("0/0", progress.StartCaption);
        progress.EntryDone();
        Assert.Equal("0.00M / 0.00M", progress.ProgressCaption);
        // With a total of 0 the bar stays at 0 and does not become the NaN that 0 / 0 would give.
        Assert.Equal(0f, progress.BarValue);
    }

    /// <summary>
    /// The check covers the whole list before the first download, so one missing record refuses the
    /// update even though "Android/a" has its size.
    /// </summary>
    [Fact]
    public void DownloadWithoutASizeRecordStopsBeforeAnything()
    {
        var progress = new HotUpdateProgress();
        progress.ParseServerRevisions("Android/a\n-\n10\n");
        Assert.False(progress.TotalSizes([Get("Android/a"), Get("Android/b/missing.dat")]));
        Assert.True(log.Contains("\"Android/b/missing.dat\" is listed for download but has no record", LogLevel.Error));
    }

    /// <summary>
    /// A megabyte is 1048576 bytes. 5248123 / 1048576 is about 5.0050001, which lies just above the
    /// half and so rounds up to 5.01.
    /// </summary>
    [Theory]
    [InlineData(0, "0.00M")]
    [InlineData(1572864, "1.50M")]
    [InlineData(5248123, "5.01M")]
    [InlineData(1048576, "1.00M")]
    public void MegabyteCaption(int bytes, string expected)
    {
        Assert.Equal(expected, HotUpdateProgress.Megabytes(bytes));
    }

    [Fact]
    public void PreloadCaptionsRunFromZeroToAHundredPercent()
    {
        // Thirteen steps, each shown as i * 100 / 13 rounded: 1 gives 7.69 and so 8%, 2 gives
        // 15.38 and so 15%, 13 gives 100%.
        var captions = Enumerable.Range(1, 13).Select(i => HotUpdateProgress.PreloadCaption(i));
        Assert.Equal("0%", HotUpdateProgress.PreloadStartCaption);
        Assert.Equal(["8%", "15%", "23%", "31%", "38%", "46%", "54%", "62%", "69%", "77%", "85%", "92%", "100%"], captions);
    }

    [Fact]
    public void DownloadedSizeListIsSavedAndRead()
    {
        File.WriteAllText(Path.Combine(folder, "FileSize.txt"), "old");
        var progress = new HotUpdateProgress();
        // The text starts with a byte order mark, three bytes in UTF-8. The saved copy must keep
        // it, as the comparison is byte for byte.
        var bytes = "\uFEFFAndroid/x\n-\n3\n"u8.ToArray();
        Assert.True(progress.ReadFileSizeDownload("u/Android/FileSize.txt", null, bytes, folder));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(folder, "FileSize.txt")));
        // The old copy is replaced and no temporary file stays beside it.
        Assert.Equal(["FileSize.txt"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal("x=3", Sizes(progress));
        Assert.True(log.Contains("Download [ FileSize ] Success!", LogLevel.Info));
    }

    /// <summary>
    /// A failed size list does not stop the update by itself: the call returns true and its bytes
    /// are ignored. With the table empty, it is TotalSizes that refuses any download.
    /// </summary>
    [Fact]
    public void FailedSizeListLeavesTheTableEmptyAndTheOldCopyAlone()
    {
        File.WriteAllText(Path.Combine(folder, "FileSize.txt"), "old");
        var progress = new HotUpdateProgress();
        Assert.True(progress.ReadFileSizeDownload("u/Android/FileSize.txt", "HTTP/1.1 404 Not Found", [1, 2], folder));
        Assert.Empty(progress.server_revisions);
        Assert.Equal("old", File.ReadAllText(Path.Combine(folder, "FileSize.txt")));
        Assert.True(log.Contains("Download u/Android/FileSize.txt failure!!! error:HTTP/1.1 404 Not Found", LogLevel.Info));
    }

    /// <summary>
    /// EntryDone without a result counts as a success. A failed result raises failedCount and also
    /// curIndex, so the entry count reaches 3 while saving the version is barred.
    /// </summary>
    [Fact]
    public void VersionMayBeSavedOnlyWhenNoEntryFailed()
    {
        var progress = new HotUpdateProgress();
        progress.EntryDone();
        progress.EntryDone(new InstallResult("Android/a", "a", true, null));
        Assert.True(progress.CanSaveVersion);
        progress.EntryDone(new InstallResult("Android/b", "b", false, "SHA-256 differs from the signed digest"));
        Assert.False(progress.CanSaveVersion);
        Assert.Equal(1, progress.failedCount);
        Assert.Equal(3, progress.curIndex);
    }
}
