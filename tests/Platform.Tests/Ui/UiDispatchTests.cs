/*
 * Checks how UICamera turns pointer, wheel and key input into messages for the widgets' objects,
 * and in what order. Each test builds a UiFixture, places targets in UI units, feeds one frame of
 * input at a time and looks at the recorded messages or at the hovered object. Take empties the
 * log as it returns it, so it is also called to discard set-up events before the part under test.
 * The later tests cover the hit test itself: depth, clipping, window scale, layers and inactive
 * objects.
 */
using Platform.Ui;

namespace Platform.Tests.Ui;

public sealed class UiDispatchTests
{
    [Fact]
    public void HoverGoesInAndOutAsThePointerCrossesTargets()
    {
        var ui = new UiFixture();
        ui.Target("A", -200, 0);
        ui.Target("B", 200, 0);

        // Targets are 100 units wide, so A spans -250 to -150; moving within it repeats nothing,
        // and on a change the old target hears before the new one.
        ui.Frame(-200, 0);
        Assert.Equal(["A.OnHover(True)"], ui.Take());
        ui.Frame(-190, 10);
        Assert.Empty(ui.Take());
        ui.Frame(200, 0);
        Assert.Equal(["A.OnHover(False)", "B.OnHover(True)"], ui.Take());
        ui.Frame(0, 300);
        Assert.Equal(["B.OnHover(False)"], ui.Take());
        Assert.Null(UICamera.hoveredObject);
    }

    [Fact]
    public void ClickPressesSelectsAndClicks()
    {
        var ui = new UiFixture();
        var a = ui.Target("A", 0, 0);
        ui.Frame(0, 0);
        ui.Take();

        // Selection comes with the press, not with the click, so the object is already selected
        // while the button is held.
        ui.Frame(0, 0, button: true);
        Assert.Equal(["A.OnPress(True)", "A.OnSelect(True)"], ui.Take());
        ui.Frame(2, 2, button: false);
        Assert.Equal(["A.OnPress(False)", "A.OnClick"], ui.Take());
        Assert.Same(a, UICamera.selectedObject);

        // Pressing on nothing takes the selection away.
        ui.Click(500, 300);
        Assert.Equal(["A.OnHover(False)", "A.OnSelect(False)"], ui.Take());
        Assert.Null(UICamera.selectedObject);
    }

    /// <summary>
    /// Two back-to-back clicks are two frames or 0.2 s apart, inside the 0.25 s; two idle frames
    /// make that 0.4 s.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void SecondClickIsADoubleClickOnlyInsideTheInterval(int idleFramesBetween, bool isDouble)
    {
        var ui = new UiFixture(frameTime: 0.1f); // the interval is 0.25 s
        ui.Target("A", 0, 0);
        ui.Click(0, 0);
        for (var i = 0; i < idleFramesBetween; i++)
        {
            ui.Frame(0, 0);
        }

        ui.Take();
        ui.Click(0, 0);
        var clicks = ui.Take().Where(e => e.Contains("Click", StringComparison.Ordinal)).ToList();
        Assert.Equal(isDouble ? ["A.OnClick", "A.OnDoubleClick"] : ["A.OnClick"], clicks);

        // A third quick click starts a new pair rather than making another double.
        ui.Click(0, 0);
        // When the second click was too late it began a pair of its own, so the third completes
        // that one.
        Assert.Equal(isDouble ? ["A.OnClick"] : ["A.OnClick", "A.OnDoubleClick"],
            ui.Take().Where(e => e.Contains("Click", StringComparison.Ordinal)).ToList());
    }

    [Fact]
    public void DragFromOneWidgetAndDropOnAnother()
    {
        var ui = new UiFixture();
        ui.Target("A", -200, 0);
        ui.Target("B", 200, 0);
        ui.Frame(-200, 0);
        ui.Frame(-200, 0, button: true);
        ui.Take();

        ui.Frame(-197, 0, button: true); // under the threshold: still a press
        Assert.Empty(ui.Take());
        // Leaving the threshold starts the drag, and its first delta covers the whole way from the
        // press at -200, including the 3 units moved silently before.
        ui.Frame(-150, 0, button: true);
        Assert.Equal(["A.OnDragStart", "A.OnDragOver(A)", "A.OnDrag(50,0)"], ui.Take());
        Assert.True(UICamera.isDragging);
        ui.Frame(200, 0, button: true);
        Assert.Equal(["A.OnDragOut(A)", "B.OnDragOver(A)", "A.OnDrag(350,0)"], ui.Take());
        ui.Frame(200, 0, button: false);
        // The receiver gets OnDragOut before OnDrop, and the dragged object's OnDragEnd comes
        // last, with hoveredObject still naming the drop target.
        Assert.Equal(["A.OnPress(False)", "B.OnDragOut(A)", "B.OnDrop(A)", "A.OnDragEnd(hovered=B)"], ui.Take());
        Assert.False(UICamera.isDragging);

        // Hover catches up after the drag; a drag never clicks.
        ui.Frame(200, 0);
        Assert.Equal(["A.OnHover(False)", "B.OnHover(True)"], ui.Take());
    }

    [Fact]
    public void DragEndingOverNothingDropsNothingAndSeesNoHoveredObject()
    {
        var ui = new UiFixture();
        ui.Target("A", 0, 0);
        ui.Frame(0, 0, button: true);
        ui.Frame(0, 250, button: true);
        ui.Take();
        ui.Frame(0, 250, button: false);
        Assert.Equal(["A.OnPress(False)", "A.OnDragEnd(hovered=none)"], ui.Take());
    }

    [Fact]
    public void ScrollGoesToTheHoveredObjectOnly()
    {
        var ui = new UiFixture();
        ui.Target("A", 0, 0);
        ui.Frame(0, 0, scroll: 1.5f);
        Assert.Equal(["A.OnHover(True)", "A.OnScroll(1.5)"], ui.Take());
        // The object that loses the pointer in this frame does not get the scroll: hover is
        // settled first.
        ui.Frame(400, 0, scroll: -1f);
        Assert.Equal(["A.OnHover(False)"], ui.Take());
    }

    [Fact]
    public void KeysAndSubmitGoToTheSelectedObject()
    {
        var ui = new UiFixture();
        ui.Target("A", 0, 0);
        ui.Frame(300, 300, keys: KeyCode.A); // nothing selected: nobody hears it
        Assert.Empty(ui.Take());

        ui.Click(0, 0);
        ui.Frame(300, 300, keys: KeyCode.A);
        ui.Take();
        ui.Frame(300, 300, keys: KeyCode.A); // held, not pressed again
        Assert.Empty(ui.Take());
        // Return is sent as a submit first and then also as an ordinary key.
        ui.Frame(300, 300, keys: KeyCode.Return);
        Assert.Equal(["A.OnSubmit", "A.OnKey(Return)"], ui.Take());
        ui.Frame(300, 300, keys: [KeyCode.Escape, KeyCode.Space]);
        Assert.Equal(["A.OnKey(Escape)", "A.OnKey(Space)"], ui.Take()); // key order
    }

    [Fact]
    public void KeyDownIsReportedOnceWithItsCode()
    {
        var ui = new UiFixture();
        ui.Target("A", 0, 0);
        ui.Click(0, 0);
        ui.Take();
        ui.Frame(300, 300, keys: KeyCode.F5);
        Assert.Equal(["A.OnHover(False)", "A.OnKey(F5)"], ui.Take());
    }

    [Fact]
    public void TooltipShowsAfterRestingAndHidesOnMove()
    {
        var ui = new UiFixture(frameTime: 0.25f);
        ui.Target("A", 0, 0);
        // Six frames rest the pointer for 1.5 s, which brings a single tooltip; a move of 5 units
        // hides it although A stays hovered.
        for (var i = 0; i < 6; i++)
        {
            ui.Frame(0, 0);
        }

        Assert.Equal(["A.OnHover(True)", "A.OnTooltip(True)"], ui.Take());
        ui.Frame(5, 0);
        Assert.Equal(["A.OnTooltip(False)"], ui.Take());
    }

    [Fact]
    public void TopmostTargetWinsByPanelDepthThenWidgetDepth()
    {
        var ui = new UiFixture();
        ui.Target("Low", 0, 0, depth: 1);
        ui.Target("High", 0, 0, depth: 5);
        ui.Frame(0, 0);
        Assert.Equal("High", UICamera.hoveredObject?.Name);

        var upper = new GameObject("Upper");
        upper.Transform.SetParent(ui.Root.Transform, false);
        // Panel depth is compared first: depth 3 lifts a widget of depth 0 over High with its
        // depth 5 on the fixture's panel.
        upper.AddComponent<UIPanel>().depth = 3;
        ui.Target("OnUpperPanel", 0, 0, depth: 0, parent: upper.Transform);
        ui.Frame(1, 0);
        Assert.Equal("OnUpperPanel", UICamera.hoveredObject?.Name);
    }

    [Fact]
    public void ClippingPanelHidesTargetsOutsideItsRegion()
    {
        var ui = new UiFixture();
        ui.Panel.clipping = UIClipping.SoftClip;
        // Centre (0, 0) and size 200×200 show x from -100 to 100; the offset of 300 set below
        // moves that to 200 to 400, around Outside.
        ui.Panel.baseClipRegion = new Vector4(0, 0, 200, 200);
        ui.Target("Inside", 0, 0);
        ui.Target("Outside", 300, 0);
        ui.Frame(300, 0);
        Assert.Null(UICamera.hoveredObject);
        ui.Frame(0, 0);
        Assert.Equal("Inside", UICamera.hoveredObject?.Name);

        // Scrolling the content by the clip offset brings the other one into view.
        ui.Panel.clipOffset = new Vector2(300, 0);
        ui.Frame(300, 0);
        Assert.Equal("Outside", UICamera.hoveredObject?.Name);
    }

    [Fact]
    public void RootScalesTheDesignResolutionToTheWindow()
    {
        var ui = new UiFixture();
        Screen.Width = 2560;
        Screen.Height = 1440;
        try
        {
            ui.Target("A", 300, 0, w: 100, h: 100);
            // 1440 / 720 gives 2 pixels per unit: A's centre lies 600 pixels right of the middle
            // and its edge at 700, so 690 hits and 710 misses.
            Assert.Equal(2f, ui.Root.pixelScale);
            Assert.Equal(new Vector2(1280 + 600, 720), ui.Root.UiToScreen(new Vector2(300, 0)));
            Input.SetMousePosition(new Vector2(1280 + 690, 720));
            ui.Host.Step();
            Assert.Equal("A", UICamera.hoveredObject?.Name);
            Input.SetMousePosition(new Vector2(1280 + 710, 720));
            ui.Host.Step();
            Assert.Null(UICamera.hoveredObject);
        }
        finally
        {
            Screen.Width = 1280;
            Screen.Height = 720;
        }
    }

    [Fact]
    public void InactiveAndOtherLayerTargetsAreNotHit()
    {
        var ui = new UiFixture();
        var a = ui.Target("A", 0, 0);
        // The mask holds one bit per layer; with bit 5 alone, A is not hit by the pointer until it
        // moves to layer 5.
        ui.Root.GetComponentInChildren<UICamera>()!.eventReceiverMask = 1 << 5;
        ui.Frame(0, 0);
        Assert.Null(UICamera.hoveredObject);
        a.Layer = 5;
        ui.Frame(1, 0);
        Assert.Same(a, UICamera.hoveredObject);
        a.SetActive(false);
        ui.Frame(0, 0);
        Assert.Null(UICamera.hoveredObject);
    }
}
