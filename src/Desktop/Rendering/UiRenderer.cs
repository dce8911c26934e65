/*
 * Paints a whole frame in layers, each over the one before: background, world cameras, widgets,
 * debug lines, immediate GUI. The text passes share one FontCache and must call Require before
 * they read its Font, because new characters make the cache build another font. Widget pictures go
 * through TextureFor, which decodes an asset on first use and keeps the GPU copy by instance id
 * until the asset is destroyed or the renderer is disposed. UI coordinates count y from the bottom
 * and Raylib's from the top, so ToScreen and DrawGeometry flip them.
 */
using System.Numerics;
using Platform;
using Platform.Ui;
using Raylib_cs;
using Color = Platform.Color;
using Texture2D = Raylib_cs.Texture2D;
using Vector2 = System.Numerics.Vector2;

namespace Desktop.Rendering;

/// <summary>
/// Draws what the scene holds, once per frame: the main camera's clear colour, the 3D pass of
/// the world cameras (<see cref="WorldRenderer"/>), the UI in draw-list order (sprites from atlas
/// textures uploaded once, greyed when their atlas uses the grey shader; labels with their
/// colour runs in the CJK font; clipping panels as scissor rectangles), the debug list and the
/// immediate-mode GUI on top.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Keyed by the asset's InstanceId. Grey stays null until a grey atlas first asks for it.
    /// </summary>
    private readonly Dictionary<int, (Texture2D Normal, Texture2D? Grey)> textures = [];
    /// <summary>
    /// The asset behind each entry of textures, under the same id, kept so that ForgetDeadTextures
    /// can ask it whether it was destroyed.
    /// </summary>
    private readonly Dictionary<int, Platform.Texture2D> sources = [];
    private readonly WorldRenderer world = new();
    private FontCache? fonts;

    public static readonly Color DebugTextColor = new(1f, 1f, 0f);

    public void Draw()
    {
        // Created at the first draw and not with the renderer, since rasterising a font uploads a
        // texture and needs the open window.
        fonts ??= new FontCache();
        var clear = Camera.Main?.BackgroundColor ?? Camera.DefaultBackground;
        Raylib.ClearBackground(ToRaylib(clear));
        world.Draw();
        DrawUi();
        DrawDebugList();
        DrawImmediateGui();
        ForgetDeadTextures();
    }

    public void Dispose()
    {
        foreach (var (normal, grey) in textures.Values)
        {
            Raylib.UnloadTexture(normal);
            if (grey is { } g)
            {
                Raylib.UnloadTexture(g);
            }
        }

        textures.Clear();
        world.Dispose();
        fonts?.Dispose();
        fonts = null;
    }

    /// <summary>The immediate-mode GUI of the frame (GUI pixels: top-left origin), over everything else.</summary>
    private void DrawImmediateGui()
    {
        var commands = ImmediateGui.DrawCommands;
        if (commands.Count == 0)
        {
            return;
        }

        // Commands without text are plain rectangles and bring no characters. Require comes before
        // the first read of fonts.Font, so that measuring and drawing use the font that holds them
        // all.
        fonts!.Require(string.Concat(commands.Where(c => c.Text is not null).Select(c => c.Text)));
        foreach (var c in commands)
        {
            var r = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            if (c.Text is null)
            {
                Raylib.DrawRectangleRec(r, ToRaylib(c.Color));
                continue;
            }

            var size = Raylib.MeasureTextEx(fonts.Font, c.Text, c.FontSize, 0f);
            // The alignment value is read as a cell of a 3 by 3 grid, row by row: 5 gives column 2
            // and row 1, so right and middle. With a width of 100 and a text 40 wide, the columns
            // start at 4, 30 and 56 from the left edge.
            var column = (int)c.Alignment % 3;
            var row = (int)c.Alignment / 3;
            var x = column switch { 0 => r.X + 4f, 1 => r.X + ((r.Width - size.X) * 0.5f), _ => r.X + r.Width - size.X - 4f };
            var y = row switch { 0 => r.Y + 2f, 1 => r.Y + ((r.Height - size.Y) * 0.5f), _ => r.Y + r.Height - size.Y - 2f };
            Raylib.DrawTextEx(fonts.Font, c.Text, new Vector2(x, y), c.FontSize, 0f, ToRaylib(c.Color));
        }
    }

    private void DrawUi()
    {
        var items = UIDrawList.Collect(UiLayerMask());

        // All new characters of the frame at once: one font rebuild at most.
        var needed = new System.Text.StringBuilder();
        foreach (var item in items)
        {
            if (item.Widget is UILabel l)
            {
                needed.Append(l.processedText);
            }
        }

        // The debug lines join in here although DrawDebugList draws them later, so its own Require
        // normally finds nothing new.
        foreach (var line in UIDebugList.Entries)
        {
            needed.Append(line);
        }

        fonts!.Require(needed.ToString());
        UIRect? scissor = null;
        foreach (var item in items)
        {
            // The scissor changes only when the clip differs from the previous item's, so a run of
            // items in one panel shares a single Begin and End. The open one is ended first
            // because Raylib keeps one scissor rectangle and does not nest them.
            if (item.Clip != scissor)
            {
                if (scissor is not null)
                {
                    Raylib.EndScissorMode();
                }

                scissor = item.Clip;
                if (scissor is { } clip)
                {
                    var r = ToScreen(item.Root, clip);
                    Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                }
            }

            switch (item.Widget)
            {
                case UISprite sprite:
                    DrawSprite(sprite, item);
                    break;
                case UILabel label:
                    DrawLabel(label, item);
                    break;
                default:
                    DrawGeometry(item);
                    break;
            }
        }

        // A clip left open by the last item would also cut the debug list and the immediate GUI.
        if (scissor is not null)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// The layers the UI cameras show (every layer when there is none with a camera). Event
    /// cameras on world cameras (the battle camera's) make world objects tappable and draw no UI.
    /// </summary>
    private static int UiLayerMask()
    {
        // The flag is separate from the mask because a UI camera with an empty culling mask still
        // counts: it yields 0 and shows nothing, whereas no UI camera at all yields -1, which has
        // every layer bit set. Two cameras with masks 32 and 256 give 288.
        var mask = 0;
        var any = false;
        foreach (var ui in EngineObject.FindObjectsOfType<UICamera>())
        {
            if (ui.IsActiveAndEnabled && ui.GetComponent<Camera>() is { } cam && cam.UiRoot is not null)
            {
                mask |= cam.CullingMask;
                any = true;
            }
        }

        return any ? mask : -1;
    }

    private void DrawSprite(UISprite sprite, UIDrawItem item)
    {
        var dest = ToScreen(item.Root, item.Widget.rootRect);
        var tint = item.Widget.color;
        // The alpha comes from the draw item and replaces the one in the widget's own colour.
        tint.A = item.Alpha;
        var atlas = sprite.atlas;
        var rect = sprite.GetAtlasSprite();
        // Only the Filled type reads fillAmount; other types are drawn whole. A fill of zero
        // leaves nothing to draw, not even the plain colour below.
        var fill = sprite.type == UISpriteType.Filled ? Mathf.Clamp01(sprite.fillAmount) : 1f;
        if (fill <= 0f)
        {
            return;
        }

        if (atlas?.texture is not { } source || rect is null)
        {
            // No picture: the widget shows as its colour.
            Raylib.DrawRectangleRec(Cut(dest, fill, sprite), ToRaylib(tint));
            return;
        }

        var texture = TextureFor(source, atlas.isGray);
        var src = new Rectangle(rect.x, rect.y, rect.width, rect.height);
        Raylib.DrawTexturePro(texture, Cut(src, fill, sprite), Cut(dest, fill, sprite), Vector2.Zero, 0f, ToRaylib(tint));
    }

    /// <summary>The shown part of a filled sprite (the same cut on source and destination).</summary>
    private static Rectangle Cut(Rectangle r, float fill, UISprite sprite)
    {
        if (fill >= 1f)
        {
            return r;
        }

        // With a width of 100 and a fill of 0.25 the part from 0 to 25 stays, or from 75 to 100
        // when inverted.
        if (sprite.fillDirection == UIFillDirection.Horizontal)
        {
            var w = r.Width * fill;
            return new Rectangle(sprite.invert ? r.X + r.Width - w : r.X, r.Y, w, r.Height);
        }

        // Here y grows downwards, so a vertical fill rises from the bottom edge: a height of 80 at
        // 0.25 keeps the lowest 20, starting 60 below the top. Inverted, it keeps the top 20.
        var h = r.Height * fill;
        return new Rectangle(r.X, sprite.invert ? r.Y : r.Y + r.Height - h, r.Width, h);
    }

    /// <summary>
    /// A widget's own geometry (the polygon chart): each group of four points is a quad, drawn
    /// as two triangles with their corners' colours blended across, textured when the widget
    /// has a texture.
    /// </summary>
    private void DrawGeometry(UIDrawItem item)
    {
        var widget = item.Widget;
        var geometry = widget.UpdateGeometry();
        if (!geometry.hasVertices)
        {
            return;
        }

        var verts = geometry.verts;
        var screen = new Vector2[verts.Count];
        // Points go from the widget's space to the root's, then to screen pixels counted from the
        // bottom, then to Raylib's top-left origin. Without a root, the root-space origin is the
        // screen centre.
        for (var i = 0; i < verts.Count; i++)
        {
            var r = widget.LocalToRoot(verts[i]);
            var p = item.Root is { } root ? root.UiToScreen(r) : new Platform.Vector2(r.X + (Screen.Width * 0.5f), r.Y + (Screen.Height * 0.5f));
            screen[i] = new Vector2(p.X, Screen.Height - p.Y);
        }

        // Without picture data Raylib's default white texture is bound, which leaves the corner
        // colours unchanged.
        var textureId = widget.mainTexture is Platform.Texture2D source && source.bytes is { Length: > 0 } ? TextureFor(source, false).Id : Rlgl.GetTextureIdDefault();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        // Corners 0 to 3 become triangles 0, 1, 2 and 0, 2, 3. Points that do not complete a group
        // of four are skipped: of 10 points, the last two.
        for (var q = 0; q + 3 < verts.Count; q += 4)
        {
            Triangle(geometry, screen, q, q + 1, q + 2);
            Triangle(geometry, screen, q, q + 2, q + 3);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Corners in the winding raylib keeps (counter-clockwise on the screen); a flat triangle draws nothing anyway.
    // The colours are the geometry's own: the widget's alpha is already in its drawing colour.
    private static void Triangle(UIGeometry g, Vector2[] screen, int a, int b, int c)
    {
        // With y pointing down, a positive cross product means clockwise on the screen. For (0,0),
        // (10,0), (10,10) it is 100, so b and c change places; unswapped, backface culling would
        // drop the triangle.
        var cross = ((screen[b].X - screen[a].X) * (screen[c].Y - screen[a].Y)) - ((screen[b].Y - screen[a].Y) * (screen[c].X - screen[a].X));
        if (cross > 0f)
        {
            (b, c) = (c, b);
        }

        foreach (var i in (ReadOnlySpan<int>)[a, b, c])
        {
            var col = g.cols[i];
            Rlgl.Color4ub(col.r, col.g, col.b, col.a);
            // Geometry may carry fewer texture coordinates than points; the missing ones count as
            // (0,0). V is flipped because it counts from the bottom, while the picture's first row
            // is its top.
            var uv = i < g.uvs.Count ? g.uvs[i] : default;
            Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
            Rlgl.Vertex2f(screen[i].X, screen[i].Y);
        }
    }

    /// <summary>
    /// Draws with the font that DrawUi has already extended by the label's processedText, so it
    /// calls no Require itself.
    /// </summary>
    private void DrawLabel(UILabel label, UIDrawItem item)
    {
        var runs = label.Runs();
        if (runs.Count == 0)
        {
            return;
        }

        var font = fonts!.Font;
        var scale = UIRoot.ScaleOf(item.Root);
        var size = label.fontSize * scale;
        var spacing = 0f;
        var box = ToScreen(item.Root, label.rootRect);

        // Runs split into lines; each line is measured whole for its alignment.
        var lines = new List<List<TextRun>> { new() };
        // A run can span lines and a line can hold several runs: "ab\ncd" followed by "ef" gives
        // the lines [ab] and [cd, ef]. An empty part adds no run but keeps its line, so a blank
        // line still takes up height.
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (var i = 0; i < parts.Length; i++)
            {
                if (i > 0)
                {
                    lines.Add([]);
                }

                if (parts[i].Length > 0)
                {
                    lines[^1].Add(run with { Text = parts[i] });
                }
            }
        }

        var y = box.Y;
        foreach (var line in lines)
        {
            var width = line.Sum(r => Raylib.MeasureTextEx(font, r.Text, size, spacing).X);
            var x = label.alignment switch
            {
                UITextAlignment.Center => box.X + ((box.Width - width) * 0.5f),
                UITextAlignment.Right => box.X + box.Width - width,
                _ => box.X,
            };
            foreach (var run in line)
            {
                Raylib.DrawTextEx(font, run.Text, new Vector2(x, y), size, spacing, ToRaylib(run.Color));
                x += Raylib.MeasureTextEx(font, run.Text, size, spacing).X;
            }

            // Both parts are in screen pixels: font size 20 and spacingY 4 at scale 1.5 step down
            // by 30 + 6 = 36.
            y += size + (label.spacingY * scale);
        }
    }

    private void DrawDebugList()
    {
        var lines = UIDebugList.Entries;
        if (lines.Length == 0)
        {
            return;
        }

        const float size = 22f;
        fonts!.Require(string.Concat(lines));

        // The block ends 10 pixels above the bottom edge and grows upwards: three lines in a
        // window 720 high start at 720 - 10 - 72 = 638.
        var y = Raylib.GetScreenHeight() - 10f - (lines.Length * (size + 2f));
        foreach (var line in lines)
        {
            // The black copy, one pixel down and to the right, goes first so that it lies under
            // the coloured text as its shadow.
            Raylib.DrawTextEx(fonts!.Font, line, new Vector2(11f, y + 1f), size, 0f, Raylib_cs.Color.Black);
            Raylib.DrawTextEx(fonts.Font, line, new Vector2(10f, y), size, 0f, ToRaylib(DebugTextColor));
            y += size + 2f;
        }
    }

    private Texture2D TextureFor(Platform.Texture2D source, bool grey)
    {
        if (!textures.TryGetValue(source.InstanceId, out var entry))
        {
            var image = Raylib.LoadImageFromMemory(".png", source.bytes);
            entry = (Raylib.LoadTextureFromImage(image), null);
            Raylib.UnloadImage(image);
            sources[source.InstanceId] = source;
        }

        // The picture is decoded again for the grey copy, since the first decoded image was freed
        // after its upload.
        if (grey && entry.Grey is null)
        {
            var image = Raylib.LoadImageFromMemory(".png", source.bytes);
            Raylib.ImageColorGrayscale(ref image);
            entry.Grey = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }

        // The entry is a value tuple, so a Grey set above exists only in the local copy until it
        // is stored back.
        textures[source.InstanceId] = entry;
        return grey ? entry.Grey!.Value : entry.Normal;
    }

    /// <summary>Unloads the GPU copies of textures whose assets are gone.</summary>
    private void ForgetDeadTextures()
    {
        // Loops over a copy of the entries because destroyed ones are removed from the dictionary
        // inside the loop.
        foreach (var (id, source) in sources.ToArray())
        {
            if (!source.IsDestroyed)
            {
                continue;
            }

            var (normal, grey) = textures[id];
            Raylib.UnloadTexture(normal);
            if (grey is { } g)
            {
                Raylib.UnloadTexture(g);
            }

            textures.Remove(id);
            sources.Remove(id);
        }
    }

    /// <summary>A root-space rectangle in window pixels (top-left origin).</summary>
    private static Rectangle ToScreen(UIRoot? root, UIRect r)
    {
        Platform.Vector2 a, b;
        if (root is null)
        {
            a = new Platform.Vector2(r.XMin + (Screen.Width * 0.5f), r.YMin + (Screen.Height * 0.5f));
            b = new Platform.Vector2(r.XMax + (Screen.Width * 0.5f), r.YMax + (Screen.Height * 0.5f));
        }
        else
        {
            a = root.UiToScreen(new Platform.Vector2(r.XMin, r.YMin));
            b = root.UiToScreen(new Platform.Vector2(r.XMax, r.YMax));
        }

        // The flip turns the upper edge b.Y into the rectangle's Y. In a 1280 by 720 screen
        // without a root, x from -100 to 100 and y from -50 to 50 become X 540, Y 310, width 200
        // and height 100.
        return new Rectangle(a.X, Screen.Height - b.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>
    /// Clamping comes before the cast because a byte would wrap: 1.2 gives 306, which is held at
    /// 255 and would otherwise turn into 50.
    /// </summary>
    public static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
