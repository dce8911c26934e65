namespace Platform.Ui;

/// <summary>Small helpers scripts use to build and change screens.</summary>
public static class UITools
{
    /// <summary>A new empty child of <paramref name="parent"/> on its layer, at the local origin.</summary>
    public static GameObject AddChild(GameObject? parent)
    {
        var go = new GameObject("GameObject");
        if (parent is not null)
        {
            go.Transform.SetParent(parent.Transform, false);
            go.Layer = parent.Layer;
        }

        return go;
    }

    /// <summary>A copy of <paramref name="prefab"/> as a child of <paramref name="parent"/>, keeping the copy's local placement; none for no prefab.</summary>
    public static GameObject? AddChild(GameObject? parent, GameObject? prefab)
    {
        if (prefab is null)
        {
            return null;
        }

        var go = EngineObject.Instantiate(prefab, parent?.Transform);
        go.Name = prefab.Name;
        if (parent is not null)
        {
            go.SetLayer(parent.Layer, true);
        }

        return go;
    }

    /// <summary>Activates or deactivates <paramref name="go"/>; nothing for none.</summary>
    public static void SetActive(GameObject? go, bool state)
    {
        if (EngineObject.IsAlive(go))
        {
            go!.SetActive(state);
        }
    }

    /// <summary>Activates or deactivates every direct child of <paramref name="go"/>.</summary>
    public static void SetActiveChildren(GameObject? go, bool state)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }

        for (var i = 0; i < go!.Transform.ChildCount; i++)
        {
            go.Transform.GetChild(i).GameObject.SetActive(state);
        }
    }

    /// <summary>Whether <paramref name="go"/> is live and active in the hierarchy.</summary>
    public static bool GetActive(GameObject? go) => EngineObject.IsAlive(go) && go!.ActiveInHierarchy;

    /// <summary>Sets the layer of <paramref name="go"/> and all its descendants.</summary>
    public static void SetLayer(GameObject? go, int layer)
    {
        if (EngineObject.IsAlive(go))
        {
            go!.SetLayer(layer, true);
        }
    }

    /// <summary>Destroys at the end of the frame; an object is first taken out of its parent so it no longer shows up there.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return;
        }

        if (obj is GameObject go)
        {
            go.Transform.SetParent(null, false);
        }

        EngineObject.Destroy(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (EngineObject.IsAlive(obj))
        {
            EngineObject.DestroyImmediate(obj);
        }
    }

    /// <summary>A new child with a sprite of <paramref name="atlas"/> drawn above every widget already under <paramref name="go"/>'s panel.</summary>
    public static UISprite AddSprite(GameObject? go, UIAtlas? atlas, string? spriteName)
    {
        var depth = CalculateNextDepth(go);
        var sprite = AddChild(go).AddComponent<UISprite>();
        sprite.GameObject.Name = spriteName ?? "Sprite";
        sprite.atlas = atlas;
        sprite.spriteName = spriteName;
        sprite.depth = depth;
        return sprite;
    }

    /// <summary>A new child with a label showing <paramref name="text"/>.</summary>
    public static UILabel AddLabel(GameObject? go, string? text)
    {
        var depth = CalculateNextDepth(go);
        var label = AddChild(go).AddComponent<UILabel>();
        label.GameObject.Name = "Label";
        label.text = text ?? string.Empty;
        label.depth = depth;
        return label;
    }

    /// <summary>Makes <paramref name="go"/> a UI hit target (its widget's rectangle); the existing one when it has one.</summary>
    public static UIBoxCollider? AddWidgetCollider(GameObject? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            return null;
        }

        return go!.GetComponent<UIBoxCollider>() ?? go.AddComponent<UIBoxCollider>();
    }

    /// <summary>One more than the highest widget depth under <paramref name="go"/> (0 when none).</summary>
    public static int CalculateNextDepth(GameObject? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            return 0;
        }

        var widgets = go!.GetComponentsInChildren<UIWidget>(true);
        return widgets.Length == 0 ? 0 : widgets.Max(w => w.depth) + 1;
    }

    /// <summary>Adds <paramref name="next"/> to the tweens <paramref name="tween"/> starts when it finishes.</summary>
    public static void AddNextTween(UITweener? tween, UITweener? next)
    {
        if (tween is null || next is null)
        {
            return;
        }

        (tween.nextTweener ??= []).Add(next);
    }
}
