using System.Text;

namespace Platform.Ui;

/// <summary>A stretch of label text drawn in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// The label mark-up: "[rrggbb]" or "[rrggbbaa]" starts a colour, "[-]" goes back to the colour
/// before it; the style tags [b] [i] [u] [s] [sub] [sup] [c] and their closing forms are
/// dropped (drawn plain). Anything else in brackets is ordinary text.
/// </summary>
public static class UIText
{
    private static readonly string[] StyleTags = ["b", "i", "u", "s", "sub", "sup", "c", "/b", "/i", "/u", "/s", "/sub", "/sup", "/c", "/url"];

    /// <summary>Splits the text into colour runs; <paramref name="baseColor"/> is the untagged colour (its alpha applies to all).</summary>
    public static List<TextRun> Parse(string? text, Color baseColor, bool encoding = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }

        if (!encoding)
        {
            runs.Add(new TextRun(text, baseColor));
            return runs;
        }

        var stack = new Stack<Color>();
        var colour = baseColor;
        var sb = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '[' && TryTag(text, i, out var len, out var tag))
            {
                if (tag.Kind != TagKind.Style)
                {
                    Flush();
                    if (tag.Kind == TagKind.Pop)
                    {
                        colour = stack.Count > 0 ? stack.Pop() : baseColor;
                    }
                    else
                    {
                        stack.Push(colour);
                        colour = new Color(tag.Colour.R, tag.Colour.G, tag.Colour.B, tag.Colour.A * baseColor.A);
                    }
                }

                i += len;
                continue;
            }

            sb.Append(text[i]);
            i++;
        }

        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length > 0)
            {
                runs.Add(new TextRun(sb.ToString(), colour));
                sb.Clear();
            }
        }
    }

    /// <summary>The text without its mark-up.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, Color.White))
        {
            sb.Append(r.Text);
        }

        return sb.ToString();
    }

    private enum TagKind
    {
        Colour,
        Pop,
        Style,
    }

    private readonly record struct Tag(TagKind Kind, Color Colour);

    private static bool TryTag(string text, int start, out int length, out Tag tag)
    {
        length = 0;
        tag = default;
        var close = text.IndexOf(']', start + 1);
        if (close < 0)
        {
            return false;
        }

        var body = text.AsSpan(start + 1, close - start - 1);
        length = close - start + 1;
        if (body.SequenceEqual("-"))
        {
            tag = new Tag(TagKind.Pop, default);
            return true;
        }

        if ((body.Length == 6 || body.Length == 8) && IsHex(body) && Color.TryParseHex(body.ToString(), out var c))
        {
            tag = new Tag(TagKind.Colour, c);
            return true;
        }

        foreach (var s in StyleTags)
        {
            if (body.SequenceEqual(s) || (body.StartsWith("url=") && body.Length > 4))
            {
                tag = new Tag(TagKind.Style, default);
                return true;
            }
        }

        return false;
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var ch in s)
        {
            if (!char.IsAsciiHexDigit(ch))
            {
                return false;
            }
        }

        return true;
    }
}
