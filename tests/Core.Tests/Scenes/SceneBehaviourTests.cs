/*
 * Checks small components one at a time by adding them to bare objects and stepping a headless
 * host whose frame lasts 0.1 s. The tests count on that length: an animation clip made by Animated
 * lasts 0.5 s, so it spans five frames and its end is seen on the sixth. Expected values are
 * worked out separately, from a second random generator with the same seed, from rotations or from
 * a curve. Input, the frame-rate switch and the engine's state are global, so Dispose puts them
 * back after each test.
 */
using Core.Tests.Battle;
using Platform;
using Platform.Ui;

namespace Core.Tests.Scenes;

/// <summary>The small scene behaviours: the seagull's states, the model viewer's click and drag, the light tween, the frame-rate readout and the curve test screen.</summary>
public sealed class SceneBehaviourTests : IDisposable
{
    private readonly BattleWorld world = new(new HeadlessHost(0.1f));

    public void Dispose()
    {
        world.Dispose();
        // A static switch: left on, it would make the readout draw in later tests as well.
        Cons.IS_SHOW_FPS = false;
        EngineState.Reset();
    }

    /// <summary>
    /// Gives the object one clip per state name, each 0.5 s long, so that a state ends within a few
    /// steps.
    /// </summary>
    private static Animator Animated(GameObject go, params string[] states)
    {
        var animator = go.AddComponent<Animator>();
        foreach (var s in states)
        {
            animator.clips.Add(new AnimationClip { name = s, length = 0.5f });
        }

        return animator;
    }

    [Fact]
    public void TheSeagullFliesGlidesAndFlapsByItsStateTableWithTheSeededDraws()
    {
        const int seed = 2024;
        EngineRandom.InitState(seed);
        // The bird draws from the engine's generator and the test from its own. They agree only
        // while both use the same sequence for a seed and the bird draws exactly once for each end
        // of a flight clip.
        var draws = new Random(seed);
        var go = new GameObject("bird");
        var animator = Animated(go, SeagullAction.FlyState, SeagullAction.GlideState, SeagullAction.FlapState);
        var bird = go.AddComponent<SeagullAction>();
        world.Host.Step();
        Assert.Equal((SeagullState.Fly, SeagullAction.FlyState), (bird.curSeagullState, animator.currentState));

        // Each state's clip ends after 0.5 s (5 frames and one more to see it past 1).
        var expected = new List<SeagullState>();
        var seen = new List<SeagullState>();
        var state = SeagullState.Fly;
        for (var i = 0; i < 12; i++)
        {
            // Flight goes on to a glide for draws of 71 to 99, that is 29 in 100, and otherwise
            // flies again. Gliding and flapping have one successor each and take no draw; an extra
            // draw there would put the two generators out of step.
            state = state switch
            {
                SeagullState.Glide => SeagullState.Fly,
                SeagullState.Flap => SeagullState.Glide,
                _ => draws.Next(0, 100) > 70 ? SeagullState.Glide : SeagullState.Fly,
            };
            expected.Add(state);
            var before = animator.GetCurrentAnimatorStateInfo(0);
            world.Host.Step();
            // A new clip shows as a changed name or, when flight follows flight, only as a time
            // that has dropped back.
            Assert.True(world.Host.StepUntil(() => animator.normalizedTime <= before.normalizedTime || animator.currentState != before.name, 20));
            seen.Add(bird.curSeagullState);
            Assert.Equal(bird.curSeagullState switch { SeagullState.Fly => SeagullAction.FlyState, SeagullState.Glide => SeagullAction.GlideState, _ => SeagullAction.FlapState }, animator.currentState);
        }

        Assert.True(expected.SequenceEqual(seen), string.Join(",", expected) + " | " + string.Join(",", seen));
        // Guards the test itself: with a seed that never drew a glide, the comparison above would
        // prove little.
        Assert.Contains(SeagullState.Glide, seen);

        // Told to flap while flapping, the flap clip keeps running; glide and fly always restart.
        bird.SetSeagullState(SeagullState.Flap);
        world.Host.Step(2);
        var t = animator.normalizedTime;
        bird.SetSeagullState(3);
        Assert.Equal(t, animator.normalizedTime);
        // With the two frames before it this makes 0.7 s, past the clip's 0.5 s. Had the repeated
        // call restarted the clip, five frames would not be enough to see its end.
        world.Host.Step(5);
        Assert.Equal(SeagullState.Glide, bird.curSeagullState);
        bird.SetSeagullState(SeagullState.Glide);
        Assert.Equal(0f, animator.normalizedTime);

        // Another number is only stored: no clip end applies until a state is set again.
        bird.SetSeagullState(9);
        // Two seconds, four clip lengths, so a clip end that still counted would show.
        world.Host.Step(20);
        Assert.Equal((SeagullState)9, bird.curSeagullState);
        Assert.Equal(SeagullAction.GlideState, animator.currentState);
    }

    [Fact]
    public void AClickPlaysARandomActionButIdleAndReturnsToIdleWhenItEnds()
    {
        // The actions are split at "&", and idle entries stay in the count but are never chosen.
        // For M that leaves positions 1 and 3 of 4, which is what the log line names.
        world.Table("modelaction", """{ "M": { "action": "idle&attack&idle&skill" }, "Idle": { "action": "idle" } }""");
        var body = new GameObject("body");
        var animator = Animated(body, "idle", "attack", "skill");
        var go = new GameObject("viewer");
        go.AddComponent<SpinWithDrag>();
        LuaUtils.AddClickBodyPlayAni(go, body, "M");
        var click = go.GetComponent<ClickBodyPlayAni>()!;
        var chosen = new HashSet<string>();
        // Forty clicks make it practically certain that both actions turn up. Each click comes
        // while the last action is still playing, so a click must also be able to replace a
        // running action.
        for (var i = 0; i < 40; i++)
        {
            click.OnClick();
            Assert.True(click.isPlayingAni);
            chosen.Add(animator.currentState!);
        }

        Assert.Equal(["attack", "skill"], chosen.Order());
        Assert.All(world.Log.Messages().Where(m => m.StartsWith("播放动作", StringComparison.Ordinal)), m => Assert.Matches("^播放动作  (1/4:attack|3/4:skill)$", m));

        // The action ends: back to idle.
        world.Host.Step(7);
        Assert.Equal("idle", animator.currentState);
        Assert.False(click.isPlayingAni);

        // Only idle, no row, no animator: a click does nothing.
        foreach (var model in new[] { "Idle", "Nobody" })
        {
            click.modelName = model;
            click.OnClick();
            Assert.Equal(("idle", false), (animator.currentState, click.isPlayingAni));
        }

        click.animator = null;
        // Back to a model that has actions, so that the missing animator is the only reason left
        // for nothing to happen.
        click.modelName = "M";
        click.OnClick();
        Assert.False(click.isPlayingAni);
    }

    [Fact]
    public void ADragOfTenTurnsTheTargetByMinusFiveDegreesAndIsNoClick()
    {
        var go = new GameObject("viewer");
        var model = new GameObject("model");
        model.Transform.Parent = go.Transform;
        model.Transform.LocalRotation = Quaternion.Euler(10f, 0f, 0f);
        LuaUtils.AddSpinWithDrag(go, false);
        var spin = go.GetComponent<SpinWithDrag>()!;
        // No target was passed in; the component has taken the viewer's child.
        Assert.Same(model.Transform, spin.target);
        // Starts from the opposite value so that the drag is what changes it; with None, releasing
        // the pointer after a drag does not count as a click.
        UICamera.currentTouch.clickNotification = UICamera.ClickNotification.Always;

        spin.OnDrag(new Vector2(10f, 40f));
        Assert.Equal(UICamera.ClickNotification.None, UICamera.currentTouch.clickNotification);
        // The turn is -0.5 degrees per unit of x, and the y of 40 plays no part. It stands on the
        // left of the product, so the model turns about its parent's upright axis and keeps its
        // tilt of 10 degrees.
        var expected = Quaternion.Euler(0f, -5f, 0f) * Quaternion.Euler(10f, 0f, 0f);
        Assert.True(Quaternion.Angle(expected, model.Transform.LocalRotation) < 0.01f, model.Transform.LocalRotation.ToString());
        Assert.Equal(-5f, SpinWithDrag.TurnOf(new Vector2(10f, 0f), 1f));

        // Without a target the object itself turns; with auto-rotation the target turns rotateSpeed a fixed step.
        var lone = new GameObject("lone").AddComponent<SpinWithDrag>();
        lone.OnDrag(new Vector2(-20f, 0f));
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 10f, 0f), lone.Transform.LocalRotation) < 0.01f);
        spin.isAutoRotate = true;
        spin.rotateSpeed = 2f;
        var before = model.Transform.LocalRotation;
        world.Host.Step();
        // One frame of 0.1 s can hold several fixed steps, so the expected turn is scaled by the
        // number that ran. Here the turn stands on the right: it is about the model's own axis,
        // unlike a drag.
        var steps = Time.FixedStepsThisFrame;
        Assert.True(steps > 0);
        Assert.True(Quaternion.Angle(before * Quaternion.Euler(0f, 2f * steps, 0f), model.Transform.LocalRotation) < 0.05f);
    }

    /// <summary>
    /// The limits belong to the lower band: exactly 50 is yellow, not green, and exactly 40 is red.
    /// </summary>
    [Theory]
    [InlineData(50.01f, 0f, 1f, 0f)]
    [InlineData(50f, 1f, 1f, 0f)]
    [InlineData(40.01f, 1f, 1f, 0f)]
    [InlineData(40f, 1f, 0f, 0f)]
    public void TheFrameRateColours(float fps, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), ShowGameInfo.ColorOf(fps));

    [Fact]
    public void TheReadoutCountsAndDrawsOnlyWhileTheSwitchIsOn()
    {
        var info = new GameObject("info").AddComponent<ShowGameInfo>();
        world.Host.Step(2);
        Assert.Equal(0, info.frames);
        Assert.Empty(ImmediateGui.DrawCommands);

        Cons.IS_SHOW_FPS = true;
        world.Host.Step();
        var text = Assert.Single(ImmediateGui.DrawCommands, c => c.Text is not null);
        // No reading has been taken yet, so the rate is still 0 and falls into the red band.
        Assert.Equal(("fps: 0.00", new Color(1f, 0f, 0f, 1f)), (text.Text, text.Color));
        var box = Assert.Single(ImmediateGui.DrawCommands, c => c.Text is null);
        Assert.Equal(new Rect(0f, 0f, 100f, 24f), box.Rect);
        Assert.Equal(0f, box.Color.R + box.Color.G + box.Color.B);

        // The first reading divides only the frames since the switch came on by the whole time since start: it reads low.
        Assert.True(world.Host.StepUntil(() => info.fps > 0f, 20));
        // Frames of 0.1 s mean a true rate of 10; the upper limit of 9.9 makes sure the first
        // reading stays below it.
        Assert.InRange(info.fps, 0.1f, 9.9f);
        Assert.Equal(ShowGameInfo.TextOf(info.fps), ImmediateGui.DrawCommands.Single(c => c.Text is not null).Text);
    }

    [Fact]
    public void TheThunderTweenMovesTheLightsIntensityAndShadowStrength()
    {
        var go = new GameObject("sky");
        var dark = new GameObject("dark").AddComponent<TweenThunder>();
        // Switched off so that the tween does not move by itself; only the direct calls below
        // change values.
        dark.Enabled = false;
        // With no light on the object both values read as 1 and writing has no effect, yet the
        // search is marked as done.
        Assert.Equal((1f, 1f), (dark.value, dark.value2));
        dark.value = 5f;
        Assert.True(dark.mCached);

        var light = go.AddComponent<Light>();
        light.intensity = 0.4f;
        light.shadowStrength = 0.6f;
        var tween = go.AddComponent<TweenThunder>();
        tween.Enabled = false;
        tween.SetStartToCurrentValue();
        light.intensity = 2f;
        light.shadowStrength = 1f;
        tween.SetEndToCurrentValue();
        Assert.Equal((0.4f, 0.6f, 2f, 1f), (tween.from, tween.from2, tween.to, tween.to2));
        tween.Sample(0.5f, false);
        // Halfway from 0.4 to 2 is 1.2, and halfway from 0.6 to 1 is 0.8.
        Assert.Equal(1.2f, light.intensity, 5);
        Assert.Equal(0.8f, light.shadowStrength, 5);
    }

    [Fact]
    public void TheWorldCameraKeepsTheLabelRefreshFunctionWhenThereIsOne()
    {
        world.Lua("call_lua_obj.worldRefreshLabels = function() end");
        var cam = new GameObject("cam");
        LuaUtils.AddWorldCameraAction(cam);
        world.Host.Step();
        // Replaces the table only after the first camera has had a frame to pick up its function;
        // the second camera then finds a number where the table should be.
        world.Lua("call_lua_obj = 5");
        var none = new GameObject("cam2");
        LuaUtils.AddWorldCameraAction(none);
        world.Host.Step();
        Assert.NotNull(cam.GetComponent<WorldCameraAction>()!.func);
        Assert.Null(none.GetComponent<WorldCameraAction>()!.luaObject);
        Assert.Equal(5f, cam.GetComponent<WorldCameraAction>()!.moveDelta);
    }

    [Fact]
    public void TheCurveScreenSamplesAHundredPointsWithBothHandlesFromTheSliders()
    {
        // A pointer held down over the right end of the first slider, the same on every frame.
        var pointer = new GuiPointer(new Vector2(124.9f, 40f), true, true, false);
        ImmediateGui.PointerSource = () => pointer;
        var screen = new GameObject("curve").AddComponent<MyBezier>();
        world.Host.Step(2);

        // Pressed at the first slider's right end: 5; the second stays at 0.
        Assert.Equal(5f, screen.hSliderValue, 1);
        Assert.Equal(0f, screen.vSliderValue);
        world.Host.Step();
        // Point i lies at t = (i + 1) / 100, so the last is the curve's end and number 49 is its
        // middle.
        Assert.Equal(new Vector3(10f, 0f, 0f), screen.points[99]);
        var h = screen.hSliderValue;
        var curve = new global::Battle.Bezier(Vector3.Zero, new Vector3(0f, h, 0f), new Vector3(0f, h, 0f), new Vector3(10f, 0f, 0f));
        Assert.Equal(curve.GetPointAtTime(0.5f), screen.points[49]);
        // At t = 0.5 each handle weighs 3/8, and both have height h, which gives 0.75 h.
        Assert.Equal(0.75f * h, screen.points[49].Y, 4);
        Assert.Equal(2, ImmediateGui.DrawCommands.Count(c => c.Rect.Width == 10f));
    }
}
