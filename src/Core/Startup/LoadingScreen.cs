using Platform;
using Platform.Ui;

namespace Startup;

/// <summary>The widgets of a loading screen that the stages write to.</summary>
public sealed record LoadingScreenParts(UISlider? slider, UILabel? numLabel, UILabel? text);

/// <summary>
/// The layout the start-up screens share (the battle loading screen uses the node helpers): a background sized to the design resolution, a bar
/// strip at the bottom edge, a corner widget at the top right, and a progress bar with a number
/// label and a caption. Missing nodes are logged and skipped, so a broken scene still starts.
/// </summary>
public static class LoadingScreen
{
    /// <summary>The root object of the screen's UI, logged when the scene lacks it.</summary>
    public static GameObject? FindRoot(string rootName)
    {
        var root = GameObject.Find(rootName);
        if (root is null)
        {
            EngineLog.Error("The loading screen has no UI object \"" + rootName + "\".");
        }

        return root;
    }

    /// <summary>
    /// Sizes and places the screen below <paramref name="root"/>: "{panel}/bg" gets the design size,
    /// "{panel}/bg_bar" sits at the bottom edge, "{panel}/Widget3" at the top-right corner. All
    /// halves are whole-number divisions.
    /// </summary>
    public static void Layout(GameObject? root, string panel)
    {
        if (Find<UIWidget>(root, panel + "/bg") is { } bg)
        {
            bg.width = Cons.SCREEN_W;
            bg.height = Cons.SCREEN_H;
        }

        if (Find<UIWidget>(root, panel + "/bg_bar") is { } bar)
        {
            bar.Transform.LocalPosition = new Vector3(0, (bar.height / 2) - (Cons.SCREEN_H / 2), 0);
        }

        if (Node(root, panel + "/Widget3") is { } corner)
        {
            corner.LocalPosition = new Vector3(Cons.SCREEN_W / 2, Cons.SCREEN_H / 2, 0);
        }
    }

    /// <summary>A node below the root by path, logged when missing.</summary>
    public static Transform? Node(GameObject? root, string path)
    {
        if (root is null)
        {
            return null;
        }

        var node = root.Transform.Find(path);
        if (node is null)
        {
            EngineLog.Error("The loading screen \"" + root.Name + "\" has no node \"" + path + "\".");
        }

        return node;
    }

    /// <summary>The component on a node below the root, logged when the node or component is missing.</summary>
    public static T? Find<T>(GameObject? root, string path)
        where T : Component
    {
        var node = Node(root, path);
        if (node is null)
        {
            return null;
        }

        var component = node.GameObject.GetComponent<T>();
        if (component is null)
        {
            EngineLog.Error("The loading screen node \"" + path + "\" has no " + typeof(T).Name + ".");
        }

        return component;
    }

    /// <summary>Sets a label's text when the label exists.</summary>
    public static void Say(UILabel? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    /// <summary>Sets a bar's value when the bar exists.</summary>
    public static void Show(UISlider? slider, float value)
    {
        if (slider is not null)
        {
            slider.value = value;
        }
    }

    /// <summary>Shows or hides a bar's object when the bar exists.</summary>
    public static void SetVisible(UISlider? slider, bool visible) => slider?.GameObject.SetActive(visible);
}
