using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace Engine;

/// <summary>
/// The bundle manifest "AssetsConfig.xml": every bundle with its direct dependencies and every
/// asset with the bundle that holds it.
/// </summary>
/// <remarks>
/// File format (UTF-8):
/// <code>
/// &lt;AssetsConfig&gt;
///   &lt;Bundle Name="arts_uiroot"&gt;&lt;DependOn&gt;arts_commonres&lt;/DependOn&gt;&lt;/Bundle&gt;   (any number, DependOn in order)
///   &lt;Asset Name="Assets/Arts/UIRoot/UIRoot.prefab" Bundle="arts_uiroot" /&gt;         (any number)
/// &lt;/AssetsConfig&gt;
/// </code>
/// The writer puts every Bundle before every Asset. The reader ignores namespaces and nodes it
/// does not know; a Bundle without DependOn reads as having no list (none, not an empty list).
/// </remarks>
public class AssetsConfig
{
    public static string PATH = "AssetsConfig.xml";

    private const string XsiNamespace = "http://www.w3.org/2001/XMLSchema-instance";
    private const string XsdNamespace = "http://www.w3.org/2001/XMLSchema";

    public List<BundleInfo> bundleInfo;
    public List<AssetInfo> assetInfo;

    public AssetsConfig()
    {
        bundleInfo = [];
        assetInfo = [];
    }

    /// <summary>The manifest file's bytes: UTF-8 without byte-order mark, indented, "\n" line ends.</summary>
    public byte[] ToBytes()
    {
        var settings = new XmlWriterSettings
        {
            Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
            Indent = true,
            NewLineChars = "\n",
            NewLineHandling = NewLineHandling.Replace,
        };
        using var ms = new MemoryStream();
        using (var w = XmlWriter.Create(ms, settings))
        {
            w.WriteStartDocument();
            w.WriteStartElement("AssetsConfig");
            w.WriteAttributeString("xmlns", "xsi", null, XsiNamespace);
            w.WriteAttributeString("xmlns", "xsd", null, XsdNamespace);
            foreach (var b in bundleInfo)
            {
                w.WriteStartElement("Bundle");
                if (b.name is not null)
                {
                    w.WriteAttributeString("Name", b.name);
                }

                foreach (var dep in b.depenOnBundles ?? [])
                {
                    if (dep is not null)
                    {
                        w.WriteElementString("DependOn", dep);
                    }
                }

                w.WriteEndElement();
            }

            foreach (var a in assetInfo)
            {
                w.WriteStartElement("Asset");
                if (a.name is not null)
                {
                    w.WriteAttributeString("Name", a.name);
                }

                if (a.bundleName is not null)
                {
                    w.WriteAttributeString("Bundle", a.bundleName);
                }

                w.WriteEndElement();
            }

            w.WriteEndElement();
            w.WriteEndDocument();
        }

        return ms.ToArray();
    }

    /// <summary>Reads a manifest from its text; throws <see cref="XmlException"/> or <see cref="InvalidDataException"/>.</summary>
    public static AssetsConfig Parse(string xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        XDocument doc;
        using (var reader = XmlReader.Create(new StringReader(xml), settings))
        {
            doc = XDocument.Load(reader);
        }

        var root = doc.Root!;
        if (root.Name.LocalName != "AssetsConfig")
        {
            throw new InvalidDataException($"root element is <{root.Name.LocalName}>, not <AssetsConfig>");
        }

        var config = new AssetsConfig();
        foreach (var e in root.Elements())
        {
            switch (e.Name.LocalName)
            {
                case "Bundle":
                    var deps = e.Elements().Where(d => d.Name.LocalName == "DependOn").Select(d => d.Value).ToList();
                    config.bundleInfo.Add(new BundleInfo
                    {
                        name = Attribute(e, "Name"),
                        depenOnBundles = deps.Count > 0 ? deps : null,
                    });
                    break;
                case "Asset":
                    config.assetInfo.Add(new AssetInfo(Attribute(e, "Name"), Attribute(e, "Bundle")));
                    break;
            }
        }

        return config;
    }

    private static string? Attribute(XElement e, string name) => e.Attribute(name)?.Value;

    internal static string ContentTextOf(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    /// <summary>One bundle of the manifest.</summary>
    public class BundleInfo
    {
        /// <summary>The bundle's name, lower case; also its file name in the package folders.</summary>
        public string? name;

        /// <summary>Names of the bundles it depends on directly, in order; none when it has none.</summary>
        public List<string>? depenOnBundles;

        public BundleInfo()
        {
        }

        public BundleInfo(string name, List<string>? depenOnBundles = null)
        {
            this.name = name;
            this.depenOnBundles = depenOnBundles;
        }
    }

    /// <summary>One asset of the manifest.</summary>
    public class AssetInfo
    {
        /// <summary>"Assets/" + the path relative to the asset root, with extension.</summary>
        public string? name;

        /// <summary>The bundle holding the asset.</summary>
        public string? bundleName;

        public AssetInfo()
        {
        }

        public AssetInfo(string? name, string? bundleName)
        {
            this.name = name;
            this.bundleName = bundleName;
        }
    }
}
