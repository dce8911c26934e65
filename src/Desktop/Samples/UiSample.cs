/*
 * Registers a scene whose Build creates a main camera for the background and a UI root with its
 * own camera, then hangs the widgets on two panels under that root. Child, Place and Sprite do the
 * repeated wiring. All sprites draw from one atlas, which MakeAtlas paints in memory and passes
 * through Png.Encode, so the screen needs no image file. The root's layer has to be set before any
 * child is made, because Child copies it.
 */
using Platform;
using Platform.Ui;

namespace Desktop.Samples;

/// <summary>
/// A sample screen built in code until UI layouts come from templates: Chinese text, a label
/// with colour tags, a sprite and its greyed copy, a slider, a clipping panel and the debug list. The window
/// test checks its colours by region (1280×720 window, one UI unit per pixel).
/// </summary>
internal static class UiSample
{
    public const string SceneName = "ui-sample";

    public static readonly Color Background = Color.FromBytes(20, 30, 60);

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    private static void Build()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().BackgroundColor = Background;

        var rootObject = new GameObject("UI Root");
        rootObject.SetLayer(5, true);
        var root = rootObject.AddComponent<UIRoot>();
        root.manualWidth = 1280;
        root.manualHeight = 720;
        var uiCamera = Child(rootObject, "Camera");
        // The mask 1 << 5 (32) selects layer 5 alone, matching the layer given to the root;
        // changing one without the other would hide the UI from this camera.
        uiCamera.AddComponent<Camera>().CullingMask = 1 << 5;
        uiCamera.AddComponent<UICamera>();
        var panel = Child(rootObject, "Panel");
        panel.AddComponent<UIPanel>();

        var atlasObject = Child(rootObject, "Atlas");
        var atlas = atlasObject.AddComponent<UIAtlas>();
        // The atlas gets its sprites here, before any widget looks up "green", "blue" or "white"
        // by name.
        atlas.Set(MakeAtlas());

        var chinese = Child(panel, "Chinese").AddComponent<UILabel>();
        Place(chinese, -560, 300, 900, 50, UIPivot.TopLeft);
        chinese.fontSize = 40;
        chinese.text = "你好，世界！中文界面测试";

        var coloured = Child(panel, "Coloured").AddComponent<UILabel>();
        Place(coloured, -560, 220, 900, 50, UIPivot.TopLeft);
        coloured.fontSize = 40;
        // A hex tag starts a colour and [-] ends it, so the last word shows in the label's own
        // colour.
        coloured.text = "[ff0000]红色文字[-] [00ff00]GREEN[-] white";

        var sprite = Sprite(panel, "Sprite", atlas, "green", -400, 0, 150, 150);
        sprite.depth = 1;
        // Same atlas square and size as the first sprite, so greying is the only difference in
        // look. The two span x -475 to -325 and -225 to -75, leaving 100 units between them.
        var grey = Sprite(panel, "GreySprite", atlas, "green", -150, 0, 150, 150);
        grey.setGray(true);

        var sliderObject = Child(panel, "Slider");
        sliderObject.Transform.LocalPosition = new Vector3(250, 0, 0);
        var track = sliderObject.AddComponent<UISprite>();
        track.atlas = atlas;
        // The white square is used for the tinted parts because multiplying white by a colour
        // gives that colour unchanged.
        track.spriteName = "white";
        track.color = Color.FromBytes(77, 77, 77);
        track.SetDimensions(400, 30);
        sliderObject.AddComponent<UIBoxCollider>();
        var fill = Sprite(sliderObject, "Foreground", atlas, "white", 0, 0, 400, 30);
        fill.type = UISpriteType.Filled;
        fill.color = Color.FromBytes(255, 128, 0);
        fill.depth = 2;
        var thumb = Sprite(sliderObject, "Thumb", atlas, "white", 0, 0, 16, 44);
        thumb.depth = 3;
        var slider = sliderObject.AddComponent<UISlider>();
        slider.foregroundWidget = fill;
        slider.thumb = thumb.Transform;
        slider.value = 0.6f;
        // Added after the value is set, so a notification raised by that assignment itself would
        // not reach it. The invariant format keeps a decimal point in any locale, as in 0.60.
        slider.onChange.Add(() => UIDebugList.Log(FormattableString.Invariant($"滑块 = {slider.value:F2}")));

        // A clipping panel showing only the middle of a wide blue sprite.
        var clipped = Child(rootObject, "Clipped");
        clipped.Transform.LocalPosition = new Vector3(400, -200, 0);
        // This panel sits beside the main one under the root, so its clip region applies to "Wide"
        // and not to the other widgets.
        var clipPanel = clipped.AddComponent<UIPanel>();
        clipPanel.depth = 1;
        clipPanel.clipping = UIClipping.SoftClip;
        // Centre x and y, then width and height: of the 400-unit sprite only x -100 to 100 can
        // show, while its height of 80 fits inside 100.
        clipPanel.baseClipRegion = new Vector4(0, 0, 200, 100);
        Sprite(clipped, "Wide", atlas, "blue", 0, 0, 400, 80);

        Cons.isKvexDebug = true;
        UIDebugList.Log("调试列表: debug list line 1");
        UIDebugList.Log("第二行 second line");
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        // Passing false keeps the local transform, so the child starts at the parent's origin with
        // no offset to undo.
        go.Transform.SetParent(parent.Transform, false);
        go.Layer = parent.Layer;
        return go;
    }

    /// <summary>
    /// The coordinates are relative to the widget's parent, not to the screen.
    /// </summary>
    private static void Place(UIWidget w, float x, float y, int width, int height, UIPivot pivot)
    {
        w.Transform.LocalPosition = new Vector3(x, y, 0);
        w.SetDimensions(width, height);
        w.pivot = pivot;
    }

    private static UISprite Sprite(GameObject parent, string name, UIAtlas atlas, string spriteName, float x, float y, int w, int h)
    {
        var s = Child(parent, name).AddComponent<UISprite>();
        s.atlas = atlas;
        s.spriteName = spriteName;
        Place(s, x, y, w, h, UIPivot.Center);
        return s;
    }

    /// <summary>Three 32×32 squares side by side: green, blue, white.</summary>
    private static SpriteAtlas MakeAtlas()
    {
        const int w = 96, h = 32;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Four bytes per pixel, row by row: pixel (33, 1) starts at (96 + 33) * 4 = 516,
                // and 33 / 32 = 1 makes it blue.
                var i = ((y * w) + x) * 4;
                (px[i], px[i + 1], px[i + 2]) = (x / 32) switch { 0 => ((byte)0, (byte)255, (byte)0), 1 => ((byte)0, (byte)0, (byte)255), _ => ((byte)255, (byte)255, (byte)255) };
                px[i + 3] = 255;
            }
        }

        // The sprite rectangles below must start at x 0, 32 and 64 to match the x / 32 blocks
        // painted above.
        var texture = new Texture2D("sample-atlas", Png.Encode(w, h, px));
        return new SpriteAtlas("sample-atlas", texture,
            [new SpriteRect("green", 0, 0, 32, 32), new SpriteRect("blue", 32, 0, 32, 32), new SpriteRect("white", 64, 0, 32, 32)]);
    }
}
