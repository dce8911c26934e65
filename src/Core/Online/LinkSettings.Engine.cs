/// <summary>Where the engine finds the link settings.</summary>
public static class LinkSettingsEngine
{
    extension(LinkSettings)
    {
        /// <summary>The streaming-assets location where a deployment ships the file.</summary>
        public static string DefaultPath => Path.Combine(Platform.Application.StreamingAssetsPath, LinkSettings.FileName);
    }
}
