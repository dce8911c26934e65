/*
 * Exercises the LuaUtils helpers from both sides: directly as C# statics, and from Lua chunks run
 * in a ScriptHost, where import('LuaUtils') must come before the first use. The Lua route also
 * covers argument conversion, overload choice and error texts. ModelWithParticles builds the model
 * that the scaling and ordering tests share, and its starting values explain their expected
 * numbers. Tests that switch logging, render, quality or debug settings put them back in a finally
 * block, so a failed assertion does not leave them changed.
 */
using Dabuger;
using Engine;
using Platform;
using Platform.Ui;

namespace Core.Tests.Lua;

public class LuaUtilsTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this runs before every one of
    /// them, including those that create no host.
    /// </summary>
    public LuaUtilsTests() => OwnWorld.Ensure();

    /// <summary>
    /// 1994 splits by decimal place into M, CM, XC and IV. 3999 is the largest number accepted; 0,
    /// 4000 and negative numbers return the error text instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(1994, "MCMXCIV")]
    [InlineData(3999, "MMMCMXCIX")]
    [InlineData(10, "X")]
    [InlineData(4, "IV")]
    [InlineData(0, "ERROR input number is 1 ~ 3999")]
    [InlineData(4000, "ERROR input number is 1 ~ 3999")]
    [InlineData(-5, "ERROR input number is 1 ~ 3999")]
    public void ArabicToRoman(int num, string expected) => Assert.Equal(expected, LuaUtils.Arabic2Roman(num));

    /// <summary>
    /// The second argument is the decimal place, counted from 1 for units. Thousands use M, Z and E
    /// for one, five and ten, so 4 is one before five, MZ, and 9 is one before ten, ME. In place 5
    /// the letter for one is E, hence EEE for 3. A digit above 9 gives the error text, while a
    /// negative digit or a place as high as 7 gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(4, 4, "MZ")]
    [InlineData(9, 4, "ME")]
    [InlineData(8, 2, "LXXX")]
    [InlineData(12, 1, "ERROR!!!")]
    [InlineData(-3, 2, "")]
    [InlineData(3, 5, "EEE")]
    [InlineData(2, 7, "")]
    public void SingleDigitToRoman(int n, int nth, string expected) => Assert.Equal(expected, LuaUtils.singleDigitToRoman(n, nth));

    /// <summary>
    /// Numeric strings are accepted as numbers and fractions are cut off, so both '12' and 12.9
    /// become 12. An instance can be made through New or by calling the class itself.
    /// </summary>
    [Theory]
    [InlineData("return LuaUtils.Arabic2Roman('12')", "XII")]
    [InlineData("return LuaUtils.Arabic2Roman(12.9)", "XII")]
    [InlineData("return LuaUtils.singleDigitToRoman(4, 4)", "MZ")]
    [InlineData("return tostring(LuaUtils.isEditor)", "false")]
    [InlineData("return LuaUtils.New() ~= nil and type(LuaUtils.New())", "userdata")]
    [InlineData("return LuaUtils() ~= nil and 'made'", "made")]
    public void ScriptCalls(string chunk, string expected)
    {
        using var s = new ScriptHost();
        s.L.DoString("import('LuaUtils')");
        Assert.Equal(expected, s.L.DoString(chunk)[0]);
    }

    /// <summary>
    /// A wrong argument count on a method with one form names the count, and a wrong type names the
    /// argument's position. Where there are several forms to choose from, or for New, the message
    /// only says that the arguments are invalid. The global model is a Transform, which is why
    /// AddSpinWithDrag rejects it as argument 1, while ScaleTheModel accepts it and complains about
    /// argument 2.
    /// </summary>
    [Theory]
    [InlineData("LuaUtils.Arabic2Roman()", "no overload for method 'LuaUtils.Arabic2Roman' takes '0' arguments")]
    [InlineData("LuaUtils.Arabic2Roman(1, 2)", "no overload for method 'LuaUtils.Arabic2Roman' takes '2' arguments")]
    [InlineData("LuaUtils.Arabic2Roman('x')", "bad argument #1 to 'Arabic2Roman' (number expected, got string)")]
    [InlineData("LuaUtils.AdjustModelOrder(model)", "invalid arguments to method: LuaUtils.AdjustModelOrder")]
    [InlineData("LuaUtils.New(1)", "invalid arguments to method: LuaUtils.New")]
    [InlineData("LuaUtils.isEditor = true", "field or property isEditor is read-only")]
    [InlineData("LuaUtils.AddSpinWithDrag(model, true)", "bad argument #1 to 'AddSpinWithDrag' (Platform.GameObject expected, got Platform.Transform)")]
    [InlineData("LuaUtils.ScaleTheModel(model, '2x')", "bad argument #2 to 'ScaleTheModel' (number expected, got string)")]
    public void ScriptErrors(string chunk, string expected)
    {
        using var s = new ScriptHost();
        s.L["model"] = new GameObject("model").Transform;
        s.L.DoString("import('LuaUtils')");
        // Only the end is compared, so text that Lua puts before the message does not matter.
        Assert.EndsWith(expected, s.L.Error(chunk));
    }

    [Fact]
    public void AdjustModelOrderPicksTheFormByArgumentCount()
    {
        using var s = new ScriptHost();
        var (model, ps) = ModelWithParticles(active: true);
        s.L["model"] = model.Transform;
        // Without a third argument the sorting order becomes 11. The value 640 doubles the
        // particle values: size 1 becomes 2 and gravity 2 becomes 4.
        s.L.DoString("import('LuaUtils') LuaUtils.AdjustModelOrder(model, 640)");
        Assert.Equal(11, ps.Renderer!.sortingOrder);
        Assert.Equal(2f, ps.startSize);
        Assert.Equal(4f, ps.gravityModifier);

        // This call works on the values already doubled above. 160 halves them, which takes size
        // from 2 back to 1 and speed from 10 back to 5, and the third argument is used as the
        // sorting order.
        s.L.DoString("LuaUtils.AdjustModelOrder(model, 160, 5)");
        Assert.Equal(5, ps.Renderer!.sortingOrder);
        Assert.Equal(1f, ps.startSize);
        Assert.Equal(5f, ps.startSpeed);

        // The order-only helper must leave the sizes alone, so startSize stays at 1.
        s.L.DoString("LuaUtils.AdjustParticleOrder(model, 7)");
        Assert.Equal(7, ps.Renderer!.sortingOrder);
        Assert.Equal(1f, ps.startSize);
    }

    [Fact]
    public void ScaleTheModelScalesModelAndParticlesAndLeavesThemActive()
    {
        _ = new HeadlessHost();
        // The particle object starts inactive so that the ActiveSelf check below proves that
        // scaling switched it on.
        var (model, ps) = ModelWithParticles(active: false);
        ps.Renderer!.sortingOrder = 3;
        model.Transform.LocalScale = new Vector3(1f, 2f, 3f);

        LuaUtils.ScaleTheModel(model.Transform, 2f);

        Assert.Equal(new Vector3(2f, 4f, 6f), model.Transform.LocalScale);
        // With factor 2, size 1, speed 5 and gravity 2 become 2, 10 and 4. The sorting order set
        // above must survive.
        Assert.Equal((2f, 10f, 4f), (ps.startSize, ps.startSpeed, ps.gravityModifier));
        Assert.True(ps.GameObject.ActiveSelf);
        Assert.Equal(3, ps.Renderer!.sortingOrder);
    }

    [Fact]
    public void AdjustParticleSizeDrawsJustAboveTheNearestPanel()
    {
        _ = new HeadlessHost();
        var panel = new GameObject("panel").AddComponent<UIPanel>();
        panel.sortingOrder = 3;
        var (model, ps) = ModelWithParticles(active: true);
        // The panel has to be an ancestor of the model, because the new sorting order is that
        // panel's order plus one: 3 gives 4.
        model.Transform.SetParent(panel.Transform, false);

        LuaUtils.AdjustParticleSize(model.Transform, 0.5f);
        Assert.Equal(4, ps.Renderer!.sortingOrder);
        Assert.Equal(0.5f, ps.startSize);

        // A model with no panel above it is left untouched: its order stays 0 and its size stays 1
        // rather than dropping to 0.5.
        var (loose, other) = ModelWithParticles(active: true);
        LuaUtils.AdjustParticleSize(loose.Transform, 0.5f);
        Assert.Equal((0, 1f), (other.Renderer!.sortingOrder, other.startSize));
    }

    [Fact]
    public void AddComponentByNameFindsGameAndEngineClassesAndLogsTheName()
    {
        using var s = new ScriptHost();
        var go = new GameObject("target");
        s.L["go"] = go;
        var wasEnabled = Dabug.isEnable;
        // The names reach the capture only through Dabug, so its switch must be on before the
        // chunk runs.
        Dabug.isEnable = true;
        try
        {
            using var capture = new LogCapture();
            var r = s.L.DoString("import('LuaUtils') return LuaUtils.AddComponentByName(go, 'SeagullAction'), LuaUtils.AddComponentByName(go, 'Platform.Ui.UISprite'), LuaUtils.AddComponentByName(go, 'Engine.NoSuchThing')");
            Assert.IsType<SeagullAction>(r[0]);
            Assert.Same(go.GetComponent<UISprite>(), r[1]);
            Assert.Null(r[2]);
            // A class that is found logs the name that was asked for. The unknown one logs only 't
            // == null' and gives nil back to the script.
            Assert.Equal(new[] { "SeagullAction", "Platform.Ui.UISprite", "t == null" }, capture.Messages(LogLevel.Info));

            // An unknown class name yields an empty array, not nil, so the script can read Length
            // without a check. Lua numbers come back as doubles.
            var found = s.L.DoString("return LuaUtils.GetComponentsByName(go, 'Platform.Ui.UISprite').Length, LuaUtils.GetComponentsByName(go, 'Nope').Length");
            Assert.Equal(new object?[] { 1.0, 0.0 }, found);
        }
        finally
        {
            Dabug.isEnable = wasEnabled;
        }
    }

    [Fact]
    public void GetOrAddHelpers()
    {
        using var s = new ScriptHost();
        var go = new GameObject("viewer");
        var model = new GameObject("model");
        // The spin helper takes its target from the object's child, so the model must be attached
        // before the chunk runs.
        model.Transform.SetParent(go.Transform, false);
        var body = new GameObject("body");
        var animator = body.AddComponent<Animator>();
        new GameObject("slider").AddComponent<UISlider>();
        s.L["go"] = go;
        s.L["body"] = body;
        s.L["sliderGo"] = GameObject.Find("slider");
        var r = s.L.DoString(
            "import('LuaUtils') " +
            "local a, b = LuaUtils.AddSeagullAction(go), LuaUtils.AddSeagullAction(go) " +
            "LuaUtils.AddCapsuleCollider(go) LuaUtils.AddCapsuleCollider(go) " +
            "LuaUtils.AddSpinWithDrag(go, true) LuaUtils.AddClickBodyPlayAni(go, body, 'hero_01') " +
            "LuaUtils.AddWorldCameraAction(go) LuaUtils.AddWorldCameraAction(go) " +
            "return a == b, LuaUtils.AddUISliderHelper(sliderGo) == LuaUtils.AddUISliderHelper(sliderGo)");
        Assert.Equal(new object?[] { true, true }, r);
        Assert.Single(go.GetComponents<SeagullAction>());
        // The collider helper adds a new component on each call, unlike the seagull, camera and
        // slider helpers, which return or keep the one already there.
        Assert.Equal(2, go.GetComponents<CapsuleCollider>().Length);
        Assert.Single(go.GetComponents<WorldCameraAction>());
        var spin = go.GetComponent<SpinWithDrag>()!;
        Assert.Same(model.Transform, spin.target);
        Assert.True(spin.isAutoRotate);
        var click = go.GetComponent<ClickBodyPlayAni>()!;
        Assert.Same(animator, click.animator);
        Assert.Equal("hero_01", click.modelName);
        var helper = GameObject.Find("slider")!.GetComponent<UISliderHelper>()!;
        Assert.Same(GameObject.Find("slider")!.GetComponent<UISlider>(), helper.mySlider);

        // A nil body clears the animator. The check reads the component fetched earlier, so it
        // also shows that the second call reused it instead of adding another.
        s.L.DoString("LuaUtils.AddClickBodyPlayAni(go, nil, 'hero_02')");
        Assert.Null(click.animator);
    }

    [Fact]
    public void SpinWithoutChildLogsAndStillSetsTheFlag()
    {
        _ = new HeadlessHost();
        var wasEnabled = Dabug.isEnable;
        Dabug.isEnable = true;
        try
        {
            using var capture = new LogCapture();
            var go = new GameObject("empty");
            // The object has no child to spin, so the target stays null and a message is logged,
            // yet the auto-rotate flag is still applied.
            LuaUtils.AddSpinWithDrag(go, true);
            Assert.Null(go.GetComponent<SpinWithDrag>()!.target);
            Assert.True(go.GetComponent<SpinWithDrag>()!.isAutoRotate);
            Assert.Contains("旋转脚本没有正确的指定目标！", capture.Messages(LogLevel.Info));
        }
        finally
        {
            Dabug.isEnable = wasEnabled;
        }
    }

    /// <summary>
    /// The last eight hex digits are read as red, green, blue and alpha, with missing digits on the
    /// left counted as zero. So 'ff0000' is taken as 00ff0000, which is green with alpha 0, and the
    /// leading 11 of the ten-digit text is dropped. Text that is not hex gives opaque black.
    /// </summary>
    [Theory]
    [InlineData("ff0000ff", 1f, 0f, 0f, 1f)]
    [InlineData("ff0000", 0f, 1f, 0f, 0f)]
    [InlineData("gg", 0f, 0f, 0f, 1f)]
    [InlineData("FF8000FF", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("11ff0000ff", 1f, 0f, 0f, 1f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    public void ColourText(string text, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), LuaUtils.getColor(text));

    [Fact]
    public void RenderSettingsWithoutTheSkyboxStillSetFogAndAmbient()
    {
        try
        {
            RenderSettings.Reset();
            var sky = new Material("old", "Skybox");
            RenderSettings.skybox = sky;
            // The arguments after the name are fog start, fog end, fog colour, then the sky,
            // equator and ground ambient colours. A skybox that cannot be found keeps the old
            // material but does not stop the rest from being applied.
            LuaUtils.SetRenderSettings("missing", 10f, 80f, "ff0000ff", "00ff00ff", "0000ffff", "ffffffff");
            Assert.Same(sky, RenderSettings.skybox);
            Assert.Equal(FogMode.Linear, RenderSettings.fogMode);
            Assert.Equal((10f, 80f), (RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
            Assert.Equal(new Color(1f, 0f, 0f, 1f), RenderSettings.fogColor);
            Assert.Equal(AmbientMode.Trilight, RenderSettings.ambientMode);
            Assert.Equal(new Color(0f, 1f, 0f, 1f), RenderSettings.ambientSkyColor);
            Assert.Equal(new Color(0f, 0f, 1f, 1f), RenderSettings.ambientEquatorColor);
            Assert.Equal(Color.White, RenderSettings.ambientGroundColor);
        }
        finally
        {
            RenderSettings.Reset();
        }
    }

    [Fact]
    public void RenderSettingsTakeTheSkyboxFromThePackages()
    {
        using var f = new Content.LoaderFixture(
            [("arts_skybox", [])],
            texts: [("arts_skybox", "Assets/Arts/Skybox/Res/Materials/sky1.mat", """{ "shader": "Skybox/6 Sided" }""")]);
        try
        {
            RenderSettings.Reset();
            // The bare name sky1 must resolve to the .mat path in the arts_skybox package set up
            // above. Only the skybox is checked here.
            LuaUtils.SetRenderSettings("sky1", 1f, 2f, "", "", "", "");
            Assert.Equal("Skybox/6 Sided", RenderSettings.skybox?.shader);
        }
        finally
        {
            RenderSettings.Reset();
        }
    }

    [Fact]
    public void CullingMaskAndQualityLevel()
    {
        _ = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        LuaUtils.SetCameraCullingMask(cam.GameObject, 33);
        // A C# int shift uses only the low five bits of its count, so layer 33 wraps to 33 - 32 =
        // 1.
        Assert.Equal(1 << 1, cam.CullingMask);
        // An object without a camera is accepted, and the call simply must not throw.
        LuaUtils.SetCameraCullingMask(new GameObject("no camera"), 5);

        try
        {
            LuaUtils.SetLightShadowType("Simple");
            Assert.Equal("Simple", QualitySettings.names[QualitySettings.GetQualityLevel()]);
            // A name that is not accepted leaves the current level in place, so it still reads
            // Simple.
            LuaUtils.SetLightShadowType("good");
            Assert.Equal("Simple", QualitySettings.names[QualitySettings.GetQualityLevel()]);
        }
        finally
        {
            QualitySettings.Reset();
        }
    }

    [Fact]
    public void DebugListTimeAndDevice()
    {
        var wasOn = Cons.isKvexDebug;
        try
        {
            // The list is static, so entries left by earlier code would shift the indexes checked
            // below.
            UIDebugList.Clear();
            Cons.isKvexDebug = false;
            LuaUtils.KVEXDebugLog("hidden");
            Cons.isKvexDebug = true;
            LuaUtils.KVEXDebugLog("shown");
            LuaUtils.ShowSystemTime("now");
            var entries = UIDebugList.Entries;
            Assert.Equal("shown", entries[0]);
            // The fraction is optional because the default text of a TimeSpan has seven decimals,
            // or none at all when the fraction is zero.
            Assert.Matches(@"^now   \d{2}:\d{2}:\d{2}(\.\d{7})?$", entries[1]);
            Assert.Equal(2, entries.Length);
        }
        finally
        {
            Cons.isKvexDebug = wasOn;
            UIDebugList.Clear();
        }

        // The inner result is passed on as the outer call's starting value, so the outcome must
        // lie between 0 and 1000 rather than be a full clock reading.
        var delta = LuaUtils.GetDeltaTime(LuaUtils.GetDeltaTime(0));
        Assert.InRange(delta, 0d, 1000d);
        Assert.Equal((int)Cons.curSystemLanguage, LuaUtils.GetCurSystemLanguage());
        Assert.Equal(SystemInfo.DeviceModel, LuaUtils.GetDeviceModel());
        Assert.Equal(SystemInfo.OperatingSystem, LuaUtils.GetOperatingSystem());
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, LuaUtils.GetDeviceUniqueIdentifier());
    }

    /// <summary>
    /// Puts the particle system on a child, so helpers given the model have to search below it. The
    /// base values are size 1, speed 5 and gravity 2. The active flag is applied last and affects
    /// only the child, never the model.
    /// </summary>
    private static (GameObject Model, ParticleSystem Particles) ModelWithParticles(bool active)
    {
        var model = new GameObject("model");
        var fx = new GameObject("fx");
        fx.Transform.SetParent(model.Transform, false);
        var ps = fx.AddComponent<ParticleSystem>();
        fx.AddComponent<ParticleSystemRenderer>();
        ps.startSize = 1f;
        ps.startSpeed = 5f;
        ps.gravityModifier = 2f;
        fx.SetActive(active);
        return (model, ps);
    }
}
