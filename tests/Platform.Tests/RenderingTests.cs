/*
 * Covers camera visibility by layer, layer masks, quality levels, particles, shader lookup and
 * per-frame input. Time is stepped by hand, through Simulate for particles and EndFrame for input,
 * so results don't depend on a running frame loop. Quality and input are reached through static
 * members, so their tests reset them before and after use.
 */
namespace Platform.Tests;

public sealed class RenderingTests
{
    [Fact]
    public void CameraSeesOnlyRenderersOnLayersOfItsMaskIncludingRelayeredChildren()
    {
        new HeadlessHost();
        var camera = new GameObject("Cam").AddComponent<Camera>();
        camera.CullingMask = 1 << 8;
        var model = new GameObject("Model");
        var child = new GameObject("Fx");
        child.Transform.SetParent(model.Transform, false);
        var ps = child.AddComponent<ParticleSystem>();
        var renderer = child.AddComponent<ParticleSystemRenderer>();
        Assert.False(renderer.IsVisibleTo(camera));

        // The renderer sits on the child, so relayering the model alone would leave it on layer 0,
        // outside the mask.
        model.SetLayer(8, includeChildren: true);
        Assert.True(renderer.IsVisibleTo(camera));
        Assert.Same(renderer, ps.Renderer);
        renderer.Enabled = false;
        Assert.False(renderer.IsVisibleTo(camera));
    }

    [Fact]
    public void LayerNamesAndMasks()
    {
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(-1, LayerMask.NameToLayer("ui"));
        // An unknown name adds no bit: 1 | 32 = 33.
        Assert.Equal((1 << 0) | (1 << 5), LayerMask.GetMask("Default", "UI", "Nothing"));
        // Layer 31 is the sign bit of an int, so its masked value is negative and a
        // greater-than-zero test would miss it.
        Assert.True(LayerMask.Contains(-1, 31));
        Assert.False(LayerMask.Contains(1 << 3, 32));
    }

    [Fact]
    public void QualityLevelIsSwitchedByExactNameOnly()
    {
        new HeadlessHost();
        QualitySettings.Reset();
        try
        {
            var last = QualitySettings.GetQualityLevel();
            Assert.True(QualitySettings.SetQualityLevel("Fastest"));
            Assert.Equal(0, QualitySettings.GetQualityLevel());
            Assert.Equal(LightShadows.None, QualitySettings.shadows);
            // Names are case-sensitive, and a refused name leaves the level at 0.
            Assert.False(QualitySettings.SetQualityLevel("fantastic"));
            Assert.Equal(0, QualitySettings.GetQualityLevel());
            Assert.True(QualitySettings.SetQualityLevel("Fantastic"));
            Assert.Equal(last, QualitySettings.GetQualityLevel());
            Assert.Equal(LightShadows.Soft, QualitySettings.shadows);
            // An index past the end is clamped to the last level.
            QualitySettings.SetQualityLevel(99);
            Assert.Equal(QualitySettings.names.Length - 1, QualitySettings.GetQualityLevel());
        }
        finally
        {
            // Runs even when an assertion fails, so a changed level doesn't leak into other tests.
            QualitySettings.Reset();
        }
    }

    [Fact]
    public void ParticlesEmitFallAndHoldWhilePaused()
    {
        new HeadlessHost();
        var ps = new GameObject("P").AddComponent<ParticleSystem>();
        ps.emissionRate = 10f;
        ps.startSpeed = 2f;
        ps.gravityModifier = 1f;
        Assert.True(ps.isPlaying);
        ps.Simulate(0.5f);
        // 10 particles a second over 0.5 s makes 5.
        Assert.Equal(5, ps.particleCount);
        var first = ps.Particles[0];
        ps.Simulate(0.5f);
        Assert.True(ps.Particles[0].Velocity.Y < first.Velocity.Y);

        ps.Pause();
        Assert.True(ps.isPaused);
        var count = ps.particleCount;
        // A running system would emit about 10 more in this second; a paused one must keep its
        // count.
        ps.Simulate(1f);
        Assert.Equal(count, ps.particleCount);
        ps.Play();
        ps.Stop();
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void ShadersResolveByNameToOneObject()
    {
        Assert.Same(Shader.Find("Varlomb/Transparent Colored Gray"), Shader.Find("Varlomb/Transparent Colored Gray"));
        Assert.Null(Shader.Find(""));
    }
}

/// <summary>
/// Feeds input in by hand and checks what survives the end of a frame: held state stays, while the
/// down edge, the wheel and the typed text are cleared.
/// </summary>
public sealed class InputTests
{
    [Fact]
    public void DownAndUpLastOneFrameAndWheelAndTextAreCleared()
    {
        // The input is the test's own world's.
        new HeadlessHost();
        Input.Reset();
        Input.SetMouseButton(0, true);
        Input.SetKey(KeyCode.A, true);
        Input.AddScroll(1f);
        Input.AddText("中");
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetKeyDown(KeyCode.A) && Input.AnyKeyDown);
        Assert.Equal(1f, Input.MouseScrollDelta);
        Assert.Equal("中", Input.InputString);

        // Closes the frame in which the button and key went down; both are still held afterwards.
        Input.EndFrame();
        Assert.True(Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0) && Input.GetKey(KeyCode.A) && !Input.GetKeyDown(KeyCode.A));
        Assert.Equal(0f, Input.MouseScrollDelta);
        Assert.Equal(string.Empty, Input.InputString);

        Input.SetMouseButton(0, false);
        Input.SetKey(KeyCode.A, false);
        Assert.True(Input.GetMouseButtonUp(0) && Input.GetKeyUp(KeyCode.A));
        // A button that was never set reads as not pressed.
        Assert.False(Input.GetMouseButton(7));
        Input.Reset();
    }
}
