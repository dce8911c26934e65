/*
 * Tests the Animator by stepping a headless host with chosen frame lengths and reading back its
 * state, the events it sent and the transforms it moved. Most tests build their object with Model,
 * whose EventLog receives the clip events and stamps them with the frame number, so a test can
 * check order as well as timing. UpdateReader samples the animator from Update to show where the
 * animation pass falls within a frame. Tests with long frames raise Time.MaximumDeltaTime so that
 * the frame is not cut short.
 */
namespace Platform.Tests.Animation;

/// <summary>Records the animation events its object receives, with the frame they came in.</summary>
public sealed class EventLog : MonoBehaviour
{
    /// <summary>
    /// Entries have the form name@frame; tests that care about order alone split off the part after
    /// the @.
    /// </summary>
    public readonly List<string> Calls = [];

    /// <summary>
    /// When set, hit2 switches this animator to idle while its events are still being sent.
    /// </summary>
    public Animator? PlayOnHit;

    /// <summary>
    /// The receiver methods are found through the functionName text of the events, so renaming one
    /// here means changing the clips too.
    /// </summary>
    public void hit() => Calls.Add("hit@" + Time.FrameCount);

    public void hit2()
    {
        Calls.Add("hit2@" + Time.FrameCount);
        PlayOnHit?.Play("idle");
    }

    public void end() => Calls.Add("end@" + Time.FrameCount);
}

/// <summary>Reads the animator in Update, as unit code does.</summary>
public sealed class UpdateReader : MonoBehaviour
{
    public Animator? Animator;

    public readonly List<float> Seen = [];

    /// <summary>
    /// Update runs before the animation pass of the same frame, so the value seen is the one the
    /// previous frame left.
    /// </summary>
    protected override void Update() => Seen.Add(Animator!.GetCurrentAnimatorStateInfo(0).normalizedTime);
}

public sealed class AnimatorTests
{
    /// <summary>
    /// The object stays inactive until its clips are added, so the entry state is entered with them
    /// in place; with no defaultState set, that is the first clip, attack. The events are listed
    /// late one first, so a test that sees hit before end proves they are sent by time and not by
    /// list order.
    /// </summary>
    private static (Animator Animator, EventLog Log) Model(bool loop, float length = 1f)
    {
        var go = new GameObject("model");
        go.SetActive(false);
        var log = go.AddComponent<EventLog>();
        var animator = go.AddComponent<Animator>();
        animator.clips.Add(new AnimationClip
        {
            name = "attack",
            length = length,
            loop = loop,
            events = [new AnimationEvent { normalizedTime = 0.75f, functionName = "end" }, new AnimationEvent { normalizedTime = 0.25f, functionName = "hit" }],
        });
        animator.clips.Add(new AnimationClip { name = "idle", length = 1f, loop = true });
        go.SetActive(true);
        return (animator, log);
    }

    [Theory]
    [InlineData(1f / 60f, 120)]
    [InlineData(0.5f, 4)]
    [InlineData(3f, 2)]
    public void EventsOfANonLoopingClipFireOnceEachInOrderWhateverTheFrameLength(float frame, int frames)
    {
        var host = new HeadlessHost(frame);
        // Lets the 3 s frame through whole; the first step then crosses both events at once, and
        // the second must not send them again.
        Time.MaximumDeltaTime = 5f;
        var (animator, log) = Model(loop: false);
        host.Step(frames);

        Assert.Equal(["hit", "end"], log.Calls.Select(c => c.Split('@')[0]));
        var info = animator.GetCurrentAnimatorStateInfo(0);
        // The time of a non-looping clip runs on past 1 instead of stopping there: 120 frames of
        // 1/60 s on a 1 s clip give about 2.
        Assert.True(info.IsName("attack") && info.normalizedTime > 1f, $"{info.name} {info.normalizedTime}");
        Assert.False(info.loop);
    }

    [Fact]
    public void ALoopingClipFiresItsEventsOncePerLoopAlsoWhenOneFrameCrossesTwoLoops()
    {
        var host = new HeadlessHost(1f / 60f);
        var (_, log) = Model(loop: true);
        host.Step(120);
        Assert.Equal(["hit", "end", "hit", "end"], log.Calls.Select(c => c.Split('@')[0]));

        var longFrames = new HeadlessHost(2f);
        Time.MaximumDeltaTime = 5f;
        var (_, log2) = Model(loop: true);
        // A single 2 s frame covers two loops, so the events at 0.25, 0.75, 1.25 and 1.75 are due
        // together, in that order, in frame 1.
        longFrames.Step();
        Assert.Equal(["hit@1", "end@1", "hit@1", "end@1"], log2.Calls);
    }

    [Fact]
    public void NothingAdvancesOrFiresAtSpeedZeroAndPlayTakesEffectAtOnce()
    {
        var host = new HeadlessHost(0.1f);
        var (animator, log) = Model(loop: false);
        animator.speed = 0f;
        host.Step(30);
        Assert.Empty(log.Calls);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);

        animator.speed = 1f;
        // The state is read with no step in between, so Play has to change it immediately and
        // start at the given normalized time.
        animator.Play("idle", 0, 0.5f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("idle") && !info.IsName("attack") && info.normalizedTime == 0.5f);
        Assert.True(info.IsName("Base Layer.idle"));
    }

    [Fact]
    public void TheEntryStateIsEnteredOnEnableAndAgainOnReactivation()
    {
        var host = new HeadlessHost(0.25f);
        var (animator, log) = Model(loop: false);
        Assert.Equal("attack", animator.currentState);
        // Two frames of 0.25 s reach 0.5: past hit at 0.25, short of end at 0.75.
        host.Step(2);
        animator.Play("idle");
        host.Step();

        animator.GameObject.SetActive(false);
        host.Step(10);
        // Deactivation leaves the state as it was, and the ten steps do not move it; it is
        // activation that goes back to the entry state at time 0.
        Assert.Equal("idle", animator.currentState);
        animator.GameObject.SetActive(true);
        Assert.Equal(("attack", 0f), (animator.currentState, animator.normalizedTime));

        // A new defaultState shows once the component is enabled again, hence the off and on.
        animator.defaultState = "idle";
        animator.Enabled = false;
        animator.Enabled = true;
        Assert.Equal("idle", animator.currentState);
        // The hit falls exactly on the end of frame 1 and is sent in that frame. The end event
        // never comes, because idle replaced attack at 0.5 and the re-entered attack is not
        // stepped.
        Assert.Equal(["hit@1"], log.Calls);
    }

    [Fact]
    public void UnknownStatesAreLoggedAndKeptOutAndParametersAndRootMotionAreKept()
    {
        new HeadlessHost();
        var (animator, _) = Model(loop: false);
        using var capture = new LogCapture();
        animator.Play("jump");
        // A hash that matches no state must leave the current state alone, just as an unknown name
        // does.
        animator.Play(Animator.StringToHash("nothing"), 0);
        Assert.Equal("attack", animator.currentState);
        Assert.True(capture.Contains("Animator has no state jump", LogLevel.Warning));
        Assert.True(animator.HasState("idle") && animator.HasState(0, "idle") && !animator.HasState(1, "idle") && !animator.HasState("jump"));
        Assert.True(animator.HasState(0, Animator.StringToHash("idle")));

        // A parameter that was never set reads as 0.
        Assert.Equal(0, animator.GetInteger("transitionID"));
        animator.SetInteger("transitionID", 100102);
        animator.applyRootMotion = true;
        Assert.Equal((100102, true), (animator.GetInteger("transitionID"), animator.applyRootMotion));
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void UpdateSeesTheLastPassAndAReceiverThatPlaysDropsTheRestOfThePass()
    {
        var host = new HeadlessHost(0.5f);
        Time.MaximumDeltaTime = 5f;
        var (animator, log) = Model(loop: false);
        var reader = animator.GameObject.AddComponent<UpdateReader>();
        reader.Animator = animator;
        host.Step(2);
        // The first Update sees the entry time 0, the second the 0.5 reached by the first frame's
        // pass.
        Assert.Equal([0f, 0.5f], reader.Seen);

        // A receiver switching state mid-pass: the later event of the old state is not sent.
        animator.clips[0].events.Add(new AnimationEvent { normalizedTime = 0.5f, functionName = "hit2" });
        log.PlayOnHit = animator;
        log.Calls.Clear();
        animator.Play("attack");
        // From time 0, a 1 s frame makes hit (0.25), hit2 (0.5) and end (0.75) due in one pass;
        // hit2 plays idle, so end is dropped.
        host.FrameTime = 1f;
        host.Step();
        Assert.Equal(["hit@3", "hit2@3"], log.Calls);
        Assert.Equal("idle", animator.currentState);
    }

    [Fact]
    public void ClipsKeyLocalPositionAndRotationOfTheirObjectAndChildren()
    {
        var host = new HeadlessHost(0.5f);
        Time.MaximumDeltaTime = 5f;
        var rig = new GameObject("rig");
        rig.SetActive(false);
        var camera = new GameObject("Camera");
        // The curve's path names this child, relative to the object that holds the animator.
        camera.Transform.SetParent(rig.Transform, false);
        var animator = rig.AddComponent<Animator>();
        animator.clips.Add(new AnimationClip
        {
            name = "Battle_Camera1",
            length = 2f,
            curves =
            [
                new TransformCurve
                {
                    path = "Camera",
                    position = [new TransformKey { normalizedTime = 0f, value = new Vector3(0, 0, 0) }, new TransformKey { normalizedTime = 1f, value = new Vector3(0, 4, -8) }],
                    rotation = [new TransformKey { normalizedTime = 0f, value = new Vector3(0, 0, 0) }, new TransformKey { normalizedTime = 1f, value = new Vector3(20, 0, 0) }],
                },
            ],
        });
        rig.SetActive(true);
        animator.speed = 0f;
        // At speed 0 the time stays at 0, where the first key places the camera at the origin.
        host.Step();
        Assert.Equal(Vector3.Zero, camera.Transform.LocalPosition);

        animator.speed = 1f;
        host.Step();
        // 0.5 s of a 2 s clip is a quarter of the way, so linear blending from (0, 0, 0) to (0, 4,
        // -8) gives (0, 1, -2).
        Assert.Equal(new Vector3(0, 1, -2), camera.Transform.LocalPosition);
        // Four more frames bring the time to 2.5 s, past the clip's end, where the last keys hold.
        host.Step(4);
        Assert.Equal(new Vector3(0, 4, -8), camera.Transform.LocalPosition);
        Assert.Equal(20f, camera.Transform.LocalEulerAngles.X, 3);
    }
}
