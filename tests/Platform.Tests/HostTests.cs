/*
 * Pins the order of work in a host's frame and the fresh world that a HeadlessHost starts.
 * ScriptedHost and KeyWatcher write down what they see of the input in each phase, and the tests
 * compare those records.
 */
namespace Platform.Tests;

public sealed class HostTests
{
    /// <summary>A host whose input is one key press per frame and whose drawing is a log line.</summary>
    private sealed class ScriptedHost : EngineHost
    {
        public readonly List<string> Log = [];

        protected override float NextFrameTime() => 0.05f;

        protected override void FeedInput()
        {
            Log.Add("input");
            // Frames still holds the number of finished frames here, so the key goes down in the
            // first and third frame and up in the second.
            Input.SetKey(KeyCode.A, Frames % 2 == 0);
        }

        /// <summary>
        /// The input has already ended when this runs, so the press that Update saw no longer
        /// counts as new.
        /// </summary>
        protected override void Present() => Log.Add("draw down=" + Input.GetKeyDown(KeyCode.A));
    }

    private sealed class KeyWatcher : MonoBehaviour
    {
        public static readonly List<string> Seen = [];

        protected override void Update() => Seen.Add("update down=" + Input.GetKeyDown(KeyCode.A));
    }

    [Fact]
    public void RunFrameFeedsInputStepsEndsInputAndThenDraws()
    {
        // Made only for the fresh world it starts. ScriptedHost joins that world, which is why a
        // watcher created before it still gets its updates.
        new HeadlessHost();
        Input.Reset();
        KeyWatcher.Seen.Clear();
        new GameObject("watcher").AddComponent<KeyWatcher>();
        var host = new ScriptedHost();
        try
        {
            host.RunFrames(3);

            Assert.Equal(3, host.Frames);
            Assert.Equal(3, Time.FrameCount);
            Assert.Equal(["input", "draw down=False", "input", "draw down=False", "input", "draw down=False"], host.Log);
            Assert.Equal(["update down=True", "update down=False", "update down=True"], KeyWatcher.Seen);
        }
        finally
        {
            Input.Reset();
        }
    }

    [Fact]
    public void AHostStartsInAWorldOfItsOwn()
    {
        var first = new HeadlessHost();
        var world = World.Current;
        var kept = new GameObject("old");
        first.Step(3);
        Assert.Equal(3, Time.FrameCount);

        var second = new HeadlessHost();
        Assert.NotSame(world, World.Current);
        Assert.Same(MainThread.Current, World.Current.MainThread);
        Assert.Equal(0, Time.FrameCount);
        Assert.Null(GameObject.Find("old"));
        // The variable still holds the object, but it counts as destroyed now that its world is
        // gone.
        Assert.True(kept == null);
        second.Step();
        Assert.Equal(1, Time.FrameCount);
    }

    [Fact]
    public void TheHeadlessHostEndsEachFramesInput()
    {
        var host = new HeadlessHost();
        Input.Reset();
        Input.SetMouseButton(0, true);
        Input.AddScroll(2f);
        Assert.True(Input.GetMouseButtonDown(0));
        // Ending the frame clears the press edge and the scroll, while the button itself stays
        // held.
        host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(0f, Input.MouseScrollDelta);
        Input.Reset();
    }
}
