using System.Diagnostics;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>A saved frame's pixels, read back for checks by colour and region.</summary>
internal sealed unsafe class Screenshot : IDisposable
{
    private readonly Image image;
    private readonly Color* colors;

    public Screenshot(string png)
    {
        image = Raylib.LoadImage(png);
        colors = Raylib.LoadImageColors(image);
    }

    public int Width => image.Width;

    public int Height => image.Height;

    public Color At(int x, int y) => colors[(y * image.Width) + x];

    /// <summary>How many pixels of the rectangle [x0, x1) × [y0, y1) match.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                n += match(At(x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>Pixel counts per colour over the whole frame.</summary>
    public Dictionary<int, int> Histogram()
    {
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < image.Width * image.Height; i++)
        {
            var c = colors[i];
            var key = (c.R << 16) | (c.G << 8) | c.B;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        return counts;
    }

    public static bool Near(Color c, int r, int g, int b) => Math.Abs(c.R - r) <= 6 && Math.Abs(c.G - g) <= 6 && Math.Abs(c.B - b) <= 6;

    public void Dispose()
    {
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
    }
}

/// <summary>Runs a program to its end within a time limit, collecting what it printed.</summary>
internal static class Processes
{
    public static (int Code, string Output) Run(ProcessStartInfo psi, int timeoutMs)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(psi.FileName + " did not end");
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
