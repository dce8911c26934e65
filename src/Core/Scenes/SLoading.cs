using System.Collections;
using System.Globalization;
using Battle;
using Dabuger;
using Engine;
using Platform;
using Platform.Lua;
using Platform.Ui;

/// <summary>
/// The loading screen between game areas, scene "SLoading". A script's request stores the area
/// to enter and its data table; the screen then unloads every bundle that is not common, opens
/// the area's fixed bundles and those the table names, one at a time with a progress bar, and
/// loads the area's scene, whose runner hands over to the area's script.
/// </summary>
public partial class SLoading : MonoBehaviour
{
    // The request is the world's: a fresh world starts without one.
    private static readonly PerWorld<Request> Pending = new();

    /// <summary>The loading screen's own scene.</summary>
    public const string SceneName = "SLoading";

    /// <summary>The name the copy of the UI root takes.</summary>
    public const string RootName = "SloadingRoot";

    /// <summary>The name the copy of the loading template takes.</summary>
    public const string ScreenName = "Loading_S";

    public enum LOADING_TYPE
    {
        CITY = 1,
        STAGE = 2,
        WORLD = 3,
        DIVINE = 4,
        TRAIL = 5,
        EXPLORER = 6,
    }

    public enum LOADING_FROM_TYPE
    {
        None = 0,
        CITY = 1,
        STAGE = 2,
        WORLD = 3,
        DIVINE = 4,
        TRAIL = 5,
        EXPLORER = 6,
        BATTLE = 7,
    }

    /// <summary>The area being entered (a <see cref="LOADING_TYPE"/> number).</summary>
    public static int loadingType
    {
        get => Pending.Value.LoadingType;
        set => Pending.Value.LoadingType = value;
    }

    /// <summary>The area being left; kept for the scripts.</summary>
    public static int loadingFromType
    {
        get => Pending.Value.LoadingFromType;
        set => Pending.Value.LoadingFromType = value;
    }

    /// <summary>The scene loaded when loading ends; none before the first request.</summary>
    public static string? sceneName
    {
        get => Pending.Value.SceneName;
        set => Pending.Value.SceneName = value;
    }

    /// <summary>The scripts' data table for the next screen; cleared once the screen has read it.</summary>
    public static LuaTable? luaData
    {
        get => Pending.Value.LuaData;
        set => Pending.Value.LuaData = value;
    }

    public List<string?> needBundles = new();
    public List<string?> needAssets = new();
    public Transform? sliderTran;
    public UISlider? slider;
    public UILabel? lblPercent;
    public float loadingPercent;

    /// <summary>The scene of an area type; null for a number outside the types.</summary>
    public static string? SceneOf(int type) => type switch
    {
        (int)LOADING_TYPE.CITY => "S4",
        (int)LOADING_TYPE.STAGE => "Stage",
        (int)LOADING_TYPE.WORLD => "World",
        (int)LOADING_TYPE.DIVINE => "Divine",
        (int)LOADING_TYPE.TRAIL => "Trail",
        (int)LOADING_TYPE.EXPLORER => "Explorer",
        _ => null,
    };

    /// <summary>The bundles an area always opens, in order; none for the city or an unknown type.</summary>
    public static string[] FixedBundlesOf(int type) => type switch
    {
        (int)LOADING_TYPE.STAGE => ["arts_stage_ui_public", "arts_battleres_effs", "audio_sound"],
        (int)LOADING_TYPE.WORLD => ["arts_worldmap"],
        (int)LOADING_TYPE.DIVINE => ["arts_scryres"],
        (int)LOADING_TYPE.TRAIL => ["arts_mstoneres"],
        (int)LOADING_TYPE.EXPLORER => ["arts_adventurerres"],
        _ => [],
    };

    /// <summary>
    /// A script's request to enter an area: stores the types and the table and starts loading
    /// the loading scene. A type outside 1 to 6 keeps the previous target scene. The data is
    /// taken as any value so that a missing table still reaches the screen, which logs it.
    /// </summary>
    public static void LoadLevelAsync(int type, int fromType, object? data)
    {
        loadingType = type;
        loadingFromType = fromType;
        if (SceneOf(type) is { } scene)
        {
            sceneName = scene;
        }

        if (!ReferenceEquals(luaData, data))
        {
            luaData?.Dispose();
        }

        luaData = data as LuaTable;
        if (data is not LuaTable)
        {
            (data as IDisposable)?.Dispose();
            missingTable = true;
        }

        SceneManager.LoadSceneAsync(SceneName);
    }

    // Set when a request came without a table, so the screen can say so once it wakes.
    private static bool missingTable
    {
        get => Pending.Value.MissingTable;
        set => Pending.Value.MissingTable = value;
    }

    /// <summary>Calls <c>call_lua_obj.hideCityObjs()</c> when the scripts define it; otherwise nothing.</summary>
    public static void hideCityObjs()
    {
        using var table = ScriptCalls.GlobalTable("call_lua_obj");
        if (table is null)
        {
            return;
        }

        using var function = ScriptCalls.Function(table, "hideCityObjs");
        if (function is not null && LuaController.Instance is not null)
        {
            ScriptCalls.Call(function, []);
        }
    }

    /// <summary>Sets the bar and its label (the value × 100 cut toward zero, then "%").</summary>
    public void SetSliderValue(float value)
    {
        if (slider is not null)
        {
            slider.value = value;
        }

        if (lblPercent is not null)
        {
            lblPercent.text = BLoading.PercentText(value);
        }
    }

    /// <summary>Unloads every bundle that is not common and empties the asset cache.</summary>
    public void clear()
    {
        if (AssetLoader.Instance is { } loader)
        {
            loader.CleanUp();
            loader.cleanOpenedAssets();
        }
    }

    /// <summary>Appends the common effect bundles; nothing calls it.</summary>
    public void addCommonBundle()
    {
        needBundles.Add("arts_commonres");
        needBundles.Add("arts_battleres_effs");
        needBundles.Add("arts_uieffs");
    }

    /// <summary>
    /// Reads the scripts' data table into the lists. A malformed key (a required list missing,
    /// a value of the wrong kind) is logged with its name and skipped, and the rest is still
    /// read, so the screen always goes on to its scene with what it could read.
    /// </summary>
    public void initResData(LuaTable? data)
    {
        if (data is null || data.IsDisposed)
        {
            Dabug.LogError("SLoading: no data table; only the area's fixed bundles are opened");
            return;
        }

        ReadList(data, "assets", required: true, needAssets, TextOnly);
        ReadList(data, "bundles", required: true, needBundles, TextOnly);
        ReadList(data, "stageBundles", required: false, needBundles, TextOnly);
        var npcs = new List<string?>();
        ReadList(data, "npcs", required: false, npcs, AnyText);
        foreach (var npc in npcs)
        {
            // Bundle names are lower case; the list and the log show the name as it is opened.
            var name = npc is null ? null : BundleGraph.NameOf(npc);
            needBundles.Add(name);
            if (name is not null)
            {
                AssetLoader.Instance?.AddUnloadFalseBundle(name);
            }
        }

        var first = data["isFirstGoToCity"];
        (first as IDisposable)?.Dispose();
        if (first is null)
        {
            return;
        }

        var text = BattleInput.Text(first);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var flag))
        {
            Dabug.LogError("SLoading: data table key \"isFirstGoToCity\" is not a whole number: " + (text ?? TypeName(first)));
            return;
        }

        if (flag == 1 && AssetLoader.Instance is { } loader)
        {
            foreach (var name in loader.GetBundleListStartWith("arts_cityres"))
            {
                needBundles.Add(name);
                loader.AddUnloadFalseBundle(name);
            }
        }
    }

    protected override void Awake()
    {
        hideCityObjs();
        BuildScreen();
        clear();
        needBundles.AddRange(FixedBundlesOf(loadingType));
        if (missingTable && luaData is null)
        {
            Dabug.LogError("SLoading: the request came without a data table");
        }
        else
        {
            initResData(luaData);
        }

        luaData?.Dispose();
        luaData = null;
        missingTable = false;
    }

    protected override void Start() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        _ = Resources.UnloadUnusedAssets();
        var nb = needBundles.Count;
        var na = needAssets.Count;
        var all = (float)(nb + na);
        for (var i = 0; i < nb; i++)
        {
            var name = needBundles[i];
            if (name is null)
            {
                continue;
            }

            if (AssetLoader.Instance is { } loader)
            {
                yield return StartCoroutine(loader.OpenBundle(name));
            }

            loadingPercent = (i + 1) / all;
            SetSliderValue(loadingPercent);
            Dabug.Log("loading " + BLoading.PercentText(loadingPercent) + ": bundle " + name);
        }

        for (var i = 0; i < na; i++)
        {
            var name = needAssets[i];
            if (string.IsNullOrEmpty(name))
            {
                continue;
            }

            if (AssetLoader.Instance is { } loader)
            {
                yield return StartCoroutine(loader.OpenAssetBundle(name));
            }

            loadingPercent = (nb / all) + ((i + 1) / all);
            SetSliderValue(loadingPercent);
            Dabug.Log("loading " + BLoading.PercentText(loadingPercent) + ": asset " + name);
        }

        loadingPercent = 1f;
        SetSliderValue(1f);
        if (sceneName is not null)
        {
            SceneManager.LoadSceneAsync(sceneName);
        }
        else
        {
            Dabug.LogError("SLoading: no area scene to load (no request named an area type)");
        }
    }

    // Strings only: any other value is an error of that key and becomes an absent name.
    private static string? TextOnly(object? value, string key, int index)
    {
        if (value is null or string)
        {
            return (string?)value;
        }

        Dabug.LogError("SLoading: data table key \"" + key + "\" entry " + index.ToString(CultureInfo.InvariantCulture) + " is not a string: " + TypeName(value));
        return null;
    }

    // Any value: its text as Lua's tostring gives it (a table or function has none).
    private static string? AnyText(object? value, string key, int index)
    {
        if (value is null)
        {
            return null;
        }

        if (BattleInput.Text(value) is { } text)
        {
            return text;
        }

        Dabug.LogError("SLoading: data table key \"" + key + "\" entry " + index.ToString(CultureInfo.InvariantCulture) + " has no text: " + TypeName(value));
        return null;
    }

    private static void ReadList(LuaTable data, string key, bool required, List<string?> into, Func<object?, string, int, string?> convert)
    {
        var value = data[key];
        if (value is not LuaTable list)
        {
            (value as IDisposable)?.Dispose();
            if (value is not null)
            {
                Dabug.LogError("SLoading: data table key \"" + key + "\" is not a table: " + TypeName(value));
            }
            else if (required)
            {
                Dabug.LogError("SLoading: data table key \"" + key + "\" is missing");
            }

            return;
        }

        using (list)
        {
            var n = list.Length;
            for (var i = 1; i <= n; i++)
            {
                var entry = list[i];
                into.Add(convert(entry, key, i));
                (entry as IDisposable)?.Dispose();
            }
        }
    }

    private static string TypeName(object? value) => value switch
    {
        null => "nil",
        string => "string",
        double => "number",
        bool => "boolean",
        LuaTable => "table",
        LuaFunction => "function",
        _ => value.GetType().Name,
    };

    // The UI root copy "SloadingRoot" with "Loading_S" under its "PanelCurUIBG"; a missing piece is logged and loading goes on.
    private void BuildScreen() => (sliderTran, slider, lblPercent) = BuildLoadingScreen("Arts/LoadingResS/Loading_s", RootName, ScreenName);

    /// <summary>
    /// Both loading screens' set-up: a copy of the UI root ("Arts/UIRoot/UIRoot") with a copy of
    /// the loading template under its "PanelCurUIBG" at scale 1 (each renamed when a name is
    /// given), and its bar "Slider" at 0 with the label "num" at "0%". A missing piece is logged
    /// and the parts found so far are returned, so loading still goes on.
    /// </summary>
    internal static (Transform? SliderTran, UISlider? Slider, UILabel? Label) BuildLoadingScreen(string loadingPath, string? rootName, string? screenName)
    {
        var loader = AssetLoader.Instance;
        if (loader?.loadAsset("Arts/UIRoot/UIRoot") is not GameObject rootTemplate
            || loader.loadAsset(loadingPath) is not GameObject loadingTemplate)
        {
            EngineLog.Error("The loading screen cannot load \"Arts/UIRoot/UIRoot\" and \"" + loadingPath + "\".");
            return default;
        }

        var root = EngineObject.Instantiate(rootTemplate);
        if (rootName is not null)
        {
            root.Name = rootName;
        }

        var panel = root.Transform.Find("PanelCurUIBG");
        if (panel is null)
        {
            EngineLog.Error("The UI root has no node \"PanelCurUIBG\" for the loading screen.");
            return default;
        }

        var loading = EngineObject.Instantiate(loadingTemplate, panel);
        if (screenName is not null)
        {
            loading.Name = screenName;
        }

        loading.Transform.LocalScale = Vector3.One;
        var sliderTran = loading.Transform.Find("Slider");
        var slider = sliderTran?.GameObject.GetComponent<UISlider>();
        if (slider is not null)
        {
            slider.value = 0f;
        }

        var label = sliderTran?.Find("num")?.GameObject.GetComponent<UILabel>();
        if (label is not null)
        {
            label.text = "0%";
        }

        return (sliderTran, slider, label);
    }

    private sealed class Request
    {
        internal int LoadingType;
        internal int LoadingFromType;
        internal string? SceneName;
        internal LuaTable? LuaData;
        internal bool MissingTable;
    }
}
