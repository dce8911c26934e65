/*
 * Checks how a renderer combines its material's colour with its own, and who sees a change to a
 * material. A renderer hands back the very material it was given, so editing that would affect
 * other users of it. Constructing a Material from another makes a separate copy, which the test
 * assigns, recolours and gives a new shader while the shared one stays as it was.
 */
namespace Platform.Tests.Rendering;

public sealed class MaterialColourTests
{
    [Fact]
    public void EveryRendererOfAModelFindsMeshRenderersAndCopiesAreExplicit()
    {
        new HeadlessHost();
        var shared = new Material("role", "Zq/Zq_Role_1");
        shared.SetColor("_Color", new Color(0.5f, 0.5f, 1f));
        var root = new GameObject("unit");
        var body = new GameObject("body");
        body.Transform.SetParent(root.Transform, false);
        var mesh = body.AddComponent<MeshRenderer>();
        mesh.Material = shared;
        mesh.Color = new Color(1f, 0.5f, 1f);
        var fx = new GameObject("fx");
        fx.Transform.SetParent(root.Transform, false);
        fx.AddComponent<ParticleSystemRenderer>();

        var renderers = root.GetComponentsInChildren<Renderer>();
        Assert.Equal(2, renderers.Length);
        Assert.Same(mesh, renderers[0]);
        Assert.Same(shared, mesh.material);
        // The two colours multiply per channel: 0.5 * 1, 0.5 * 0.5 and 1 * 1.
        Assert.Equal(new Color(0.5f, 0.25f, 1f), mesh.EffectiveColor);

        // A unit's own copy: colour and shader changes stay on it.
        var own = new Material(mesh.material!);
        mesh.material = own;
        own.color = new Color(1f, 0.7921569f, 0.24705882f);
        own.SetColor("_TintColor", new Color(0f, 65f / 255f, 154f / 255f, 128f / 255f));
        own.SetFloat("_RimWidth", 1.2f);
        own.SetShader(Shader.Find("Particles/Additive"));
        Assert.Equal(new Color(0.5f, 0.5f, 1f), shared.color);
        Assert.Equal("Zq/Zq_Role_1", shared.shader);
        Assert.Equal("Particles/Additive", own.shader);
        Assert.Equal(128f / 255f, own.GetColor("_TintColor").A, 5);
        // _RimColor was set on neither material, so reading it gives white.
        Assert.Equal(Color.White, own.GetColor("_RimColor"));
        Assert.Equal([own], mesh.sharedMaterials);
    }
}
