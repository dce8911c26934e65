/*
 * Drives physics, animation, rendering and quality settings, and the runtime helper classes
 * through Lua, with one imported state per test. Tests build engine objects in C#, pass them in as
 * globals, and compare the returned values or the end of an error message. Render and quality
 * settings are static, so Dispose resets them as well as closing the state.
 */
using Platform;
using Platform.Lua;

namespace Core.Tests.Lua;

/// <summary>The engine classes bound for scripts, used from Lua as the scripts use them.</summary>
public sealed class EngineClassBindingTests : IDisposable
{
    private readonly HeadlessHost host = new(0.1f);
    private readonly LuaState L = States.New();

    public EngineClassBindingTests()
    {
        // The placeholder is replaced by a Lua table literal such as {'A', 'B', 'Vector3', ...}
        // before the chunk runs. Listed() must give at least one name, or the literal would start
        // with a comma and fail to parse.
        L.DoString("for _, n in ipairs(import_all) do import(n) end".Replace("import_all", "{" + string.Join(", ", BindingListTests.Listed().Select(o => "'" + o[0] + "'")) + ", 'Vector3', 'Ray', 'RaycastHit', 'CapsuleCollider', 'Animator', 'FogMode'}", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        L.Dispose();
        QualitySettings.Reset();
        RenderSettings.Reset();
    }

    [Fact]
    public void RayCastsGiveTheHitAsASecondResult()
    {
        var box = new GameObject("Crate", typeof(BoxCollider));
        box.Transform.Position = new Vector3(0, 0, 5);
        L["box"] = box;
        // The crate's centre is at z = 5 and its near face half a unit closer, so the hit distance
        // is 4.5. A ray of length 2 stops short: it returns false, yet the second result is still
        // a hit object, whose Collider is nil.
        var r = L.DoString("""
            local ray = Ray(Vector3.Zero, Vector3.Forward)
            local found, hit = Physics.Raycast(ray, 100)
            local near, none = Physics.Raycast(ray, 2)
            local own, ownHit = box:GetComponent('BoxCollider'):Raycast(ray, 100)
            return found, hit.GameObject.Name, hit.Distance, near, none.Collider, own, ownHit.Distance, #Physics.RaycastAll(ray, 100, Physics.DefaultRaycastLayers)
            """);
        Assert.Equal(new object?[] { true, "Crate", 4.5, false, null, true, 4.5, 1.0 }, r);

        // Masked out: the crate's layer is not in the mask.
        Assert.Equal(false, L.DoString("return (Physics.Raycast(Ray(Vector3.Zero, Vector3.Forward), 100, 0))")[0]);
    }

    [Fact]
    public void AnimationsPlayQueueAndReportTheirStates()
    {
        var go = new GameObject("Fx");
        var anim = go.AddComponent<Animation>();
        // With automatic play off, clips start only through the script's calls.
        anim.playAutomatically = false;
        anim.clips.Add(new AnimationClip { name = "open", length = 0.25f });
        anim.clips.Add(new AnimationClip { name = "idle", length = 1f, loop = true });
        L["anim"] = anim;
        // CompleteOthers makes 'idle' wait for 'open', so it is not playing yet. The unknown clip
        // returns false and leaves 'open' running.
        L.DoString("played = anim:Play('open') anim:PlayQueued('idle', QueueMode.CompleteOthers) missing = anim:Play('nope')");
        Assert.Equal(new object?[] { true, false, true, false }, L.DoString("return played, missing, anim:IsPlaying('open'), anim:IsPlaying('idle')"));

        // Four steps are enough for 'open', 0.25 long, to finish and for the queued 'idle' to take
        // over.
        host.Step(4);
        var r = L.DoString("local s = anim:GetState('idle') return anim:IsPlaying('open'), s.enabled, s.name, anim:GetClipCount(), s.clip.loop, anim:GetState('nope')");
        Assert.Equal(new object?[] { false, true, "idle", 2.0, true, null }, r);

        L.DoString("anim:GetState('idle').speed = 0 anim:Stop()");
        Assert.False(anim.isPlaying);
        Assert.EndsWith("field or property name is read-only", L.Error("anim:GetState('idle').name = 'x'"));
    }

    [Fact]
    public void RenderAndQualitySettingsTexturesAndLights()
    {
        var go = new GameObject("Lamp", typeof(Light), typeof(SkinnedMeshRenderer), typeof(Camera));
        L["go"] = go;
        // A new RenderTexture is not created until Create is called, which is why IsCreated gives
        // false just before Create gives true. Return values are evaluated left to right, so their
        // order matters here.
        var r = L.DoString("""
            local light = go:GetComponent('Light')
            light.type = LightType.Point
            light.intensity = 2
            go:GetComponent('Camera').ClearFlags = CameraClearFlags.SolidColor
            RenderSettings.fog = true
            RenderSettings.fogMode = FogMode.Linear
            QualitySettings.blendWeights = BlendWeights.TwoBones
            local rt = RenderTexture(256, 128, 24)
            return rt.width, rt.height, rt:IsCreated(), rt:Create(), go:GetComponent('SkinnedMeshRenderer').EffectiveQuality == BlendWeights.TwoBones,
                   QualitySettings.GetQualityLevel(), SleepTimeout.NeverSleep
            """);
        // The expected quality level is the last index of the names array, so the check holds
        // whatever the number of levels.
        Assert.Equal(new object?[] { 256.0, 128.0, false, true, true, (double)(QualitySettings.names.Length - 1), -1.0 }, r);
        Assert.Equal((LightType.Point, 2f), (go.GetComponent<Light>()!.type, go.GetComponent<Light>()!.intensity));
        Assert.Equal(CameraClearFlags.SolidColor, go.GetComponent<Camera>()!.ClearFlags);
        Assert.True(RenderSettings.fog);
        Assert.Equal(FogMode.Linear, RenderSettings.fogMode);

        Assert.EndsWith("bad argument #1 to 'New' (must be between 1 and 8192 pixels)", L.Error("RenderTexture(0, 4, 0)"));
        // Lua passes an assignment as table, key and value, so a rejected value is reported as
        // argument 3.
        Assert.EndsWith("bad argument #3 to 'vSyncCount' (must be between 0 and 4)", L.Error("QualitySettings.vSyncCount = 9"));
        Assert.EndsWith("field or property maxParticles is read-only", L.Error("go:AddComponent(ParticleSystem.GetClassType()).maxParticles = 1e9"));
    }

    [Fact]
    public void RuntimeAndLayerBindingsWork()
    {
        var dead = new GameObject("Dead");
        EngineObject.DestroyImmediate(dead);
        // The C# reference is still non-null after destruction, so IsNull must answer true both
        // for a destroyed object and for a plain nil.
        L["dead"] = dead;
        // List's enumerator is a struct and is boxed when stored in the global. MoveNext must
        // advance that box; working on a copy, the script's while loop would never end.
        L["items"] = new List<string> { "a", "b" }.GetEnumerator();
        // One DynamicInvoke runs both combined functions, giving n = 1 + 10 = 11, and the
        // invocation list has two entries.
        var r = L.DoString("""
            local seen = {}
            while items:MoveNext() do seen[#seen + 1] = items.Current end
            local n = 0
            local d = System.Delegate.Combine(DelegateFactory.System_Action(function() n = n + 1 end), DelegateFactory.System_Action(function() n = n + 10 end))
            d:DynamicInvoke()
            return table.concat(seen, ','), n, #d:GetInvocationList(), System.Enum.ToInt(KeyCode.A), System.Enum.Parse(System.Type.GetType('Platform.LightType, Platform'), 'Spot') == LightType.Spot,
                   LuaLayer.Utils.IsNull(dead), LuaLayer.Utils.IsNull(nil), LuaLayer.Constants.Version, System.Enum.ToInt(LuaLayer.ExampleKind.Second)
            """);
        Assert.Equal(new object?[] { "a,b", 11.0, 2.0, (double)(int)KeyCode.A, true, true, true, "Lua 5.1", 2.0 }, r);
    }
}
