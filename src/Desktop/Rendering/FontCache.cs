using System.Diagnostics;
using System.Text;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The UI font: the installed CJK font (WenQuanYi Micro Hei) rasterised for exactly the
/// characters the texts need. When a text brings new characters the font is built again
/// with them. Falls back to Raylib's built-in font when no font file is found.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const int BaseSize = 48;

    private const string KnownPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private readonly HashSet<int> codepoints = [];
    private readonly byte[]? fontData;
    private Font font;
    private bool loaded;

    public FontCache()
    {
        for (var c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }

        Path = FindFontFile();
        if (Path is not null)
        {
            try
            {
                fontData = FirstFaceOf(File.ReadAllBytes(Path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Console.Error.WriteLine($"Game: the UI font '{Path}' cannot be read: {e.Message}");
                Path = null;
            }
        }

        Rebuild();
    }

    public string? Path { get; }

    public Font Font => font;

    /// <summary>Makes sure every character of <paramref name="text"/> is in the font.</summary>
    public void Require(string text)
    {
        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && codepoints.Add(rune.Value))
            {
                added = true;
            }
        }

        if (added)
        {
            Rebuild();
        }
    }

    public void Dispose()
    {
        if (loaded)
        {
            Raylib.UnloadFont(font);
            loaded = false;
        }
    }

    private void Rebuild()
    {
        Dispose();
        if (fontData is null)
        {
            font = Raylib.GetFontDefault();
            return;
        }

        var cps = codepoints.Order().ToArray();
        var built = Raylib.LoadFontFromMemory(".ttf", fontData, BaseSize, cps, cps.Length);
        if (built.GlyphCount <= 0 || built.Texture.Id == 0 || built.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Console.Error.WriteLine($"Game: the UI font '{Path}' could not be rasterised; using the built-in font.");
            font = Raylib.GetFontDefault();
            return;
        }

        font = built;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded = true;
        Console.WriteLine($"UI font: {cps.Length} glyphs from {Path}");
    }

    private static string? FindFontFile()
    {
        if (File.Exists(KnownPath))
        {
            return KnownPath;
        }

        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "WenQuanYi Micro Hei:lang=zh-cn"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            });
            if (p is null)
            {
                return null;
            }

            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            return File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Raylib reads a font from the start of the data, which in a font collection is the
    /// collection header. Moving the first face's table directory to the front makes the data
    /// read as that face (its table offsets count from the start of the file either way).
    /// </summary>
    internal static byte[] FirstFaceOf(byte[] data)
    {
        if (data.Length < 12 || Encoding.ASCII.GetString(data, 0, 4) != "ttcf")
        {
            return data;
        }

        var first = (int)ReadU32(data, 12);
        if (first < 0 || first + 12 > data.Length)
        {
            throw new InvalidDataException("the font collection's first face lies outside the file");
        }

        var tables = (data[first + 4] << 8) | data[first + 5];
        var length = 12 + (16 * tables);
        if (first + length > data.Length)
        {
            throw new InvalidDataException("the font collection's table directory is cut short");
        }

        for (var i = 0; i < tables; i++)
        {
            if (ReadU32(data, first + 12 + (16 * i) + 8) < length)
            {
                throw new InvalidDataException("the font collection's first face has a table where its directory must go");
            }
        }

        var copy = (byte[])data.Clone();
        Buffer.BlockCopy(data, first, copy, 0, length);
        return copy;
    }

    private static uint ReadU32(byte[] d, int at) => (uint)((d[at] << 24) | (d[at + 1] << 16) | (d[at + 2] << 8) | d[at + 3]);
}
