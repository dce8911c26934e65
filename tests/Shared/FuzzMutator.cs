namespace Tests.Shared;

/// <summary>
/// Mutations for the seeded fuzz tests: a valid sample cut, with characters or bytes flipped,
/// junk inserted (JSON and XML punctuation, escapes of half surrogates, duplicate keys, entity
/// tricks, huge numbers), pieces doubled or removed, length fields made huge. The caller's
/// <see cref="Random"/> (with a fixed seed) decides, so a run is repeatable.
/// </summary>
public static class FuzzMutator
{
    private static readonly string[] Junk =
    [
        "\"", "{", "}", "[", "]", ",", ":", "<", ">", "/", "&", "\\u0000", "\\ud800", "\\udc00", "\0", "\uFFFF", "é", "😀",
        "\"a\":1,\"a\":2", "<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]>", "&e;", "]]>", "<![CDATA[", "-1", "99999999999999999999",
        "1e400", "NaN", "\r\n", "\t", new string('[', 200), new string('a', 5000),
    ];

    /// <summary>Cuts, flips, inserts, doubles or swaps pieces of a text.</summary>
    public static string Mutate(string text, Random random)
    {
        var mutations = 1 + random.Next(4);
        for (var m = 0; m < mutations && text.Length > 0; m++)
        {
            var at = random.Next(text.Length);
            text = random.Next(6) switch
            {
                0 => text[..at],
                1 => text[..at] + (char)random.Next(0, 0x3000) + text[Math.Min(text.Length, at + 1)..],
                2 => text[..at] + Junk[random.Next(Junk.Length)] + text[at..],
                3 => text[..at] + text[at..Math.Min(text.Length, at + 1 + random.Next(80))] + text[at..],
                4 => text.Remove(at, Math.Min(text.Length - at, 1 + random.Next(20))),
                _ => text.Replace("\"", random.Next(2) == 0 ? "'" : "\"\"", StringComparison.Ordinal),
            };
        }

        return text;
    }

    public static byte[] Mutate(byte[] bytes, Random random)
    {
        var result = (byte[])bytes.Clone();
        var mutations = 1 + random.Next(4);
        for (var m = 0; m < mutations && result.Length > 0; m++)
        {
            var at = random.Next(result.Length);
            switch (random.Next(4))
            {
                case 0:
                    result = result[..at];
                    break;
                case 1:
                    result[at] = (byte)random.Next(256);
                    break;
                case 2:
                    // A length field made huge.
                    if (at + 4 <= result.Length)
                    {
                        BitConverter.TryWriteBytes(result.AsSpan(at), random.Next(2) == 0 ? int.MaxValue : -1);
                    }

                    break;
                default:
                    result = [.. result[..at], .. RandomBytes(random, random.Next(1, 32)), .. result[at..]];
                    break;
            }
        }

        return result;
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
