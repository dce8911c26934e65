using System.Collections;
using System.Xml.Serialization;
using Engine;
using Platform;

namespace Configs;

/// <summary>
/// The package configuration "GameConfig.xml": channel, sign-in type, channel type, content
/// version and the portal and update addresses. One ships in the package folder; the first-run
/// unpack copies it into the persistent folder.
/// </summary>
/// <remarks>
/// File format:
/// <code>
/// &lt;GameConfig&gt;
///   &lt;Channel channel="…" /&gt;
///   &lt;LoginType loginType="1" /&gt;                 (decimal integer)
///   &lt;ChannelType channelType="…" /&gt;
///   &lt;Svn version="12" doorUrl="http://…" updateUrl="http://…" /&gt;
/// &lt;/GameConfig&gt;
/// </code>
/// An absent value is written as no attribute and reads back absent. A missing element or
/// attribute leaves the value the constructor made (absent); unknown nodes are ignored.
/// </remarks>
public class GameConfig
{
    // The file name is a setting of the world (a host's world takes it over from the one that made it).
    private static readonly PerWorld<FileName> Name = new();

    public static string PATH
    {
        get => Name.Value.Path;
        set => Name.Value.Path = value;
    }

    [XmlElement("Channel")]
    public ChannelInfo channelInfo;

    [XmlElement("LoginType")]
    public LoginTypeInfo loginTypeInfo;

    [XmlElement("ChannelType")]
    public ChannelTypeInfo channelTypeInfo;

    [XmlElement("Svn")]
    public SvnInfo svnInfo;

    public GameConfig()
    {
        channelInfo = new ChannelInfo();
        loginTypeInfo = new LoginTypeInfo();
        channelTypeInfo = new ChannelTypeInfo();
        svnInfo = new SvnInfo();
    }

    /// <summary>
    /// Stepwise routine (start it on a component and wait for it): fills this record from the
    /// persistent copy (<see cref="LoadType.TEMP"/>) or the shipped one
    /// (<see cref="LoadType.STREAMING"/>, "Pkgs/" + platform). A missing file changes nothing
    /// silently; a broken one logs "e:" + the failure and changes nothing.
    /// </summary>
    public IEnumerator Load(LoadType tp)
    {
        var location = tp == LoadType.TEMP ? PackageLayout.PersistentFileUrl(PATH) : PackageLayout.StreamingFileUrl(PATH);
        return ConfigXml<GameConfig>.Load("GameConfig", location, read =>
        {
            svnInfo = read.svnInfo;
            channelInfo = read.channelInfo;
            loginTypeInfo = read.loginTypeInfo;
            channelTypeInfo = read.channelTypeInfo;
        });
    }

    /// <summary>Writes this record as "GameConfig.xml" at the root of the streaming assets (a tools-side operation).</summary>
    public void Save() =>
        ConfigXml<GameConfig>.Save(this, PlatformCons.PathJoin(Application.StreamingAssetsPath, PATH), settings: null);

    public class ChannelInfo
    {
        [XmlAttribute("channel")]
        public string? channel;
    }

    public class LoginTypeInfo
    {
        /// <summary>The sign-in type as decimal text (1 Google Play Games, 2 Facebook).</summary>
        [XmlAttribute("loginType")]
        public string? loginType;
    }

    public class ChannelTypeInfo
    {
        [XmlAttribute("channelType")]
        public string? channelType;
    }

    public class SvnInfo
    {
        /// <summary>The content version as decimal text.</summary>
        [XmlAttribute("version")]
        public string? version;

        /// <summary>The portal server address.</summary>
        [XmlAttribute("doorUrl")]
        public string? doorUrl;

        /// <summary>The update server address.</summary>
        [XmlAttribute("updateUrl")]
        public string? updateUrl;
    }

    private sealed class FileName : CarriedSettings
    {
        internal string Path = "GameConfig.xml";
    }
}
