using System.Collections;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Dabuger;
using Engine;
using Platform;

namespace Configs;

/// <summary>Reading and writing of the XML configuration files, shared by both records.</summary>
internal static class ConfigXml<T>
    where T : class
{
    private static readonly XmlSerializer Serializer = new(typeof(T));

    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        // Configuration never needs a DTD; refusing one keeps entity tricks out.
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>
    /// Stepwise routine: logs "<paramref name="label"/>:" + the location, fetches it through the
    /// web-request client and hands the record read from it to <paramref name="take"/>. A fetch
    /// that fails ends silently; text that is not the record logs "e:" + the failure. None
    /// (a location refused by the path rules, already logged) ends at once.
    /// </summary>
    public static IEnumerator Load(string label, string? location, Action<T> take)
    {
        Dabug.Log(label + ":" + location);
        if (location is null)
        {
            yield break;
        }

        var request = WebRequest.Get(location);
        try
        {
            request.Send();
            yield return request;
            if (request.Result != WebRequestResult.Success)
            {
                yield break;
            }

            T? read = null;
            try
            {
                read = Read(Encoding.UTF8.GetBytes(request.Text ?? ""));
            }
            catch (Exception e) when (e is InvalidOperationException or XmlException or DecoderFallbackException)
            {
                // Also when the switchable log is off: a broken configuration must leave a trace.
                EngineLog.Error("e:" + Describe(e));
            }

            if (read is not null)
            {
                take(read);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    public static T? Read(byte[] xml)
    {
        using var reader = XmlReader.Create(new MemoryStream(xml), ReaderSettings);
        return Serializer.Deserialize(reader) as T;
    }

    /// <summary>The record as file bytes; with no settings, the serialiser's own writer.</summary>
    public static byte[] ToBytes(T record, XmlWriterSettings? settings)
    {
        using var ms = new MemoryStream();
        if (settings is null)
        {
            Serializer.Serialize(ms, record);
        }
        else
        {
            using var writer = XmlWriter.Create(ms, settings);
            Serializer.Serialize(writer, record);
        }

        return ms.ToArray();
    }

    /// <summary>
    /// Writes the record over <paramref name="filePath"/> through a temporary file, so a failed
    /// save leaves the old file whole. Failures go on to the caller.
    /// </summary>
    public static void Save(T record, string filePath, XmlWriterSettings? settings) =>
        IOMgr.CreateFile(filePath, ToBytes(record, settings), FileMode.Create);

    /// <summary>The failure's messages, outermost first (the serialiser wraps the parser's).</summary>
    private static string Describe(Exception e)
    {
        var text = new StringBuilder(e.Message);
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            text.Append(" ---> ").Append(inner.Message);
        }

        return text.ToString();
    }
}
