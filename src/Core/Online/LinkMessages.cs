using System.Security.Cryptography;
using System.Text.Json;

/// <summary>
/// The link's request body and reply reading, apart from sending: which key ciphers a command,
/// the ciphered body, and a reply text turned into its plain text and envelope. No scene or Lua
/// code: tested as tables; the link component sends and hands the results on.
/// </summary>
internal static class LinkMessages
{
    /// <summary>
    /// Sets the key slot for the command (the first-connection key for the first connection, the
    /// session key otherwise) and ciphers the body. False with the reason (no key material in it)
    /// when that cannot be done.
    /// </summary>
    public static bool TrySeal(int cmd, string json, out string? key, out string data, out string reason)
    {
        data = "";
        key = null;
        reason = "";
        if (cmd == Command.COMMAND_FIRST_CONNECTION)
        {
            key = CT.k;
        }
        else
        {
            try
            {
                key = CT.gtm();
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                // The parts are not told: they make the session key.
                reason = "the session-key parts are missing or malformed";
                return false;
            }
        }

        if (key is null)
        {
            reason = "the first-connection key is not configured";
            return false;
        }

        CT.m_strEncryptKey = key;
        try
        {
            data = CT.DesEncryptFixKey(json);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            reason = "the key slot does not give a usable 8-byte DES key";
            return false;
        }
        catch (InvalidOperationException e)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>
    /// A reply text as the scripts get it (deciphered with <paramref name="key"/> unless it came
    /// from the portal) and its envelope; false with the reason when it cannot be read.
    /// </summary>
    public static bool TryOpen(string? text, bool fromPortal, string? key, out string reply, out ReplyEnvelope envelope, out string reason)
    {
        reply = text ?? "";
        envelope = default;
        reason = "";
        try
        {
            if (!fromPortal)
            {
                reply = CT.DesDecryptWithKey(reply, key);
            }
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            reason = "it does not decipher (" + e.Message + ")";
            return false;
        }

        try
        {
            envelope = ReplyEnvelope.Parse(reply);
            return true;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            reason = e.Message;
            return false;
        }
    }
}
