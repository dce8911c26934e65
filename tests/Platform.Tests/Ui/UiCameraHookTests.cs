/*
 * Covers the static hooks of UICamera and the helpers that build object trees and resolve
 * components. Hooks belong to the execution flow in which they were set: a host made later in that
 * flow keeps them, while a thread started without the flow has its own. The dispatch tests step a
 * UiFixture and compare the hook calls with what the receivers logged or with the number of
 * frames. Two of them put changed hooks back in a finally block, so a failed assertion does not
 * leave them set.
 */
using Platform.Ui;

namespace Platform.Tests.Ui;

public class UiCameraHookTests
{
    [Fact]
    public void HooksAreTheirWorldsAndAHostMadeThereTakesThemOver()
    {
        var ui = new UiFixture();
        var frames = 0;
        UICamera.onCustomInput = () => frames++;

        // Another world's dispatch never calls this world's hook, and starts without one.
        var otherHadHook = true;
        var other = new Thread(() =>
        {
            var elsewhere = new UiFixture();
            otherHadHook = UICamera.onCustomInput is not null;
            elsewhere.Frame(0f, 0f);
            elsewhere.Frame(10f, 10f);
        });
        // A new thread normally inherits the execution context, and with it the hooks; suppressing
        // the flow while it starts puts it in a world of its own.
        using (ExecutionContext.SuppressFlow())
        {
            other.Start();
        }

        other.Join();
        Assert.False(otherHadHook);
        Assert.Equal(0, frames);
        ui.Frame(0f, 0f);
        Assert.Equal(1, frames);

        var taken = new UiFixture();
        taken.Frame(0f, 0f);
        Assert.Equal(2, frames);
    }

    [Fact]
    public void EventDelegatesFollowTheReceiversAndMoveAndCustomInputRunPerFrame()
    {
        var ui = new UiFixture();
        var button = ui.Target("button", 0f, 0f);
        var seen = new List<string>();
        UICamera.onPress = (go, down) => seen.Add($"press {go.Name} {down}");
        // The last probe entry is read inside the hook, which shows that button.OnClick had
        // already run.
        UICamera.onClick = go => seen.Add($"click {go.Name} after {UiFixture.Log.LastOrDefault()}");
        UICamera.onHover = (go, on) => seen.Add($"hover {go.Name} {on}");
        var moves = new List<Vector2>();
        UICamera.onMouseMove = d => moves.Add(d);
        var customFrames = 0;
        UICamera.onCustomInput = () => customFrames++;
        try
        {
            ui.Frame(300f, 300f);
            ui.Click(0f, 0f);
            Assert.Equal(new[] { "hover button True", "press button True", "press button False", "click button after button.OnClick" }, seen);
            // The first frame reports no move and the release frame stays put, leaving the single
            // jump from (300, 300) to (0, 0).
            Assert.Equal(new[] { new Vector2(-300f, -300f) }, moves);
            Assert.Equal(3, customFrames);
        }
        finally
        {
            UICamera.onPress = null;
            UICamera.onClick = null;
            UICamera.onHover = null;
            UICamera.onMouseMove = null;
            UICamera.onCustomInput = null;
        }
    }

    [Fact]
    public void KeysGoOnlyWhereTheKeyDownHookAgrees()
    {
        var ui = new UiFixture();
        var field = ui.Target("field", 0f, 0f);
        ui.Click(0f, 0f);
        ui.Take();
        var saved = UICamera.GetKeyDown;
        // Wraps the current function instead of replacing it, so keys other than A still follow
        // the real input; both keys go down in the same frame and B alone reaches the field.
        UICamera.GetKeyDown = k => k != KeyCode.A && saved(k);
        try
        {
            ui.Frame(0f, 0f, false, 0f, KeyCode.A, KeyCode.B);
            Assert.Equal(new[] { "field.OnKey(B)" }, ui.Take());
        }
        finally
        {
            UICamera.GetKeyDown = saved;
        }

        Assert.Same(field, UICamera.selectedObject);
    }
}

public class UiToolsTests
{
    [Fact]
    public void AddChildCopiesUnderTheParentOnItsLayer()
    {
        _ = new HeadlessHost();
        var parent = new GameObject("parent") { Layer = 5 };
        var prefab = GameObject.CreateOutsideScene("item");
        var inner = GameObject.CreateOutsideScene("inner");
        inner.Transform.SetParent(prefab.Transform, false);

        var copy = UITools.AddChild(parent, prefab)!;
        Assert.Equal("item", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The layer is applied to descendants as well: the inner object ends on layer 5 like the
        // parent.
        Assert.Equal(5, copy.Transform.GetChild(0).GameObject.Layer);
        Assert.Null(UITools.AddChild(parent, null));

        var empty = UITools.AddChild(parent);
        // Two children: the copy and the empty one, since a null prefab added nothing.
        Assert.Equal((5, 2), (empty.Layer, parent.Transform.ChildCount));

        UITools.SetActiveChildren(parent, false);
        Assert.False(UITools.GetActive(copy));
        Assert.False(UITools.GetActive(null));
    }

    [Fact]
    public void ModelComponentsAreNamedAndAnimatorPlaysKnownStates()
    {
        var host = new HeadlessHost(0.25f);
        Assert.Equal(typeof(Animator), ComponentRegistry.Resolve("Animator"));
        Assert.Equal(typeof(CapsuleCollider), ComponentRegistry.Resolve("Platform.CapsuleCollider"));

        var animator = new GameObject("body").AddComponent<Animator>();
        animator.states.AddRange(["idle", "attack"]);
        using var capture = new LogCapture();
        animator.Play("jump");
        Assert.Null(animator.currentState);
        Assert.True(capture.Contains("Animator has no state jump", LogLevel.Warning));

        animator.Play("attack");
        animator.speed = 2f;
        host.Step();
        // One 0.25 s frame at speed 2 advances the normalized time by 0.5.
        Assert.Equal(("attack", 0.5f), (animator.currentState, animator.normalizedTime));
    }
}
