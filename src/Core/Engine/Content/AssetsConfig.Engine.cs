using System.Collections;
using System.Xml;
using Dabuger;
using Platform;

namespace Engine;

/// <summary>Reading and writing the bundle manifest through the engine's folders and web-request client.</summary>
public static class AssetsConfigEngine
{
    extension(AssetsConfig config)
    {
        /// <summary>
        /// Stepwise routine: fills this record from the manifest of the persistent folder
        /// (<see cref="LoadType.TEMP"/>) or of the shipped package (<see cref="LoadType.STREAMING"/>).
        /// A missing file changes nothing silently; a file that is not a manifest logs
        /// "AssetsConfig-exception:" and changes nothing.
        /// </summary>
        public IEnumerator Load(LoadType tp)
        {
            var url = tp == LoadType.TEMP
                ? PlatformCons.PathJoin(PlatformCons.persistentDataPath, AssetsConfig.PATH)
                : PackageLayout.StreamingFileUrl(AssetsConfig.PATH);
            if (url is null)
            {
                yield break;
            }

            var request = WebRequest.Get(url);
            try
            {
                request.Send();
                yield return request;

                // Driven by hand rather than by the frame loop: finish the read here.
                request.WaitForCompletion();
                if (request.Error is null && request.Bytes is { } data)
                {
                    try
                    {
                        var read = AssetsConfig.Parse(AssetsConfig.ContentTextOf(data));
                        config.assetInfo = read.assetInfo;
                        config.bundleInfo = read.bundleInfo;
                    }
                    catch (Exception e) when (e is XmlException or InvalidDataException)
                    {
                        // Also when the switchable log is off: a broken manifest must leave a trace.
                        EngineLog.Error("AssetsConfig-exception:" + e.Message);
                    }
                }
            }
            finally
            {
                request.Dispose();
            }
        }

        /// <summary>Writes this record as the shipped manifest "Pkgs/" + buildPath + "/AssetsConfig.xml" below the streaming assets.</summary>
        public void Save(string buildPath)
        {
            if (!IOMgr.IsPlainFileName(buildPath))
            {
                throw new ArgumentException($"\"{buildPath}\" is not a plain folder name", nameof(buildPath));
            }

            var folder = Path.Combine(Application.StreamingAssetsPath, "Pkgs", buildPath);
            Directory.CreateDirectory(folder);
            config.WriteFile(Path.Combine(folder, AssetsConfig.PATH));
        }

        /// <summary>Writes the manifest file; the old file stays whole if writing fails.</summary>
        public void WriteFile(string filePath) => IOMgr.CreateFile(filePath, config.ToBytes(), FileMode.Create);
    }
}
