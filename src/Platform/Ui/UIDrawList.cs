namespace Platform.Ui;

/// <summary>One widget to draw, with the clip area (root space) of its panels.</summary>
public readonly record struct UIDrawItem(UIWidget Widget, UIRoot? Root, UIRect? Clip, float Alpha);

/// <summary>
/// The order the UI is drawn and hit in: panels by depth (then sorting order), widgets in a
/// panel by depth, equal depths in hierarchy order. Drawing backends and the UI camera share it.
/// </summary>
public static class UIDrawList
{
    /// <summary>The visible widgets under the roots, back to front, whose layer is in <paramref name="layerMask"/>.</summary>
    public static List<UIDrawItem> Collect(int layerMask = -1)
    {
        var entries = new List<(int PanelDepth, int PanelOrder, int Depth, int Index, UIDrawItem Item)>();
        var index = 0;
        foreach (var w in EngineObject.FindObjectsOfType<UIWidget>())
        {
            index++;
            if (!w.isVisible || !LayerMask.Contains(layerMask, w.GameObject.Layer))
            {
                continue;
            }

            var panel = w.panel;
            var clip = panel?.finalClipRect;
            if (clip is { IsEmpty: true })
            {
                continue;
            }

            entries.Add((panel?.depth ?? 0, panel?.sortingOrder ?? 0, w.depth, index, new UIDrawItem(w, w.root, clip, w.finalAlpha)));
        }

        entries.Sort((a, b) =>
        {
            var c = a.PanelOrder.CompareTo(b.PanelOrder);
            if (c == 0) c = a.PanelDepth.CompareTo(b.PanelDepth);
            if (c == 0) c = a.Depth.CompareTo(b.Depth);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        return entries.Select(e => e.Item).ToList();
    }

    /// <summary>The topmost object with an enabled <see cref="UIBoxCollider"/> under a screen point; null when none.</summary>
    public static GameObject? Raycast(Vector2 screenPoint, int layerMask = -1)
    {
        GameObject? best = null;
        (int, int, int, int) bestKey = default;
        var index = 0;
        foreach (var c in EngineObject.FindObjectsOfType<UIBoxCollider>())
        {
            index++;
            if (!c.IsActiveAndEnabled || !LayerMask.Contains(layerMask, c.GameObject.Layer))
            {
                continue;
            }

            var root = c.GameObject.GetComponentInParent<UIRoot>();
            var p = UIRoot.ScreenToUi(screenPoint, UIRoot.ScaleOf(root));
            if (!c.rootRect.Contains(p))
            {
                continue;
            }

            var panel = c.GameObject.GetComponentInParent<UIPanel>();
            if (panel is not null && !panel.IsVisible(p))
            {
                continue;
            }

            var key = (panel?.sortingOrder ?? 0, panel?.depth ?? 0, c.HitDepth, index);
            if (best is null || key.CompareTo(bestKey) > 0)
            {
                best = c.GameObject;
                bestKey = key;
            }
        }

        return best;
    }
}
