using System.Collections;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Engine;
using Platform;

namespace Configs;

/// <summary>
/// The local configuration "UserConfig.xml" in the persistent folder: the installed content
/// version and a user name.
/// </summary>
/// <remarks>
/// File format (UTF-8, indented):
/// <code>
/// &lt;UserConfig&gt;
///   &lt;Svn version="0" /&gt;
///   &lt;User name="" /&gt;
/// &lt;/UserConfig&gt;
/// </code>
/// A missing element or attribute leaves the constructor's value (version "0", name "").
/// </remarks>
public class UserConfig
{
    // The file name is a setting of the world (a host's world takes it over from the one that made it).
    private static readonly PerWorld<FileName> Name = new();

    public static string PATH
    {
        get => Name.Value.Path;
        set => Name.Value.Path = value;
    }

    private static readonly XmlWriterSettings WriterSettings = new()
    {
        Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
        Indent = true,
        NewLineChars = "\n",
        NewLineHandling = NewLineHandling.Replace,
    };

    [XmlElement("Svn")]
    public SvnInfo svnInfo;

    [XmlElement("User")]
    public UserInfo userInfo;

    public UserConfig()
    {
        svnInfo = new SvnInfo();
        userInfo = new UserInfo();
    }

    /// <summary>
    /// Stepwise routine (start it on a component and wait for it): fills this record from the
    /// persistent folder's "UserConfig.xml". A missing file changes nothing silently; a broken one
    /// logs "e:" + the failure and changes nothing.
    /// </summary>
    public IEnumerator Load() =>
        ConfigXml<UserConfig>.Load("UserConfig", PackageLayout.PersistentFileUrl(PATH), read =>
        {
            svnInfo = read.svnInfo;
            userInfo = read.userInfo;
        });

    /// <summary>
    /// Writes this record as the persistent folder's "UserConfig.xml". The new file replaces the
    /// old one only once it is whole, so a failed save leaves the old file as it was. Failures
    /// go on to the caller.
    /// </summary>
    /// <summary>The file's bytes, as <see cref="Save"/> writes them.</summary>
    public byte[] ToBytes() => ConfigXml<UserConfig>.ToBytes(this, WriterSettings);

    public void Save()
    {
        Directory.CreateDirectory(Application.PersistentDataPath);
        ConfigXml<UserConfig>.Save(this, PackageLayout.PersistentFilePath(PATH)!, WriterSettings);
    }

    public class SvnInfo
    {
        /// <summary>The installed content version as decimal text.</summary>
        [XmlAttribute("version")]
        public string? version = "0";
    }

    public class UserInfo
    {
        [XmlAttribute("name")]
        public string? name = "";
    }

    private sealed class FileName : CarriedSettings
    {
        internal string Path = "UserConfig.xml";
    }
}
