using System.Globalization;
using Dabuger;
using Platform;

namespace Startup;

/// <summary>
/// The sizes of one hot update and the texts of its number label: the records of
/// "FileSize.txt" by file name, the bytes handled so far and the bytes of all downloads.
/// </summary>
public sealed class HotUpdateProgress
{
    private const float BytesPerMegabyte = 1048576f;

    /// <summary>Download sizes from "FileSize.txt", keyed by file name.</summary>
    public Dictionary<string, RemoteFileSizeInfo> server_revisions { get; } = new(StringComparer.Ordinal);

    /// <summary>File-list entries handled so far.</summary>
    public int curIndex { get; private set; }

    /// <summary>Bytes of the listed downloads handled so far (failed ones included).</summary>
    public int curFileSize { get; private set; }

    /// <summary>Bytes of all listed downloads.</summary>
    public int allFileSize { get; private set; }

    /// <summary>
    /// Reads "FileSize.txt": groups of three lines while any text remains; line 1 a path whose
    /// last segment is the key, line 2 skipped, line 3 the size in bytes. A size line that is not
    /// a non-negative decimal integer (or is missing) is logged and gives 0. A file name that
    /// occurs twice is an error: false, and the update must not go on.
    /// </summary>
    public bool ParseServerRevisions(string? text)
    {
        using var reader = new StringReader(text ?? "");
        var n = 0;
        while (reader.Peek() >= 0)
        {
            var path = reader.ReadLine() ?? "";
            reader.ReadLine();
            var sizeLine = reader.ReadLine();
            n++;
            var name = HotUpdate.LastSegment(path);
            if (!int.TryParse(sizeLine, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var size))
            {
                EngineLog.Error("FileSize.txt record " + n.ToString(CultureInfo.InvariantCulture) + " (" + path +
                                "): the size line \"" + sizeLine + "\" is not a decimal number of bytes; 0 is taken.");
                size = 0;
            }

            if (!server_revisions.TryAdd(name, new RemoteFileSizeInfo(name, size)))
            {
                EngineLog.Error("FileSize.txt names \"" + name + "\" twice; the update cannot go on.");
                return false;
            }

            Dabug.Log(n.ToString(CultureInfo.InvariantCulture) + ":name:" + name + ",len:" + size.ToString(CultureInfo.InvariantCulture));
        }

        return true;
    }

    /// <summary>
    /// The end of the "FileSize.txt" request: on a transport error logs "Download URL failure!!!
    /// error:…" and leaves the table empty; otherwise saves the text as "FileSize.txt" in the
    /// persistent folder (temporary file, then moved), logs it and parses it. False only when
    /// the text names a file twice.
    /// </summary>
    public bool ReadFileSizeDownload(string url, string? transportError, byte[]? bytes, string persistentDir)
    {
        if (!string.IsNullOrEmpty(transportError) || bytes is null)
        {
            Dabug.Log("Download " + url + " failure!!! error:" + transportError);
            return true;
        }

        try
        {
            UpdateInstaller.WriteAtomically(Path.Combine(persistentDir, HotUpdate.FileSizeName), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Cannot save FileSize.txt: " + e.Message);
        }

        var bom = bytes.AsSpan().StartsWith(System.Text.Encoding.UTF8.Preamble) ? 3 : 0;
        var text = System.Text.Encoding.UTF8.GetString(bytes, bom, bytes.Length - bom);
        Dabug.Log("Download [ FileSize ] Success!");
        Dabug.Log("FileSizeInfo:" + text);
        return ParseServerRevisions(text);
    }

    /// <summary>
    /// <see cref="allFileSize"/> = the sizes of every download entry, looked up by file name.
    /// False, with the name in the engine log, when a download has no record: the update must
    /// stop before anything is deleted or downloaded.
    /// </summary>
    public bool TotalSizes(IEnumerable<UpdataFileBean> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        allFileSize = 0;
        foreach (var entry in list.Where(e => !e.isDelete))
        {
            if (!server_revisions.TryGetValue(HotUpdate.LastSegment(entry.name), out var info))
            {
                EngineLog.Error("\"" + entry.name + "\" is listed for download but has no record in FileSize.txt; the update stops.");
                allFileSize = 0;
                return false;
            }

            allFileSize += info.size;
        }

        curIndex = 0;
        return true;
    }

    /// <summary>Counts a download entry's size into <see cref="curFileSize"/>, whether it succeeded or not.</summary>
    public void CountDownload(UpdataFileBean entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (server_revisions.TryGetValue(HotUpdate.LastSegment(entry.name), out var info))
        {
            curFileSize += info.size;
        }
    }

    /// <summary>Listed entries that failed (download, check, write or deletion).</summary>
    public int failedCount { get; private set; }

    /// <summary>
    /// The new content version may be saved only when no entry failed: a failed update is then
    /// offered again on the next start.
    /// </summary>
    public bool CanSaveVersion => failedCount == 0;

    /// <summary>One entry handled: <see cref="curIndex"/> + 1, its outcome counted (none: not fetched) and the sizes line logged.</summary>
    public void EntryDone(InstallResult? result = null)
    {
        curIndex++;
        if (result is { success: false })
        {
            failedCount++;
        }

        Dabug.Log(SizesLine);
    }

    /// <summary>The label before the first entry: plain byte counts, "0/786432".</summary>
    public string StartCaption =>
        curFileSize.ToString(CultureInfo.InvariantCulture) + "/" + allFileSize.ToString(CultureInfo.InvariantCulture);

    /// <summary>The label after each entry: "0.25M / 0.75M".</summary>
    public string ProgressCaption => Megabytes(curFileSize) + " / " + Megabytes(allFileSize);

    /// <summary>The bar's value; 0 while nothing is to be downloaded (0 of 0).</summary>
    public float BarValue => allFileSize == 0 ? 0f : (float)curFileSize / allFileSize;

    /// <summary>"curFileSize = …, allFileSize = …".</summary>
    public string SizesLine => "curFileSize = " + curFileSize.ToString(CultureInfo.InvariantCulture) +
                               ", allFileSize = " + allFileSize.ToString(CultureInfo.InvariantCulture);

    /// <summary>The closing log line: "更新全部完成 共更新 N 个文件。".</summary>
    public static string DoneLine(int entryCount) => "更新全部完成 共更新 " + entryCount.ToString(CultureInfo.InvariantCulture) + " 个文件。";

    /// <summary>n bytes in megabytes, single precision, "0.00M": 1,572,864 reads "1.50M".</summary>
    public static string Megabytes(int n) => (n / BytesPerMegabyte).ToString("0.00M", CultureInfo.InvariantCulture);

    /// <summary>The preload label after <paramref name="opened"/> of <paramref name="total"/> bundles, a whole percent: "8%".</summary>
    public static string PreloadCaption(int opened, int total = 13) =>
        ((float)opened / total).ToString("#%", CultureInfo.InvariantCulture);

    /// <summary>The preload label before the first bundle.</summary>
    public const string PreloadStartCaption = "0%";
}
