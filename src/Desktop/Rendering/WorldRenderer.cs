/*
 * Renders the world cameras with one shader and a few generated meshes that are scaled to size.
 * Draw gathers the scene once, and DrawCamera then sets viewport, matrices and uniforms for each
 * camera before it draws meshes, shadows and particles in that order. Meshes and shadows are drawn
 * at once by DrawMesh, while particles wait in Raylib's batch, so the batch must be flushed before
 * matrices or state change. GPU resources are made by Init at the first draw that has a camera,
 * and the ready flag guards both their creation and their release. At the end Draw restores the
 * state that the 2D drawing after it relies on.
 */
using System.Runtime.InteropServices;
using Platform;
using Raylib_cs;
using Color = Platform.Color;
using Matrix4x4 = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using Texture2D = Raylib_cs.Texture2D;
using Transform = Platform.Transform;
using Vector3 = Platform.Vector3;

namespace Desktop.Rendering;

/// <summary>
/// The 3D pass: every enabled world camera (not a UI camera), lowest depth first, clears its
/// viewport as its clear flags say (colour and depth, depth only, nothing) and draws what its
/// culling mask holds: the primitive meshes with their renderer colour, lit by the first
/// directional light and the scene's three ambient colours and faded by linear fog; blob
/// shadows where projectors meet the ground; particles as billboards.
/// <para>
/// The scene's space is left-handed (y up, +z forward) and the GPU's right-handed, so every
/// point goes to the GPU with its z negated. The view and projection are built from the same
/// camera values as <see cref="Camera.WorldToScreenPoint"/> (position, forward, up, vertical
/// field of view or orthographic size, aspect of the pixel rectangle), so a projected point
/// lands on the pixel where its object is drawn.
/// </para>
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    /// <summary>
    /// The attribute names, mvp, matModel, matNormal and the fragment shader's colDiffuse are names
    /// Raylib looks up by itself and fills in DrawMesh. Renaming one would leave it unset, which is
    /// why Init does not list them.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The ambient colour follows the normal: sky straight up, equator sideways, ground straight
    /// down, blended in between. lightDir is the way the light travels, hence the minus sign. Fog
    /// also covers unlit surfaces: with start 10 and end 50, a point 30 away keeps (50 - 30) / 40 =
    /// half of its colour. The lower bound of the divisor avoids a division by zero when start and
    /// end are equal.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambSky;
        uniform vec3 ambEquator;
        uniform vec3 ambGround;
        uniform vec3 viewPos;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 c = colDiffuse.rgb;
            if (unlit == 0)
            {
                float d = max(dot(n, -lightDir), 0.0);
                vec3 amb = n.y >= 0.0 ? mix(ambEquator, ambSky, n.y) : mix(ambEquator, ambGround, -n.y);
                c = c * (amb + lightColor * d);
            }
            if (fogOn == 1)
            {
                float f = clamp((fogEnd - length(fragPos - viewPos)) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0);
                c = mix(fogColor, c, f);
            }
            finalColor = vec4(c, colDiffuse.a);
        }
        """;

    private const uint GlDepthBufferBit = 0x100;

    /// <summary>
    /// Uniform name to location, filled by Init. The Set helpers index it directly, so a name
    /// missing from Init's list throws.
    /// </summary>
    private readonly Dictionary<string, int> locations = [];
    private Raylib_cs.Shader shader;
    private Raylib_cs.Material material;
    private Mesh cube;
    private Mesh sphere;
    private Mesh cylinder;
    private Mesh capsuleSide;
    private Mesh plane;
    private Texture2D white;
    private bool ready;

    /// <summary>Draws every world camera; false when there was none.</summary>
    public unsafe bool Draw()
    {
        // No sorting happens here: the cameras are drawn in the order in which Camera.AllCameras
        // lists them.
        var cameras = Camera.AllCameras.Where(c => c.UiRoot is null).ToArray();
        if (cameras.Length == 0)
        {
            return false;
        }

        Init();
        // The scene is gathered once per frame; each camera only filters it by what it sees.
        var renderers = EngineObject.FindObjectsOfType<MeshRenderer>()
            .Where(r => r.IsActiveAndEnabled)
            .Select(r => (Renderer: r, Mesh: r.GetComponent<PrimitiveMesh>()))
            .Where(x => x.Mesh is not null)
            .OrderBy(x => x.Renderer.sortingOrder)
            .Select(x => (x.Renderer, Mesh: x.Mesh!)).ToArray();
        // Takes the first active directional light whose culling mask includes layer 0. It lights
        // all objects in every camera; without one, SetSceneUniforms uses a fixed light.
        var light = EngineObject.FindObjectsOfType<Light>().FirstOrDefault(l => l.IsActiveAndEnabled && l.type == LightType.Directional && LayerMask.Contains(l.cullingMask, 0));
        var projectors = EngineObject.FindObjectsOfType<Projector>();
        var particles = EngineObject.FindObjectsOfType<ParticleSystem>();
        foreach (var camera in cameras)
        {
            DrawCamera(camera, renderers, light, projectors, particles);
        }

        // Back to the full window, with culling on and depth testing off. The UI comes next, and
        // would otherwise be squeezed into the last camera's viewport and tested against the
        // scene's depth.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        return true;
    }

    public void Dispose()
    {
        if (!ready)
        {
            return;
        }

        foreach (var m in new[] { cube, sphere, cylinder, capsuleSide, plane })
        {
            Raylib.UnloadMesh(m);
        }

        Raylib.UnloadTexture(white);
        Raylib.UnloadShader(shader);
        // Makes a second Dispose do nothing and lets a later Draw create the resources again.
        ready = false;
    }

    /// <summary>The GPU's (right-handed) form of a scene point or direction.</summary>
    public static NVector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>The view matrix the pass draws the camera with (GPU space).</summary>
    public static Matrix4x4 ViewOf(Camera camera)
    {
        // The target is the point one unit ahead of the camera. A camera at (0, 2, -10) that looks
        // along +z gets the eye (0, 2, 10) and the target (0, 2, 9).
        var t = camera.Transform;
        return Raymath.MatrixLookAt(Mirror(t.Position), Mirror(t.Position + t.Forward), Mirror(t.Up));
    }

    /// <summary>The projection matrix the pass draws the camera with.</summary>
    public static Matrix4x4 ProjectionOf(Camera camera)
    {
        var aspect = camera.Aspect;
        // Keeps the near plane above zero and the far plane beyond it, since both matrices divide
        // by their distance: 0 and 0 become 0.01 and 0.02.
        var near = Math.Max(camera.NearClipPlane, 0.01f);
        var far = Math.Max(camera.FarClipPlane, near + 0.01f);
        if (camera.Orthographic)
        {
            // The orthographic size is half the view's height: size 5 at aspect 2 shows 10 units
            // up and down and 20 across.
            var h = camera.OrthographicSize;
            return Raymath.MatrixOrtho(-h * aspect, h * aspect, -h, h, near, far);
        }

        return Raymath.MatrixPerspective(camera.FieldOfView * Mathf.Deg2Rad, aspect, near, far);
    }

    /// <summary>The GPU model matrix of a transform with an extra local scale (the scene's z mirrored on both sides).</summary>
    public static Matrix4x4 ModelOf(Transform t, Vector3 extraScale)
    {
        // The first three columns are the rotated and scaled axes. Mirroring z on both sides
        // negates the entries that involve z once and leaves cz.Z as it is. Without rotation,
        // scale (2, 3, 4) at (1, 2, 5) gives the diagonal 2, 3, 4 and the translation (1, 2, -5).
        // The translation stands in the last column, as Raylib's matrices expect, and not in the
        // last row where System.Numerics' own helpers put it.
        var s = Vector3.Scale(t.LossyScale, extraScale);
        var r = t.Rotation;
        var cx = r * new Vector3(s.X, 0f, 0f);
        var cy = r * new Vector3(0f, s.Y, 0f);
        var cz = r * new Vector3(0f, 0f, s.Z);
        var p = t.Position;
        return new Matrix4x4(
            cx.X, cy.X, -cz.X, p.X,
            cx.Y, cy.Y, -cz.Y, p.Y,
            -cx.Z, -cy.Z, cz.Z, -p.Z,
            0f, 0f, 0f, 1f);
    }

    /// <summary>
    /// Raylib's ClearBackground clears colour and depth together, so clearing depth alone calls
    /// OpenGL directly. The library name is the Linux one.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    private static Raylib_cs.Color ToRaylib(Color c) => UiRenderer.ToRaylib(c);

    private unsafe void Init()
    {
        if (ready)
        {
            return;
        }

        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // These names must match the uniforms declared in the fragment shader, and cover each name
        // passed to SetVec3, SetFloat and SetInt.
        foreach (var name in new[] { "lightDir", "lightColor", "ambSky", "ambEquator", "ambGround", "viewPos", "fogOn", "fogColor", "fogStart", "fogEnd", "unlit" })
        {
            locations[name] = Raylib.GetShaderLocation(shader, name);
        }

        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // The box and sphere measure one unit across, so the scale in ModelOf directly gives their
        // size. The cylinder is 2 high, the capsule's side 1 high, and the plane 10 by 10.
        cube = Raylib.GenMeshCube(1f, 1f, 1f);
        sphere = Raylib.GenMeshSphere(0.5f, 16, 16);
        cylinder = Raylib.GenMeshCylinder(0.5f, 2f, 20);
        capsuleSide = Raylib.GenMeshCylinder(0.5f, 1f, 20);
        plane = Raylib.GenMeshPlane(10f, 10f, 1, 1);
        // A plain white texture for the billboards, so that a particle shows exactly its own
        // colour.
        var image = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        white = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        ready = true;
    }

    private unsafe void DrawCamera(Camera camera, (MeshRenderer Renderer, PrimitiveMesh Mesh)[] renderers, Light? light, Projector[] projectors, ParticleSystem[] particles)
    {
        var r = camera.PixelRect;
        var w = (int)MathF.Round(r.Width);
        var h = (int)MathF.Round(r.Height);
        // A camera whose rectangle rounds to less than one pixel is skipped before any state is
        // touched.
        if (w < 1 || h < 1)
        {
            return;
        }

        var x = (int)MathF.Round(r.X);
        var y = (int)MathF.Round(r.Y);
        // Sends out what is still batched while the old viewport and matrices are in force.
        Rlgl.DrawRenderBatchActive();
        // Clearing ignores the viewport but obeys the scissor, which therefore confines it to this
        // camera's rectangle. The scissor counts from the top and the viewport below from the
        // bottom: y 100 and height 200 in a screen 720 high give a scissor top of 420.
        Raylib.BeginScissorMode(x, Screen.Height - (y + h), w, h);
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));
                break;
            case CameraClearFlags.Depth:
                GlClear(GlDepthBufferBit);
                break;
        }

        Raylib.EndScissorMode();

        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        // The projection is saved here and popped at the end, so the 2D drawing gets its own back.
        // The model-view matrix is not saved but reset to identity.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ProjectionOf(camera));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ViewOf(camera));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        SetSceneUniforms(camera, light);

        foreach (var (renderer, mesh) in renderers)
        {
            if (renderer.IsVisibleTo(camera))
            {
                DrawPrimitive(mesh, renderer.EffectiveColor, lit: true);
            }
        }

        // The shadows and particles can be translucent, so they follow the meshes they blend over.
        DrawShadows(camera, projectors);
        DrawParticles(camera, particles);

        // Batched vertices are transformed with the matrices in force at the flush, so this has to
        // happen before the projection is popped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private unsafe void SetSceneUniforms(Camera camera, Light? light)
    {
        // Without a light, a fixed slanting direction and a light grey of 0.8 stand in, so the
        // shapes still show shading.
        var dir = light is null ? new Vector3(0.3f, -1f, 0.4f).Normalized : light.Transform.Forward;
        var lightColor = light is null ? new Color(0.8f, 0.8f, 0.8f) : light.color * light.intensity;
        var sky = RenderSettings.ambientSkyColor * RenderSettings.ambientIntensity;
        // In Flat mode all three colours are the sky colour, so the shader's blend gives the same
        // ambient light for any normal.
        var equator = RenderSettings.ambientMode == AmbientMode.Flat ? sky : RenderSettings.ambientEquatorColor * RenderSettings.ambientIntensity;
        var ground = RenderSettings.ambientMode == AmbientMode.Flat ? sky : RenderSettings.ambientGroundColor * RenderSettings.ambientIntensity;
        SetVec3("lightDir", Mirror(dir));
        SetVec3("lightColor", new NVector3(lightColor.R, lightColor.G, lightColor.B));
        SetVec3("ambSky", new NVector3(sky.R, sky.G, sky.B));
        SetVec3("ambEquator", new NVector3(equator.R, equator.G, equator.B));
        SetVec3("ambGround", new NVector3(ground.R, ground.G, ground.B));
        SetVec3("viewPos", Mirror(camera.Transform.Position));
        // The shader only knows linear fog; with any other mode fog is switched off.
        var fog = RenderSettings.fog && RenderSettings.fogMode == FogMode.Linear ? 1 : 0;
        SetInt("fogOn", fog);
        var fc = RenderSettings.fogColor;
        SetVec3("fogColor", new NVector3(fc.R, fc.G, fc.B));
        SetFloat("fogStart", RenderSettings.fogStartDistance);
        SetFloat("fogEnd", RenderSettings.fogEndDistance);
        SetInt("unlit", 0);
    }

    private unsafe void DrawPrimitive(PrimitiveMesh mesh, Color color, bool lit)
    {
        SetInt("unlit", lit ? 0 : 1);
        // All draws share this one material, so the colour and the unlit flag have to be set
        // before each DrawMesh and hold until the next change.
        material.Maps[0].Color = ToRaylib(color);
        var model = ModelOf(mesh.Transform, mesh.Size);
        switch (mesh.Shape)
        {
            case PrimitiveType.Box:
                Raylib.DrawMesh(cube, material, model);
                break;
            case PrimitiveType.Sphere:
                Raylib.DrawMesh(sphere, material, model);
                break;
            case PrimitiveType.Cylinder:
                // The generated cylinder stands on its base; ours is centred.
                Raylib.DrawMesh(cylinder, material, model * Raymath.MatrixTranslate(0f, -1f, 0f));
                break;
            case PrimitiveType.Capsule:
                // The side reaches from -0.5 to 0.5 and a sphere of radius 0.5 caps each end, so
                // the capsule is 2 high like the cylinder. The right-hand factor applies first, so
                // these offsets are in local units and get scaled and rotated with the model.
                Raylib.DrawMesh(capsuleSide, material, model * Raymath.MatrixTranslate(0f, -0.5f, 0f));
                Raylib.DrawMesh(sphere, material, model * Raymath.MatrixTranslate(0f, 0.5f, 0f));
                Raylib.DrawMesh(sphere, material, model * Raymath.MatrixTranslate(0f, -0.5f, 0f));
                break;
            case PrimitiveType.Plane:
                Raylib.DrawMesh(plane, material, model);
                break;
        }
    }

    private unsafe void DrawShadows(Camera camera, Projector[] projectors)
    {
        foreach (var projector in projectors)
        {
            // Skips projectors that are off, on a layer this camera does not show, or without a
            // ground point.
            if (!projector.IsActiveAndEnabled || !LayerMask.Contains(camera.CullingMask, projector.GameObject.Layer) || projector.GroundPoint() is not { } at)
            {
                continue;
            }

            var tint = projector.material is { } m && m.HasProperty(Platform.Material.MainColorName) ? m.color : new Color(0f, 0f, 0f, 0.45f);
            SetInt("unlit", 1);
            material.Maps[0].Color = ToRaylib(tint);
            // The size is a radius: 1.5 gives d = 3, and the cylinder's own radius of 0.5 scales
            // to 1.5.
            var d = projector.orthographicSize * 2f;
            // Read from right to left: centre the cylinder, flatten its height of 2 to 0.01, then
            // move it into place. The disc then spans the heights 0.015 to 0.025, which keeps it
            // clear of a floor at 0 so that the two do not flicker.
            var model = Raymath.MatrixTranslate(at.X, 0.02f, -at.Z) * Raymath.MatrixScale(d, 0.005f, d) * Raymath.MatrixTranslate(0f, -1f, 0f);
            Raylib.DrawMesh(cylinder, material, model);
        }
    }

    private void DrawParticles(Camera camera, ParticleSystem[] particles)
    {
        var t = camera.Transform;
        // The billboards only take their facing from this camera; the projection is the one
        // DrawCamera has loaded.
        var view = new Camera3D(Mirror(t.Position), Mirror(t.Position + t.Forward), Mirror(t.Up), camera.FieldOfView,
            camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        foreach (var ps in particles)
        {
            var renderer = ps.Renderer;
            // A particle system without a renderer has no visibility test and is drawn for every
            // world camera.
            if (!ps.IsActiveAndEnabled || (renderer is not null && !renderer.IsVisibleTo(camera)))
            {
                continue;
            }

            foreach (var p in ps.Particles)
            {
                // The lower bound keeps particles of zero or negative size as tiny squares.
                Raylib.DrawBillboard(view, white, Mirror(p.Position), MathF.Max(0.01f, p.Size), ToRaylib(p.Color));
            }
        }

        Rlgl.DrawRenderBatchActive();
    }

    private unsafe void SetVec3(string name, NVector3 v) => Raylib.SetShaderValue(shader, locations[name], v, ShaderUniformDataType.Vec3);

    private unsafe void SetFloat(string name, float v) => Raylib.SetShaderValue(shader, locations[name], v, ShaderUniformDataType.Float);

    private unsafe void SetInt(string name, int v) => Raylib.SetShaderValue(shader, locations[name], v, ShaderUniformDataType.Int);
}
