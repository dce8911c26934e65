/*
 * Steps a RoleMaterial through headless frames of 0.05 s and checks its tint, rim width, shader
 * and display switches. The constructor builds one unit whose three child renderers share a single
 * material, then calls init, which fills mat.materials with the copies the tests inspect. The
 * shared material serves as the control: its colour and shader must come through unchanged.
 * Dispose resets the engine loop and core state, which the next test would otherwise inherit.
 */
using Battle;
using Engine;
using Platform;

namespace Core.Tests.Battle.Units;

/// <summary>The hurt flash on real frame time: full tint at once, a linear fade over 0.3 s, ending white with rim width 0.</summary>
public sealed class HurtFlashTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly RoleMaterial mat;
    private readonly Material shared;

    public HurtFlashTests()
    {
        CoreState.Reset();
        host = new HeadlessHost(0.05f);
        shared = new Material("role", RoleMaterial.RoleShader);
        shared.color = new Color(0.2f, 0.4f, 0.6f);
        var root = new GameObject("unit");
        mat = root.AddComponent<RoleMaterial>();
        foreach (var name in (string[])["Body", "Head", "Hidden"])
        {
            var part = new GameObject(name);
            part.Transform.SetParent(root.Transform, false);
            part.AddComponent<MeshRenderer>().Material = shared;
            // The child has to be inactive before init runs: the tests expect two materials from
            // three renderers, so "Hidden" must already be off when they are collected.
            part.SetActive(name != "Hidden");
        }

        mat.init();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        CoreState.Reset();
    }

    [Fact]
    public void AFlashEndsWhiteWithRimWidthZeroAndLeavesInactiveRenderersAlone()
    {
        Assert.Equal(2, mat.materials.Length);
        Assert.NotSame(shared, mat.materials[0]);
        mat.startHurtFlash();
        var rims = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            host.Step();
            rims.Add(MathF.Round(mat.materials[0].GetFloat(RoleMaterial.RimWidthName), 2));
        }

        // First frame: full strength (clamped, turned); then 0.05 s of 0.3 s per frame.
        Assert.Equal([1.2f, 1f, 0.8f, 0.6f, 0.4f, 0.2f, 0f, 0f], rims);
        Assert.False(mat.isHurtFlash);
        Assert.All(mat.materials, m => Assert.Equal(Color.White, m.color));
        Assert.All(mat.materials, m => Assert.Equal(0f, m.GetFloat(RoleMaterial.RimWidthName)));
        // The flash wrote to the copies, so other units using the shared material keep their
        // colour.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), shared.color);
    }

    [Fact]
    public void AHitDuringTheFadeRestoresFullStrengthAndTheFlashGoesOnWhilePaused()
    {
        // With a time scale of 0 scaled time stands still, so a fade that still advances must be
        // using real frame time.
        Time.TimeScale = 0f;
        mat.startHurtFlash();
        // The first frame shows full strength and the next three take off 3 * 0.05 / 0.3 = 0.5,
        // which leaves a factor near 0.5.
        host.Step(4);
        Assert.InRange(mat.hurtFlashFactor, 0.49f, 0.51f);
        mat.startHurtFlash();
        host.Step();
        Assert.Equal(1f, mat.hurtFlashFactor);
        var c = mat.materials[1].color;
        Assert.Equal((1f, 0.79216f, 0.24706f), (c.R, MathF.Round(c.G, 5), MathF.Round(c.B, 5)));
        // Six frames finish the 0.3 s fade after the restarted full-strength frame; the seventh
        // leaves room for float rounding.
        host.Step(7);
        Assert.Equal((false, 0f), (mat.isHurtFlash, mat.hurtFlashFactor));
        Assert.Equal(Color.White, mat.materials[1].color);
    }

    [Fact]
    public void ShaderSwapsAndDisplayTouchOnlyThisUnit()
    {
        mat.changeShader("Particles/Additive");
        mat.setTintColor(Color.FromBytes(0, 65, 154, 128));
        Assert.All(mat.materials, m => Assert.Equal("Particles/Additive", m.shader));
        Assert.Equal(RoleMaterial.RoleShader, shared.shader);
        mat.backShader();
        Assert.All(mat.materials, m => Assert.Equal(RoleMaterial.RoleShader, m.shader));
        mat.setDisplay(false);
        Assert.All(mat.renderers, r => Assert.False(r.GameObject.ActiveSelf));
        mat.setDisplay(true);
        Assert.All(mat.renderers, r => Assert.True(r.GameObject.ActiveSelf));
    }
}
