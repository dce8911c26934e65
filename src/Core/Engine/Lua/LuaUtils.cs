using System.Globalization;
using Dabuger;
using Engine;
using Platform;
using Platform.Ui;

/// <summary>
/// Helpers the scripts import as "LuaUtils" for jobs Lua cannot do itself: render and fog
/// settings, particle scale and draw order, roman numerals, components by class name, the
/// game's small model behaviours, device information, time stamps and the on-screen debug list.
/// It holds no state; <c>LuaUtils.New()</c> makes an empty object.
/// </summary>
public sealed class LuaUtils
{
    private const string SpinTargetMissing = "旋转脚本没有正确的指定目标！";
    private const string SkyboxFolder = "Arts/Skybox/Res/Materials/";
    private const float ModelScaleUnit = 320f;
    private const int DefaultModelOrder = 11;

    // One-, five- and ten-letters of digit position nth are entries 2(nth-1), 2(nth-1)+1 and 2nth.
    private static readonly string[] RomanLetters = ["I", "V", "X", "L", "C", "D", "M", "Z", "E"];

    /// <summary>Always false: this build never runs inside an editor.</summary>
    public static bool isEditor => false;

    /// <summary>Adds a line to the on-screen debug list (taken only while <see cref="Cons.isKvexDebug"/> is on).</summary>
    public static void KVEXDebugLog(string? str) => UIDebugList.Log(str);

    /// <summary>Adds <paramref name="str"/> and the local time of day (hh:mm:ss, then the fraction when not zero) to the debug list.</summary>
    public static void ShowSystemTime(string? str) =>
        UIDebugList.Log(str + "   " + DateTime.Now.TimeOfDay.ToString("c", CultureInfo.InvariantCulture));

    public static int GetCurSystemLanguage() => (int)Cons.curSystemLanguage;

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC, minus <paramref name="num"/>.</summary>
    public static double GetDeltaTime(double num) => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds - num;

    /// <summary>Adds a component of the class named <paramref name="className"/>; none (logged "t == null") when no such class.</summary>
    public static Component? AddComponentByName(GameObject obj, string? className)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var t = FindClass(className);
        if (t is null)
        {
            Dabug.Log("t == null");
            return null;
        }

        Dabug.Log(t.FullName);
        return obj.AddComponent(t);
    }

    public static CapsuleCollider AddCapsuleCollider(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.AddComponent<CapsuleCollider>();
    }

    /// <summary>The components of the named class on <paramref name="go"/> itself; empty when the class is unknown.</summary>
    public static Component[] GetComponentsByName(GameObject go, string? className)
    {
        ArgumentNullException.ThrowIfNull(go);
        var t = FindClass(className);
        return t is null ? [] : go.GetComponents(t);
    }

    /// <summary>Skybox (when the material exists), linear fog and three-colour ambient light; colours as "rrggbbaa".</summary>
    public static void SetRenderSettings(string? skyBoxMat, float startDistance, float endDistance, string? fogColor, string? skyColor, string? equatorColor, string? groundColor)
    {
        if (!string.IsNullOrEmpty(skyBoxMat) && AssetLoader.Instance?.loadAsset(SkyboxFolder + skyBoxMat + ".mat", typeof(Material)) is Material m)
        {
            RenderSettings.skybox = m;
        }

        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = getColor(fogColor);
        RenderSettings.fogStartDistance = startDistance;
        RenderSettings.fogEndDistance = endDistance;
        RenderSettings.ambientMode = AmbientMode.Trilight;
        RenderSettings.ambientSkyColor = getColor(skyColor);
        RenderSettings.ambientEquatorColor = getColor(equatorColor);
        RenderSettings.ambientGroundColor = getColor(groundColor);
    }

    /// <summary>The camera on <paramref name="cameraObj"/> then draws only layer <paramref name="cullingMaskValue"/> (modulo 32); nothing without a camera.</summary>
    public static void SetCameraCullingMask(GameObject? cameraObj, int cullingMaskValue)
    {
        if (cameraObj?.GetComponent<Camera>() is { } camera)
        {
            camera.CullingMask = 1 << (cullingMaskValue % 32);
        }
    }

    public static string Arabic2Roman(int num)
    {
        if (num < 1 || num > 3999)
        {
            return "ERROR input number is 1 ~ 3999";
        }

        var pieces = new List<string>(4);
        for (var (rest, nth) = (num, 1); rest > 0; rest /= 10, nth++)
        {
            pieces.Add(singleDigitToRoman(rest % 10, nth));
        }

        pieces.Reverse();
        return string.Concat(pieces);
    }

    public static string singleDigitToRoman(int n, int nth)
    {
        if (n <= 0)
        {
            return string.Empty;
        }

        if (n >= 10)
        {
            return "ERROR!!!";
        }

        var one = Letter(2 * (nth - 1));
        var five = Letter((2 * (nth - 1)) + 1);
        var ten = Letter(2 * nth);
        return n switch
        {
            <= 3 => string.Concat(Enumerable.Repeat(one, n)),
            4 => one + five,
            5 => five,
            <= 8 => five + string.Concat(Enumerable.Repeat(one, n - 5)),
            _ => one + ten,
        };
    }

    /// <summary>Scales the model's local scale, then its particle systems, by <paramref name="scaleFactor"/>.</summary>
    public static void ScaleTheModel(Transform modelTrans, float scaleFactor)
    {
        ArgumentNullException.ThrowIfNull(modelTrans);
        modelTrans.LocalScale *= scaleFactor;
        AdjustParticles(modelTrans, null, scaleFactor);
    }

    /// <summary>Particle systems under the model: draw order 11, sizes scaled by <paramref name="scale"/> / 320.</summary>
    public static void AdjustModelOrder(Transform modelTrans, float scale) => AdjustModelOrder(modelTrans, scale, DefaultModelOrder);

    public static void AdjustModelOrder(Transform modelTrans, float scale, int order) => AdjustParticles(modelTrans, order, scale / ModelScaleUnit);

    public static void AdjustParticleOrder(Transform modelTrans, int order) => AdjustParticles(modelTrans, order, null);

    /// <summary>Particle systems under <paramref name="trans"/>: drawn just above the nearest UI panel above it, sizes scaled; nothing without a panel.</summary>
    public static void AdjustParticleSize(Transform trans, float scale)
    {
        ArgumentNullException.ThrowIfNull(trans);
        if (trans.GameObject.GetComponentInParent<UIPanel>() is { } panel)
        {
            AdjustParticles(trans, panel.sortingOrder + 1, scale);
        }
    }

    /// <summary>Switches to the quality level of exactly that name; no change when none has it.</summary>
    public static void SetLightShadowType(string? name)
    {
        if (name is not null)
        {
            QualitySettings.SetQualityLevel(name);
        }
    }

    public static void AddSpinWithDrag(GameObject go, bool isAutoRotate)
    {
        var spin = GetOrAdd<SpinWithDrag>(go);
        if (go.Transform.ChildCount > 0)
        {
            spin.target = go.Transform.GetChild(0);
        }
        else
        {
            spin.target = null;
            Dabug.Log(SpinTargetMissing);
        }

        spin.isAutoRotate = isAutoRotate;
    }

    public static void AddClickBodyPlayAni(GameObject go, GameObject? body, string? modelName)
    {
        var click = GetOrAdd<ClickBodyPlayAni>(go);
        click.animator = body?.GetComponent<Animator>();
        click.modelName = modelName;
    }

    public static SeagullAction AddSeagullAction(GameObject go) => GetOrAdd<SeagullAction>(go);

    public static void AddWorldCameraAction(GameObject go) => GetOrAdd<WorldCameraAction>(go);

    public static UISliderHelper AddUISliderHelper(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return UISliderHelper.Get(go);
    }

    public static string GetDeviceModel() => SystemInfo.DeviceModel;

    public static string GetDeviceUniqueIdentifier() => SystemInfo.DeviceUniqueIdentifier;

    public static string GetOperatingSystem() => SystemInfo.OperatingSystem;

    /// <summary>
    /// A colour from text: lower-cased, each character a hex digit (anything else counts as 15),
    /// accumulated in 32 bits so the last eight count, read as red, green, blue, alpha.
    /// </summary>
    internal static Color getColor(string? text)
    {
        var value = 0u;
        foreach (var ch in (text ?? string.Empty).ToLowerInvariant())
        {
            var digit = ch switch
            {
                >= '0' and <= '9' => (uint)(ch - '0'),
                >= 'a' and <= 'f' => (uint)(ch - 'a' + 10),
                _ => 15u,
            };
            value = unchecked((value * 16) + digit);
        }

        return new Color(((value >> 24) & 0xff) / 255f, ((value >> 16) & 0xff) / 255f, ((value >> 8) & 0xff) / 255f, (value & 0xff) / 255f);
    }

    // Positions past the table have no letters; they add nothing rather than fail.
    private static string Letter(int index) => index >= 0 && index < RomanLetters.Length ? RomanLetters[index] : string.Empty;

    // The game's own classes first, then the registered engine components, then the runtime library.
    private static Type? FindClass(string? className)
    {
        if (string.IsNullOrEmpty(className))
        {
            return null;
        }

        return typeof(LuaUtils).Assembly.GetType(className, false)
            ?? ComponentRegistry.Resolve(className)
            ?? Type.GetType(className, false);
    }

    private static T GetOrAdd<T>(GameObject go)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    // Each system's object is switched off while it changes and on again afterwards, so every
    // handled particle object ends up active.
    private static void AdjustParticles(Transform root, int? order, float? factor)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var ps in root.GameObject.GetComponentsInChildren<ParticleSystem>(true))
        {
            var go = ps.GameObject;
            go.SetActive(false);
            if (order is { } o)
            {
                (ps.Renderer ?? go.AddComponent<ParticleSystemRenderer>()).sortingOrder = o;
            }

            if (factor is { } f)
            {
                ps.startSize *= f;
                ps.startSpeed *= f;
                ps.gravityModifier *= f;
            }

            go.SetActive(true);
        }
    }
}
