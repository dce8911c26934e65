/*
 * Tests the clip player Animation and, in its last two tests, the size limits and lifetime of
 * RenderTexture. Make builds an object with a short clip open and a looping clip idle, on a host
 * with 0.1 s frames; the tests then start, queue and stop clips by name and read the result
 * through IsPlaying and GetState.
 */
namespace Platform.Tests.Animation;

using Animation = Platform.Animation;

public sealed class SimpleAnimationTests
{
    /// <summary>
    /// Everything is set while the object is inactive, because playAutomatically takes effect on
    /// enable. The default clip open is not in clips, yet it can be played by name like idle.
    /// </summary>
    private static Animation Make(bool playAutomatically, out HeadlessHost host)
    {
        host = new HeadlessHost(0.1f);
        var go = new GameObject("fx");
        go.SetActive(false);
        var anim = go.AddComponent<Animation>();
        anim.playAutomatically = playAutomatically;
        anim.clip = new AnimationClip { name = "open", length = 0.25f };
        anim.clips.Add(new AnimationClip { name = "idle", length = 1f, loop = true });
        go.SetActive(true);
        return anim;
    }

    [Fact]
    public void TheDefaultClipPlaysOnEnableAndAQueuedClipFollowsIt()
    {
        var anim = Make(playAutomatically: true, out var host);
        Assert.True(anim.IsPlaying("open"));
        anim.PlayQueued("idle");
        Assert.False(anim.IsPlaying("idle"));

        // 0.4 s is past the 0.25 s of open, so the queued idle takes over; the time of open stays
        // at its length.
        host.Step(4);
        Assert.False(anim.IsPlaying("open"));
        Assert.True(anim.IsPlaying("idle"));
        Assert.Equal(0.25f, anim.GetState("open")!.time, 3);

        // A looping clip runs past its length.
        host.Step(15);
        Assert.True(anim.GetState("idle")!.normalizedTime > 1f);
        anim.Stop();
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void PlayStopsTheLayerOrAllAndUnknownNamesAreLoggedAndRefused()
    {
        var anim = Make(playAutomatically: false, out _);
        Assert.False(anim.isPlaying);
        // On a layer of its own, idle survives a plain Play of open, which stops its own layer;
        // StopAll ends it too.
        anim.GetState("idle")!.layer = 1;
        Assert.True(anim.Play("idle"));
        Assert.True(anim.Play("open"));
        Assert.True(anim.IsPlaying("idle"));
        Assert.True(anim.Play("open", PlayMode.StopAll));
        Assert.False(anim.IsPlaying("idle"));

        using var log = new LogCapture();
        Assert.False(anim.Play("nope"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("nope", StringComparison.Ordinal));

        // The clip is stored under the given name close, not under its own name x, and makes three
        // with open and idle.
        anim.AddClip(new AnimationClip { name = "x", length = 2f }, "close");
        Assert.Equal(3, anim.GetClipCount());
        anim.RemoveClip("close");
        Assert.Null(anim.GetState("close"));
    }

    /// <summary>
    /// Each row breaks one limit: a zero width, a height above 8192, a depth of 8.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0)]
    [InlineData(4, 8193, 0)]
    [InlineData(4, 4, 8)]
    public void RenderTexturesRefuseSizesOutsideTheRange(int width, int height, int depth) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(width, height, depth));

    [Fact]
    public void ARenderTextureIsCreatedUntilReleasedOrDestroyed()
    {
        var rt = new RenderTexture(64, 32, 16);
        Assert.Equal((64, 32, 16), (rt.width, rt.height, rt.depth));
        // The constructor sets the sizes without creating the texture; Create does that, and
        // refuses once the object is destroyed.
        Assert.False(rt.IsCreated());
        Assert.True(rt.Create());
        rt.Release();
        Assert.False(rt.IsCreated());
        EngineObject.DestroyImmediate(rt);
        Assert.False(rt.Create());
    }
}
