/*
 * Covers the UI components themselves: label markup, sprite greying, tweens, controls, the debug
 * list, draw order, copying and layout. Tests either build bare objects under a HeadlessHost or,
 * where pointer input or a root is needed, go through a UiFixture, which makes a host of its own.
 * Behaviour over time is driven by stepping the host, so expected values follow from the frame
 * time multiplied by the number of frames. Script hooks and the debug list are static but belong
 * to an execution flow, and several tests start threads with or without that flow to show it.
 * Recorder and the finally blocks clear script hooks even when an assertion fails.
 */
using Platform.Ui;

namespace Platform.Tests.Ui;

public sealed class UiTextTests
{
    /// <summary>
    /// Each entry pairs a text with its runs, written as text|rrggbbaa. A colour tag opens a colour
    /// and [-] returns to the one before, so after the nested blue run the text is green again.
    /// With nothing open, [-] has no effect. Bold tags are removed without starting a run, whereas
    /// bad hex digits and an unclosed tag stay as plain text, and runs without characters are left
    /// out.
    /// </summary>
    public static TheoryData<string, string[]> Markup => new()
    {
        { "plain", ["plain|ffffffff"] },
        { "a[ff0000]red[-]b", ["a|ffffffff", "red|ff0000ff", "b|ffffffff"] },
        { "[00ff00]g[0000ff]b[-]g[-]w", ["g|00ff00ff", "b|0000ffff", "g|00ff00ff", "w|ffffffff"] },
        { "[ff000080]half", ["half|ff000080"] },
        { "[-]x", ["x|ffffffff"] },
        { "[b]bold[/b] [zz0000]no", ["bold [zz0000]no|ffffffff"] },
        { "[ff0000", ["[ff0000|ffffffff"] },
        { "[ff0000][-]", [] },
        { "中文[ffcc00]金币[-]", ["中文|ffffffff", "金币|ffcc00ff"] },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void ColourTagsSplitTheTextIntoRuns(string text, string[] expected)
    {
        var runs = UIText.Parse(text, Color.White).Select(r => r.Text + "|" + Hex(r.Color)).ToArray();
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void LabelAlphaAppliesToTaggedRunsAndEncodingCanBeOff()
    {
        new HeadlessHost();
        var label = new GameObject("L").AddComponent<UILabel>();
        label.text = "[ff0000]r[-]";
        label.alpha = 0.5f;
        Assert.Equal(0.5f, label.Runs().Single().Color.A, 3);
        Assert.Equal("r", label.processedText);
        // Without encoding the tags are ordinary characters and come back as one run.
        label.supportEncoding = false;
        Assert.Equal("[ff0000]r[-]", label.Runs().Single().Text);
    }

    /// <summary>
    /// The prefix Zq is matched with its case: zq_lower leaves the shown text alone, as do null and
    /// hero_name. The key is stored in each case.
    /// </summary>
    [Theory]
    [InlineData("Zq_hero_name", "这是Key")]
    [InlineData("hero_name", "before")]
    [InlineData("zq_lower", "before")]
    [InlineData(null, "before")]
    public void KeyTextStoresTheKeyAndShowsThePlaceholderForZqKeys(string? key, string shown)
    {
        new HeadlessHost();
        var label = new GameObject("L").AddComponent<UILabel>();
        label.text = "before";
        // An earlier key is set so that assigning null is a real change and must overwrite it.
        label.keyText = "old";
        label.keyText = key;
        Assert.Equal(key, label.keyText);
        Assert.Equal(key, label.mKeyText);
        Assert.Equal(shown, label.text);
    }

    /// <summary>
    /// Rounds rather than truncates, because a channel such as 128 / 255 may come back from the
    /// float product slightly below 128 and would then print as 7f.
    /// </summary>
    private static string Hex(Color c) =>
        string.Concat(new[] { c.R, c.G, c.B, c.A }.Select(v => ((int)MathF.Round(v * 255)).ToString("x2", System.Globalization.CultureInfo.InvariantCulture)));
}

public sealed class UiSpriteTests
{
    /// <summary>
    /// Builds a sprite on an atlas whose material has a texture and a colour, so the tests can tell
    /// whether greying carries them over. The host comes first, since the objects are created in
    /// its world.
    /// </summary>
    private static (UISprite Sprite, UIAtlas Atlas) Make()
    {
        new HeadlessHost();
        var atlasObject = new GameObject("Atlas");
        var atlas = atlasObject.AddComponent<UIAtlas>();
        atlas.spriteList = [new SpriteRect("btn", 0, 0, 32, 16)];
        atlas.spriteMaterial = new Material("ui", UIAtlas.DefaultShaderName);
        atlas.spriteMaterial.SetText("_MainTex", "Arts/ui.png");
        atlas.spriteMaterial.SetVector("_Color", 1, 0.5f, 0.25f, 1);
        var sprite = new GameObject("S").AddComponent<UISprite>();
        sprite.atlas = atlas;
        sprite.spriteName = "btn";
        return (sprite, atlas);
    }

    [Fact]
    public void GreyingTwiceMakesOneGreyChildAndUngreyingRestoresTheAtlas()
    {
        var (sprite, atlas) = Make();
        sprite.setGray(true);
        // The second call must not treat the grey atlas as the normal one, or ungreying would
        // restore grey.
        sprite.setGray(true);

        // Taken before ungreying: the child leaves the hierarchy then, and this list is the way to
        // check afterwards that it was destroyed.
        var children = Enumerable.Range(0, sprite.Transform.ChildCount).Select(i => sprite.Transform.GetChild(i)).ToList();
        Assert.Single(children);
        Assert.Equal("gray", children[0].Name);
        Assert.True(sprite.isGray);
        Assert.Same(atlas, sprite.normalAtlas);
        Assert.Same(sprite.grayAtlas, sprite.atlas);
        Assert.Same(children[0].GameObject.GetComponent<UIAtlas>(), sprite.grayAtlas);
        var grey = sprite.atlas!;
        Assert.Equal(UIAtlas.GrayShaderName, grey.spriteMaterial!.shader);
        Assert.Equal("Arts/ui.png", grey.spriteMaterial.GetText("_MainTex"));
        Assert.Equal([1f, 0.5f, 0.25f, 1f], grey.spriteMaterial.GetVector("_Color")!);
        Assert.Equal(atlas.spriteList, grey.spriteList);
        Assert.Equal("btn", sprite.GetAtlasSprite()?.name);
        // The grey atlas has a material of its own, so the shared atlas keeps its shader and other
        // sprites using it keep their colour.
        Assert.Equal(UIAtlas.DefaultShaderName, atlas.spriteMaterial!.shader);

        sprite.setGray(false);
        Assert.False(sprite.isGray);
        Assert.Same(atlas, sprite.atlas);
        Assert.Equal(0, sprite.Transform.ChildCount);
        Assert.Null(sprite.normalAtlas);
        Assert.Null(sprite.grayAtlas);
        Assert.True(children[0].GameObject.IsDestroyed);
    }

    [Fact]
    public void UngreyingANeverGreyedSpriteDoesNothing()
    {
        var (sprite, atlas) = Make();
        sprite.setGray(false);
        Assert.False(sprite.isGray);
        Assert.Same(atlas, sprite.atlas);
        Assert.Equal(0, sprite.Transform.ChildCount);
    }

    [Fact]
    public void GreyingASpriteWithoutAnAtlasKeepsOnlyTheFlag()
    {
        new HeadlessHost();
        var sprite = new GameObject("S").AddComponent<UISprite>();
        sprite.setGray(true);
        Assert.True(sprite.isGray);
        Assert.Equal(0, sprite.Transform.ChildCount);
        sprite.setGray(false);
        Assert.False(sprite.isGray);
    }
}

public sealed class UiTweenTests
{
    [Fact]
    public void TheScriptCallPathIsItsWorldsAndOthersKeepTheDefault()
    {
        _ = new HeadlessHost();
        Action<object, object?[]> mine = (_, _) => { };
        UiScriptHooks.CallFunction = mine;
        Action<object, object?[]>? seenElsewhere = mine;
        var other = new Thread(() =>
        {
            _ = new HeadlessHost();
            seenElsewhere = UiScriptHooks.CallFunction;
        });
        // Without the flow the thread does not inherit this world and sees the default function;
        // the host made below in the same flow keeps mine.
        using (ExecutionContext.SuppressFlow())
        {
            other.Start();
        }

        other.Join();
        Assert.Same(UiScriptHooks.DefaultCallFunction, seenElsewhere);
        _ = new HeadlessHost();
        Assert.Same(mine, UiScriptHooks.CallFunction);
    }

    /// <summary>
    /// Collects script calls as text, with null arguments written as nil, and clears the hook on
    /// disposal.
    /// </summary>
    private sealed class Recorder : IDisposable
    {
        public readonly List<string> Calls = [];

        public Recorder() => UiScriptHooks.CallFunction = (f, args) => Calls.Add($"{f}({string.Join(",", args.Select(a => a?.ToString() ?? "nil"))})");

        public void Dispose() => UiScriptHooks.CallFunction = null;
    }

    /// <summary>Logs the direction it is started in.</summary>
    public sealed class ProbeTween : UITweener
    {
        public static List<string>? Log;

        /// <summary>
        /// Runs while the tween is being enabled, so the text shows whether the direction was set
        /// before that point.
        /// </summary>
        protected override void OnEnable() => Log?.Add($"{Name} plays {direction}");

        protected override void OnUpdate(float factor, bool isFinished)
        {
        }
    }

    [Fact]
    public void OnceTweenReachesItsEndThenNotifiesInOrder()
    {
        var host = new HeadlessHost(0.1f);
        using var rec = new Recorder();
        var go = new GameObject("T");
        var order = new List<string>();
        var receiver = go.AddComponent<FinishedReceiver>();
        receiver.Log = order;
        var tween = TweenPosition.Begin(go, 0.5f, new Vector3(100, 0, 0));
        tween.onFinished.Add(() => order.Add("delegate"));
        tween.eventReceiver = go;
        tween.callWhenFinished = "Finished";
        tween.SetOnFinishedLua("self", "fn", "data");
        // Replaces the function installed by Recorder, which is still needed to clear the hook at
        // the end.
        UiScriptHooks.CallFunction = (f, a) => order.Add($"lua {f}({string.Join(",", a)})");

        // The first frame starts the clock, so three frames make 0.2 s of 0.5 s, about 40 of the
        // 100 units.
        host.Step(3);
        Assert.InRange(go.Transform.LocalPosition.X, 30f, 50f);
        Assert.Empty(order);
        host.Step(5);
        Assert.Equal(100f, go.Transform.LocalPosition.X, 3);
        Assert.False(tween.Enabled);
        Assert.Equal(["delegate", "message T", "lua fn(self,data)"], order);
        host.Step(5);
        Assert.Equal(3, order.Count);
    }

    [Fact]
    public void TwoArgumentFormKeepsTheData()
    {
        new HeadlessHost();
        var tween = new GameObject("T").AddComponent<TweenAlpha>();
        tween.SetOnFinishedLua("a", "f", 7);
        // The form without data leaves the 7 from the call before, while self and function are
        // replaced.
        tween.SetOnFinishedLua("b", "g");
        Assert.Equal(("b", "g", 7), (tween.luaSelf, tween.luaDel, tween.luaData));
        tween.luaDel = null;
        using var rec = new Recorder();
        tween.myDel();
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void ChainPlaysSuccessorsInListOrderInTheirOwnDirectionAfterTheScriptCall()
    {
        var host = new HeadlessHost(0.1f);
        var log = new List<string>();
        ProbeTween.Log = log;
        try
        {
            var first = MakeSuccessor("First", false);
            var second = MakeSuccessor("Second", true);
            // Discards anything logged while the successors were set up, since adding a tween can
            // already enable it.
            log.Clear();
            var head = TweenScale.Begin(new GameObject("Head"), 0.2f, new Vector3(2, 2, 2));
            head.nextTweener = [first, second];
            head.SetOnFinishedLua("self", "fn");
            UiScriptHooks.CallFunction = (f, a) => log.Add($"lua {f}");

            host.Step(5);
            Assert.Equal(["lua fn", "First plays Reverse", "Second plays Forward"], log);
            Assert.True(first.GameObject.ActiveSelf && second.GameObject.ActiveSelf);
            Assert.Equal(UITweener.Direction.Reverse, first.direction);
            Assert.Equal(UITweener.Direction.Forward, second.direction);
        }
        finally
        {
            ProbeTween.Log = null;
            UiScriptHooks.CallFunction = null;
        }

        static ProbeTween MakeSuccessor(string name, bool forward)
        {
            var go = new GameObject(name);
            var t = go.AddComponent<ProbeTween>();
            // Left disabled on an object that is then made inactive, so the chain has to switch on
            // both before the tween can play.
            t.Enabled = false;
            t.isForwardWhenNextTween = forward;
            go.SetActive(false);
            return t;
        }
    }

    /// <summary>
    /// After 1.1 s of a 1 s tween, Loop wraps to 0.1, PingPong is on its way back at 0.9, and Once
    /// stops at 1 and disables itself.
    /// </summary>
    [Theory]
    [InlineData(UITweener.Style.Loop, 12, 0.1f, true)]
    [InlineData(UITweener.Style.PingPong, 12, 0.9f, true)]
    [InlineData(UITweener.Style.Once, 12, 1f, false)]
    public void StylesWrapBounceOrStop(UITweener.Style style, int frames, float expectedFactor, bool stillRunning)
    {
        var host = new HeadlessHost(0.1f);
        var go = new GameObject("T");
        var tween = TweenAlpha.Begin(go, 1f, 0f);
        go.AddComponent<UIWidget>();
        tween.from = 1f;
        tween.style = style;
        host.Step(frames); // first frame only starts the clock: 1.1 s of progress
        Assert.Equal(expectedFactor, tween.tweenFactor, 3);
        Assert.Equal(stillRunning, tween.Enabled);
    }

    [Fact]
    public void PlayingBackwardsReturnsToTheStart()
    {
        var host = new HeadlessHost(0.1f);
        var go = new GameObject("T");
        go.AddComponent<UIWidget>();
        var tween = TweenColor.Begin(go, 0.5f, Color.Red);
        tween.from = Color.White;
        // Eight frames give at least 0.7 s, enough for the 0.5 s tween in either direction.
        host.Step(8);
        Assert.Equal(Color.Red, go.GetComponent<UIWidget>()!.color);
        tween.PlayReverse();
        host.Step(8);
        Assert.Equal(Color.White, go.GetComponent<UIWidget>()!.color);
        Assert.Equal(UITweener.Direction.Reverse, tween.direction);
    }

    [Fact]
    public void DelayHoldsTheStart()
    {
        var host = new HeadlessHost(0.1f);
        var go = new GameObject("T");
        var tween = TweenPosition.Begin(go, 0.1f, new Vector3(10, 0, 0));
        tween.delay = 0.5f;
        // Four frames are at most 0.4 s, short of the delay; after eight, 0.5 s of waiting and 0.1
        // s of movement have fitted in.
        host.Step(4);
        Assert.Equal(0f, go.Transform.LocalPosition.X);
        host.Step(4);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
    }

    public sealed class FinishedReceiver : MonoBehaviour
    {
        public List<string>? Log;

        /// <summary>
        /// Found by name through callWhenFinished and given the tween that ended, whose name goes
        /// into the log.
        /// </summary>
        private void Finished(UITweener t) => Log?.Add("message " + t.Name);
    }
}

public sealed class UiControlTests
{
    [Fact]
    public void SliderFollowsThePointerAndSnapsToSteps()
    {
        var ui = new UiFixture();
        var go = ui.Target("Slider", 0, 0, w: 200, h: 20);
        var fg = new GameObject("Fg");
        fg.Transform.SetParent(go.Transform, false);
        var fill = fg.AddComponent<UISprite>();
        fill.type = UISpriteType.Filled;
        var slider = go.AddComponent<UISlider>();
        slider.foregroundWidget = fill;
        var changes = 0;
        slider.onChange.Add(() => changes++);

        // The slider spans -100 to 100, so x = -50 gives 50 / 200 = 0.25 and x = 50 gives 150 /
        // 200 = 0.75.
        ui.Frame(-50, 0, button: true);
        Assert.Equal(0.25f, slider.value, 3);
        Assert.Equal(0.25f, fill.fillAmount, 3);
        ui.Frame(50, 0, button: true);
        ui.Frame(50, 0, button: false);
        Assert.Equal(0.75f, slider.value, 3);
        // The press and the drag each changed the value; the release at the same place did not.
        Assert.Equal(2, changes);

        // Three steps allow 0, 0.5 and 1, so 0.7 snaps to 0.5; a value past the range, such as 9,
        // is clamped to 1.
        slider.numberOfSteps = 3;
        slider.value = 0.7f;
        Assert.Equal(0.5f, slider.value, 3);
        slider.value = 9f;
        Assert.Equal(1f, slider.value);
    }

    [Fact]
    public void PopupListOpensNotifiesAndChoosesAnItem()
    {
        var ui = new UiFixture();
        var go = ui.Target("Popup", 0, 100, w: 160, h: 30);
        var popup = go.AddComponent<UIPopupList>();
        popup.items = ["一", "二", "三"];
        popup.fontSize = 20;
        var calls = new List<object?[]>();
        UiScriptHooks.CallFunction = (f, a) => calls.Add(a);
        try
        {
            popup.SetOnShowLua("self", "fn");
            ui.Click(0, 100);
            Assert.True(popup.isOpen);
            // On opening, the function receives self, the list background, the height of one item
            // and the number of items.
            var args = Assert.Single(calls);
            Assert.Equal("self", args[0]);
            Assert.Same(popup.listBackground, args[1]);
            Assert.Equal(28f, args[2]);
            Assert.Equal(3, args[3]);

            // Item "二" sits second below the button's bottom edge (85): centre 85 - 28 - 14.
            ui.Click(0, 43);
            Assert.Equal("二", popup.value);
            Assert.False(popup.isOpen);

            // Without a function the list still shows and nothing is called.
            popup.luaDel = null;
            ui.Click(0, 100);
            Assert.True(popup.isOpen);
            Assert.Single(calls);

            // Clicking elsewhere closes it.
            ui.Click(500, -300);
            Assert.False(popup.isOpen);
        }
        finally
        {
            UiScriptHooks.CallFunction = null;
        }
    }

    [Fact]
    public void SpringPanelArrivesShiftsTheClipAndFinishes()
    {
        var host = new HeadlessHost(0.05f);
        var go = new GameObject("P");
        var panel = go.AddComponent<UIPanel>();
        var done = 0;
        var sp = SpringPanel.Begin(go, new Vector3(0, 100, 0), 10f);
        sp.onFinished = () => done++;
        // 200 frames of 0.05 s are 10 s, long enough for the spring to settle exactly on the
        // target.
        host.Step(200);
        Assert.Equal(new Vector3(0, 100, 0), go.Transform.LocalPosition);
        // The clip moves against the panel by the same amount, which keeps the visible window in
        // place while the content scrolls.
        Assert.Equal(-100f, panel.clipOffset.Y, 3);
        Assert.False(sp.Enabled);
        Assert.Equal(1, done);
    }

    [Fact]
    public void DebugListKeepsTheLatestLinesFromAnyThreadWhileTheGateIsOpen()
    {
        new HeadlessHost();
        UIDebugList.Clear();
        var open = false;
        UIDebugList.Gate = () => open;
        try
        {
            UIDebugList.Log("shut");
            Assert.Empty(UIDebugList.Entries);
            open = true;
            // Parallel writers finish in no fixed order, so the length alone is checked for them;
            // the line logged afterwards must come last.
            Parallel.For(0, 200, i => UIDebugList.Log("line " + i));
            Assert.Equal(UIDebugList.MaxLines, UIDebugList.Entries.Length);
            UIDebugList.Log("last");
            Assert.Equal("last", UIDebugList.Entries[^1]);
        }
        finally
        {
            UIDebugList.Gate = null;
            UIDebugList.Clear();
        }
    }

    [Fact]
    public async Task HostsInTwoFlowsKeepTheirOwnDebugListAndThreadsStartedThereWriteToIt()
    {
        // Holds both flows together twice: once after both have written, so a shared list would
        // show the other's lines, and once after both have read, so neither flow ends while the
        // other is still checking. The time limit turns a failed partner into a failure instead of
        // a hang.
        using var meet = new Barrier(2);

        Task<string> Flow(string name) => Task.Run(() =>
        {
            new HeadlessHost();
            var heard = new List<string>();
            UIDebugList.LineAdded += line =>
            {
                // Lines may arrive from the worker thread, so the list is guarded.
                lock (heard)
                {
                    heard.Add(line);
                }
            };
            UIDebugList.Log(name);
            // Started with the flow intact, so the thread writes to this flow's list.
            var worker = new Thread(() => UIDebugList.Log(name + " thread"));
            worker.Start();
            worker.Join();
            Assert.True(meet.SignalAndWait(TimeSpan.FromSeconds(30)));
            Assert.Equal(UIDebugList.Entries, heard);
            var seen = string.Join(",", UIDebugList.Entries);
            Assert.True(meet.SignalAndWait(TimeSpan.FromSeconds(30)));
            return seen;
        });

        Assert.Equal(["a,a thread", "b,b thread"], await Task.WhenAll(Flow("a"), Flow("b")));
    }

    [Fact]
    public void AHostMadeInAWorldTakesOverItsWatchersAndGateButNotItsLines()
    {
        new HeadlessHost();
        var heard = new List<string>();
        var open = true;
        UIDebugList.LineAdded += heard.Add;
        UIDebugList.Gate = () => open;
        UIDebugList.Log("old");

        new HeadlessHost();
        // Lines start afresh with the new host, but the watcher and the gate carry on: heard gets
        // "new", and closing the gate set earlier still blocks "shut".
        Assert.Empty(UIDebugList.Entries);
        UIDebugList.Log("new");
        open = false;
        UIDebugList.Log("shut");
        Assert.Equal(["new"], UIDebugList.Entries);
        Assert.Equal(["old", "new"], heard);

        // A thread that does not carry the flow writes to another world's list.
        using (ExecutionContext.SuppressFlow())
        {
            var outside = new Thread(() => UIDebugList.Log("elsewhere " + Guid.NewGuid()));
            outside.Start();
            outside.Join();
        }

        Assert.Equal(["new"], UIDebugList.Entries);
        // heard.Add makes a new delegate here, but it equals the one added because target and
        // method match.
        UIDebugList.LineAdded -= heard.Add;
    }

    [Fact]
    public void DrawListOrdersByPanelThenWidgetDepthAndCarriesTheClip()
    {
        var ui = new UiFixture();
        var top = new GameObject("Top");
        top.Transform.SetParent(ui.Root.Transform, false);
        var topPanel = top.AddComponent<UIPanel>();
        // The panel depth of 2 puts OnTop last although its widget depth is -5.
        topPanel.depth = 2;
        topPanel.clipping = UIClipping.SoftClip;
        ui.Target("OnTop", 0, 0, depth: -5, parent: top.Transform);
        ui.Target("B", 0, 0, depth: 3);
        ui.Target("A", 0, 0, depth: 1);
        var hidden = ui.Target("Hidden", 0, 0, depth: 9);
        // Zero alpha keeps the widget out of the list altogether, despite its depth of 9.
        hidden.GetComponent<UIWidget>()!.alpha = 0f;

        var items = UIDrawList.Collect();
        Assert.Equal(["A", "B", "OnTop"], items.Select(i => i.Widget.Name).ToArray());
        Assert.Null(items[0].Clip);
        Assert.Equal(new UIRect(-150, -100, 150, 100), items[2].Clip);
    }
}

public sealed class UiCopyTests
{
    [Fact]
    public void CopiedUiKeepsTextValuesAndPointsAtItsOwnParts()
    {
        new HeadlessHost();
        var original = new GameObject("Row");
        var label = new GameObject("Label");
        label.Transform.SetParent(original.Transform, false);
        label.AddComponent<UILabel>().text = "[ff0000]标题[-]";
        var atlas = original.AddComponent<UIAtlas>();
        var sprite = original.AddComponent<UISprite>();
        sprite.atlas = atlas;
        var slider = original.AddComponent<UISlider>();
        slider.foregroundWidget = sprite;
        slider.value = 0.3f;

        var copy = EngineObject.Instantiate(original);
        Assert.Equal("[ff0000]标题[-]", copy.Transform.Find("Label")!.GameObject.GetComponent<UILabel>()!.text);
        // A reference to a component inside the copied tree is redirected to the copy's own one;
        // otherwise both rows would share the original's parts.
        Assert.Same(copy.GetComponent<UIAtlas>(), copy.GetComponent<UISprite>()!.atlas);
        var copiedSlider = copy.GetComponent<UISlider>()!;
        Assert.Equal(0.3f, copiedSlider.value, 3);
        Assert.Same(copy.GetComponent<UISprite>(), copiedSlider.foregroundWidget);
        Assert.NotSame(slider.onChange, copiedSlider.onChange);
    }

    [Fact]
    public void UiComponentsResolveByName()
    {
        Assert.Equal(typeof(UILabel), ComponentRegistry.Resolve("UILabel"));
        Assert.Equal(typeof(TweenPosition), ComponentRegistry.Resolve("Platform.Ui.TweenPosition"));
        Assert.Equal(typeof(ParticleSystem), ComponentRegistry.Resolve("ParticleSystem"));
    }
}

public sealed class UiLayoutTests
{
    /// <summary>
    /// The result is the side's point on the visible area plus the offset: 1600×720 at scale 1
    /// gives (800, 360) + (10, -10) = (810, 350). A height of 1440 doubles the scale, so 1280
    /// pixels show 640 units and the left edge gives -320 + 10 = -310; the offset itself is not
    /// scaled.
    /// </summary>
    [Theory]
    [InlineData(UIPivot.TopRight, 1600, 720, 810f, 350f)]
    [InlineData(UIPivot.BottomLeft, 1280, 720, -630f, -370f)]
    [InlineData(UIPivot.Left, 1280, 1440, -310f, -10f)]
    public void AnchorFollowsTheVisibleAreaOfTheRoot(UIPivot side, int screenW, int screenH, float x, float y)
    {
        var ui = new UiFixture();
        Screen.Width = screenW;
        Screen.Height = screenH;
        try
        {
            var go = new GameObject("Anchored");
            go.Transform.SetParent(ui.Root.Transform, false);
            var anchor = go.AddComponent<UIAnchor>();
            anchor.side = side;
            anchor.pixelOffset = new Vector2(10, -10);
            ui.Host.Step();
            Assert.Equal(new Vector3(x, y, 0), go.Transform.LocalPosition);
        }
        finally
        {
            Screen.Width = 1280;
            Screen.Height = 720;
        }
    }

    [Fact]
    public void WidgetRectFollowsPivotScaleAndParents()
    {
        var ui = new UiFixture();
        var parent = new GameObject("Parent");
        parent.Transform.SetParent(ui.Panel.Transform, false);
        parent.Transform.LocalPosition = new Vector3(100, 50, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var w = new GameObject("W").AddComponent<UIWidget>();
        w.Transform.SetParent(parent.Transform, false);
        w.SetDimensions(40, 20);
        w.pivot = UIPivot.BottomLeft;
        // Scale 2 makes 40×20 into 80×40, starting at the parent's (100, 50).
        Assert.Equal(new UIRect(100, 50, 180, 90), w.rootRect);
        w.pivot = UIPivot.Center;
        // Changing the pivot keeps the position and moves the rectangle around it: 40 to each side
        // and 20 up and down.
        Assert.Equal(new UIRect(60, 30, 140, 70), w.rootRect);
    }
}
