using ContentPacker;
using Platform;

namespace Tools.Tests;

/// <summary>
/// The sample content packed and laid out as after a first-run unpack: the package in a
/// streaming folder, its files copied flat into a persistent folder, and the app pointed at both.
/// Sets process-wide paths; callers restore them.
/// </summary>
internal static class PackedContent
{
    public static void Install(string temp, bool scramble)
    {
        OwnWorld.Ensure();
        var streaming = Path.Combine(temp, "streaming");
        var persistent = Path.Combine(temp, "persistent");
        var package = Packer.Pack(RepoPaths.Content, streaming, scramble).PackageDir;
        Directory.CreateDirectory(persistent);
        foreach (var file in Directory.GetFiles(package))
        {
            File.Copy(file, Path.Combine(persistent, Path.GetFileName(file)));
        }

        Application.PersistentDataPath = persistent;
        Application.StreamingAssetsPath = streaming;
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Resources.RootPath = Path.Combine(RepoPaths.Content, "Resources");
        Cons.isENC = scramble;
    }
}
