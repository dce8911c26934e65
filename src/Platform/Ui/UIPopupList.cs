namespace Platform.Ui;

/// <summary>
/// A pop-up list: a click on its object opens a list of <see cref="items"/> below it (a
/// background sprite with one label per item); a click on an item makes it the
/// <see cref="value"/> and closes the list; losing the selection to anything outside the list
/// closes it too. After the items are shown the list notifies the script function set with
/// <see cref="SetOnShowLua"/>.
/// </summary>
public sealed class UIPopupList : MonoBehaviour
{
    public const string ListObjectName = "Drop-down List";

    private GameObject? listObject;
    [SerializeField]
    private string? mValue;

    public List<string> items = [];

    public UIAtlas? atlas;

    public string? backgroundSprite;

    public Color backgroundColor = Color.White;

    public int fontSize = 20;

    public Color textColor = Color.White;

    /// <summary>Space around each item's text, in UI units.</summary>
    public Vector2 padding = new(4f, 4f);

    /// <summary>The label showing the chosen value, if any.</summary>
    public UILabel? textLabel;

    /// <summary>Called after the value changed, in order.</summary>
    public readonly List<Action> onChange = [];

    /// <summary>Script function called after the list has been shown (through <see cref="UiScriptHooks"/>).</summary>
    public object? luaDel;

    /// <summary>First argument of <see cref="luaDel"/>.</summary>
    public object? luaSelf;

    public static UIPopupList? current => ChangeNotice<UIPopupList>.Current;

    public bool isOpen => EngineObject.IsAlive(listObject);

    /// <summary>The background sprite of the open list; none while closed.</summary>
    public UISprite? listBackground { get; private set; }

    public string? value
    {
        get => mValue;
        set
        {
            if (mValue == value)
            {
                return;
            }

            mValue = value;
            if (textLabel is not null)
            {
                textLabel.text = value ?? string.Empty;
            }

            ChangeNotice<UIPopupList>.Run(this, onChange);
        }
    }

    /// <summary>Adds an item at the end of the list (shown the next time it opens).</summary>
    public void AddItem(string? text)
    {
        if (text is not null)
        {
            items.Add(text);
        }
    }

    /// <summary>Removes every item.</summary>
    public void Clear() => items.Clear();

    public void SetOnShowLua(object? luaObj, object? luaFunc)
    {
        luaSelf = luaObj;
        luaDel = luaFunc;
    }

    /// <summary>Tells the script function the list is shown: (self, background sprite, item height, item count).</summary>
    public void callLuaAfterShow(float itemH, int count)
    {
        if (luaDel is not null)
        {
            UiScriptHooks.Call(luaDel, luaSelf, listBackground, itemH, count);
        }
    }

    /// <summary>Opens the list (again, when open).</summary>
    public void Show()
    {
        Close();
        var widget = GetComponent<UIWidget>();
        var itemH = fontSize + (padding.Y * 2f);
        var w = widget?.width ?? 150;
        var depth = (widget?.depth ?? 0) + 10;

        listObject = new GameObject(ListObjectName) { Layer = GameObject.Layer };
        listObject.Transform.SetParent(Transform, false);
        var top = widget is null ? 0f : -(widget.pivotOffset.Y * widget.height);
        listObject.Transform.LocalPosition = new Vector3(widget is null ? 0f : (0.5f - widget.pivotOffset.X) * widget.width, top, 0f);

        var bg = listObject.AddComponent<UISprite>();
        bg.atlas = atlas;
        bg.spriteName = backgroundSprite;
        bg.color = backgroundColor;
        bg.pivot = UIPivot.Top;
        bg.depth = depth;
        bg.SetDimensions(w, (int)MathF.Ceiling(itemH * items.Count));
        listBackground = bg;

        for (var i = 0; i < items.Count; i++)
        {
            var itemObject = new GameObject(items[i]) { Layer = GameObject.Layer };
            itemObject.Transform.SetParent(listObject.Transform, false);
            itemObject.Transform.LocalPosition = new Vector3(0f, -(itemH * i) - (itemH * 0.5f), 0f);
            var label = itemObject.AddComponent<UILabel>();
            label.text = items[i];
            label.fontSize = fontSize;
            label.color = textColor;
            label.depth = depth + 1;
            label.SetDimensions(w - (int)(padding.X * 2f), (int)MathF.Ceiling(itemH));
            itemObject.AddComponent<UIBoxCollider>();
            itemObject.AddComponent<UIPopupItem>().list = this;
        }

        callLuaAfterShow(itemH, items.Count);
    }

    public void Close()
    {
        if (listObject is not null)
        {
            EngineObject.DestroyImmediate(listObject);
        }

        listObject = null;
        listBackground = null;
    }

    internal void Choose(string item)
    {
        value = item;
        Close();
    }

    private void OnClick()
    {
        if (isOpen)
        {
            Close();
        }
        else
        {
            Show();
        }
    }

    private void OnSelect(bool isSelected)
    {
        if (isSelected || !isOpen)
        {
            return;
        }

        var now = UICamera.selectedObject;
        if (now is not null && (now == GameObject || now.Transform.IsChildOf(listObject!.Transform)))
        {
            return;
        }

        Close();
    }

    protected override void OnDisable() => Close();
}

/// <summary>One entry of an open pop-up list.</summary>
public sealed class UIPopupItem : MonoBehaviour
{
    public UIPopupList? list;

    private void OnClick()
    {
        if (list is not null)
        {
            list.Choose(Name);
        }
    }
}
