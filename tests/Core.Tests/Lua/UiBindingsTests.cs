/*
 * Covers the UI classes as Lua sees them: hooks, labels, sprites, tweens, popups, camera events
 * and delegate converters. Most tests open a ScriptHost, place C# objects in Lua globals, import
 * the classes they need and run a chunk, then compare its results with the state of the same
 * objects in C#. Lua functions reach typed delegate fields only through DelegateFactory, while the
 * SetOn...Lua methods take a function together with its self value.
 */
using Engine;
using Platform;
using Platform.Lua;
using Platform.Ui;

namespace Core.Tests.Lua;

// Each test's host gives it a world of its own (Lua host, UI camera hooks, delegate registry).
public class UiBindingsTests
{
    [Fact]
    public void TheHookReachesLuaThroughTheLiveHost()
    {
        // The hook is in place before this test makes a host. It looks for the live controller
        // when it is called, which is why clearing the instance further down is enough to silence
        // it.
        Assert.NotNull(UiScriptHooks.CallFunction);
        using var s = new ScriptHost();
        s.L.DoString("got = nil function f(a, b) got = a .. b end");
        UiScriptHooks.CallFunction!(s.L.GetFunction("f")!, ["x", "y"]);
        Assert.Equal("xy", s.L["got"]);

        // Without a host, notifications are dropped.
        LuaController.instance = null;
        UiScriptHooks.CallFunction!(s.L.GetFunction("f")!, ["p", "q"]);
        Assert.Equal("xy", s.L["got"]);
    }

    [Fact]
    public void LabelKeyTextFromLua()
    {
        using var s = new ScriptHost();
        var label = new GameObject("label").AddComponent<UILabel>();
        label.text = "old";
        s.L["lbl"] = label;
        // The key 'plain' leaves the old text alone, while 'Zq_title' replaces it with the
        // placeholder. keyText reads back the key as it was set, not the text shown.
        var r = s.L.DoString(
            "import('UILabel') lbl.keyText = 'plain' local a = lbl.text " +
            "lbl.keyText = 'Zq_title' return a, lbl.text, lbl.keyText");
        Assert.Equal(new object?[] { "old", UILabel.KeyPlaceholder, "Zq_title" }, r);
    }

    [Fact]
    public void SetGrayTwiceAndBackFromLua()
    {
        using var s = new ScriptHost();
        var atlas = new GameObject("atlas").AddComponent<UIAtlas>();
        atlas.spriteMaterial = new Material("ui", UIAtlas.DefaultShaderName);
        var sprite = new GameObject("icon").AddComponent<UISprite>();
        sprite.atlas = atlas;
        s.L["icon"] = sprite;

        // Turned on twice on purpose: the second call must not add another gray child.
        var r = s.L.DoString("import('UISprite') import('UIAtlas') icon:setGray(true) icon:setGray(true) return icon.isGray, icon.atlas.isGray");
        Assert.Equal(new object?[] { true, true }, r);
        Assert.Single(Children(sprite.GameObject), c => c.Name == UISprite.GrayChildName);

        // Switching back removes the gray child, clears both remembered atlases and gives the
        // sprite its first atlas object again, not a copy.
        r = s.L.DoString("icon:setGray(false) return icon.isGray, icon.normalAtlas, icon.grayAtlas");
        Assert.Equal(new object?[] { false, null, null }, r);
        Assert.Same(atlas, sprite.atlas);
        Assert.Empty(Children(sprite.GameObject));
    }

    [Fact]
    public void TweenChainCallsEachLinksLuaFunctionWithSelfAndData()
    {
        using var s = new ScriptHost();
        var a = new GameObject("a");
        a.AddComponent<UIWidget>();
        var b = new GameObject("b");
        b.AddComponent<UIWidget>();
        s.L["goA"] = a;
        s.L["goB"] = b;
        // The second tween's object is switched off before the two are linked, so it can only
        // become active again through the chain. Each tween gets its own data table but shares the
        // same screen as self.
        s.L.DoString(
            "import('UITools') import('UITweener') import('TweenAlpha') " +
            "screen = { name = 'screen' } calls = {} " +
            "local function done(self, data) calls[#calls + 1] = { self == screen, data.step } end " +
            "local first = TweenAlpha.Begin(goA, 0.2, 0) " +
            "local second = TweenAlpha.Begin(goB, 0.2, 0) " +
            "UITools.SetActive(goB, false) " +
            "UITools.AddNextTween(first, second) " +
            "first:SetOnFinishedLua(screen, done, { step = 1 }) " +
            "second:SetOnFinishedLua(screen, done, { step = 2 })");
        Assert.False(b.ActiveSelf);

        // Thirty steps leave room for both tweens of 0.2 to run one after the other.
        s.Host.Step(30);

        // Flattens the recorded calls into one string, so their order, the self check and the data
        // are compared together: 'true:1,true:2' means that the first tween finished first and
        // both received screen.
        var calls = s.L.DoString("local r = {} for i, c in ipairs(calls) do r[#r + 1] = tostring(c[1]) .. ':' .. c[2] end return table.concat(r, ',')")[0];
        Assert.Equal("true:1,true:2", calls);
        Assert.True(b.ActiveSelf);
        Assert.Equal(0f, b.GetComponent<UIWidget>()!.alpha);
    }

    [Fact]
    public void PopupListShownNotification()
    {
        using var s = new ScriptHost();
        var popup = new GameObject("popup").AddComponent<UIPopupList>();
        s.L["popup"] = popup;
        // Both items are added before Show, because the callback is handed the number of items
        // along with the background and a height.
        var r = s.L.DoString(
            "import('UIPopupList') local self = { } got = nil " +
            "popup:SetOnShowLua(self, function(me, bg, h, n) got = { me == self, bg, h, n } end) " +
            "popup:AddItem('one') popup:AddItem('two') popup:Show() " +
            "return got[1], got[2], got[3], got[4]");
        Assert.Equal(true, r[0]);
        Assert.Same(popup.listBackground, r[1]);
        // The height is one line of text plus the vertical padding above and below. The cast to
        // double is needed because Lua numbers come back as doubles and the values are compared as
        // objects.
        Assert.Equal((double)(popup.fontSize + (popup.padding.Y * 2f)), r[2]);
        Assert.Equal(2.0, r[3]);
    }

    [Fact]
    public void UiCameraEventDelegatesFromLua()
    {
        using var s = new ScriptHost();
        var target = new GameObject("button");
        s.L["button"] = target;
        // The key function may already hold a value that must be restored, while the click and
        // press handlers are simply set back to null.
        var savedKeyDown = UICamera.GetKeyDown;
        try
        {
            // Notify picks the handler from the message name, so 'OnClick' ends in onClick and
            // 'OnPress' in onPress with true as its second argument.
            var r = s.L.DoString(
                "import('UICamera') import('DelegateFactory') clicked = nil pressed = nil " +
                "UICamera.onClick = DelegateFactory.UICamera_VoidDelegate(function(go) clicked = go end) " +
                "UICamera.onPress = DelegateFactory.UICamera_BoolDelegate(function(go, down) pressed = down end) " +
                "UICamera.GetKeyDown = DelegateFactory.UICamera_GetKeyStateFunc(function(key) return false end) " +
                "UICamera.Notify(button, 'OnClick', nil) UICamera.Notify(button, 'OnPress', true) " +
                "return clicked == button, pressed");
            Assert.Equal(new object?[] { true, true }, r);
            Assert.False(UICamera.GetKeyDown(KeyCode.A));
            // A bare Lua function is not converted on assignment. The value counts as argument 3
            // because a field assignment passes the class, the key and then the value.
            Assert.EndsWith("bad argument #3 to 'onClick' (Platform.Ui.UICamera.VoidDelegate expected, got function)", s.L.Error("UICamera.onClick = function() end"));
        }
        finally
        {
            UICamera.onClick = null;
            UICamera.onPress = null;
            UICamera.GetKeyDown = savedKeyDown;
        }
    }

    [Fact]
    public void SpringPanelFinishedCallbackAndUiTools()
    {
        using var s = new ScriptHost();
        var parent = new GameObject("panel");
        parent.AddComponent<UIPanel>();
        var atlas = new GameObject("atlas").AddComponent<UIAtlas>();
        s.L["parent"] = parent;
        s.L["atlas"] = atlas;
        s.L["pos"] = new Vector3(0f, 100f, 0f);
        // A single large Advance must bring the panel exactly to pos and call onFinished once it
        // arrives. The sprite is the first widget under the panel and gets depth 0, and the label
        // added after it gets depth 1.
        var r = s.L.DoString(
            "import('SpringPanel') import('UITools') import('UIWidget') import('UISprite') import('UILabel') import('DelegateFactory') arrived = false " +
            "local sp = SpringPanel.Begin(parent, pos, 10) " +
            "sp.onFinished = DelegateFactory.SpringPanel_OnFinished(function() arrived = true end) " +
            "sp:Advance(100) " +
            "local a = UITools.AddSprite(parent, atlas, 'btn') local l = UITools.AddLabel(parent, 'hi') " +
            "return arrived, a.depth, l.depth, l.text, a.spriteName");
        Assert.Equal(new object?[] { true, 0.0, 1.0, "hi", "btn" }, r);
        Assert.Equal(new Vector3(0f, 100f, 0f), parent.Transform.LocalPosition);
    }

    [Fact]
    public void TheUiKindsAreRegisteredInOrder()
    {
        _ = new HeadlessHost();
        using var L = States.New();
        var names = DelegateFactory.Converters.Select(m => m.Name).ToList();
        // Compares the 16 names starting at the first UI kind, so converters registered before or
        // after this block do not affect the test. If that name were missing, the index would be
        // -1, Skip would drop nothing and the comparison would start at the wrong entry.
        var start = names.IndexOf("SpringPanel_OnFinished");
        Assert.Equal(
            new[]
            {
                "SpringPanel_OnFinished", "UICamera_GetKeyStateFunc", "UICamera_GetAxisFunc", "UICamera_GetAnyKeyFunc",
                "UICamera_OnScreenResize", "UICamera_OnCustomInput", "UICamera_OnSchemeChange", "UICamera_VoidDelegate",
                "UICamera_BoolDelegate", "UICamera_FloatDelegate", "UICamera_VectorDelegate", "UICamera_ObjectDelegate",
                "UICamera_KeyCodeDelegate", "UICamera_MoveDelegate", "UICamera_GetTouchCountCallback", "UICamera_GetTouchCallback",
            },
            names.Skip(start).Take(16));
        Assert.True(DelegateFactory.dict.ContainsKey(typeof(UICamera.GetTouchCallback)));

        // Both functions return values that do not fit the delegate's type, to show the
        // conversion. The text 'x' becomes 0 for a float result, and 3.7 is cut to 3 for an int.
        L.DoString("function axis(name) return name == 'Horizontal' and 0.5 or 'x' end function count() return 3.7 end");
        var axis = (UICamera.GetAxisFunc)DelegateFactory.CreateDelegate(typeof(UICamera.GetAxisFunc), L.GetFunction("axis")!)!;
        Assert.Equal((0.5f, 0f), (axis("Horizontal"), axis("Vertical")));
        var touches = (UICamera.GetTouchCountCallback)DelegateFactory.CreateDelegate(typeof(UICamera.GetTouchCountCallback), L.GetFunction("count")!)!;
        Assert.Equal(3, touches());
    }

    /// <summary>
    /// Lists direct children only, copied into a list, so later changes to the object do not alter
    /// the result.
    /// </summary>
    private static List<GameObject> Children(GameObject go) =>
        Enumerable.Range(0, go.Transform.ChildCount).Select(i => go.Transform.GetChild(i).GameObject).ToList();
}
