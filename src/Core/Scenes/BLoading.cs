using System.Collections;
using System.Globalization;
using Battle;
using Dabuger;
using Engine;
using Platform;
using Platform.Lua;
using Platform.Ui;
using Startup;

/// <summary>
/// The battle loading screen, scene "BLoading": opens the bundles a battle needs (the fixed
/// battle bundles, the stage's and one per unit model and summon) with a progress bar, then
/// loads the battle scene. The bar is set before each open, so it reads "100%" while the last
/// bundle is still opening.
/// </summary>
public class BLoading : MonoBehaviour
{
    /// <summary>The bundles every battle opens first, in this order.</summary>
    public static readonly string[] FixedBundles =
    [
        "arts_battleres_battleuieff", "arts_battleres_effs", "audio_sound", "arts_battleres_battleui",
        "arts_uipanels_prefabs_ui_battle", "arts_uipanels_prefabs_ui_talk", "arts_battleres_roles_battle_bx",
    ];

    // The target is the world's: a fresh world starts without one.
    private static readonly PerWorld<Target> Next = new();

    /// <summary>The scene loaded when loading ends.</summary>
    public static string? sceneName
    {
        get => Next.Value.SceneName;
        set => Next.Value.SceneName = value;
    }

    public Transform? sliderTran;
    public UISlider? slider;
    public UILabel? lblPercent;
    public float loadingPercent;
    public List<string?> needBundles = new();

    /// <summary>
    /// A script's battle table into battle: the target scene is "S5", the battle input and the
    /// empty result are built at once, then the loading scene loads. A table that cannot make a
    /// battle throws here and no scene loads.
    /// </summary>
    public static void LoadLevelAsync(LuaTable data)
    {
        sceneName = "S5";
        BattleManager.initData(data);
        SceneManager.LoadSceneAsync("BLoading");
    }

    /// <summary>
    /// The bundles of one unit: its design row's model, then each summon named in "summons".
    /// A missing table, row or cell is logged ("e:") and the unit adds only what came before.
    /// </summary>
    public void getBundleName(string id)
    {
        try
        {
            var table = BattleManager.getRoleTableNameById(id);
            var data = JsonReader.Instance?.getData(table) ?? throw new InvalidDataException("design table \"" + table + "\" cannot be read for \"" + id + "\"");
            if (!data.TryGetRow(id, out var row) || !row.IsObject)
            {
                throw new InvalidDataException("design table \"" + table + "\" has no row \"" + id + "\"");
            }

            needBundles.Add("arts_battleres_roles_" + BattleInput.Cell(row, table, "model"));
            foreach (var part in BattleInput.Cell(row, table, "summons").Split('&'))
            {
                if (!BattleInput.IsNone(part))
                {
                    needBundles.Add("arts_battleres_roles_" + part);
                }
            }
        }
        catch (Exception e)
        {
            Dabug.LogError("e:" + e.Message);
        }
    }

    /// <summary>The same as <see cref="getBundleName"/>.</summary>
    public void addBundle(string id) => getBundleName(id);

    /// <summary>Sets the bar and its label ("12%" for an eighth: the percentage cut toward zero).</summary>
    public void SetSliderValue(float value)
    {
        loadingPercent = value;
        LoadingScreen.Show(slider, value);
        LoadingScreen.Say(lblPercent, PercentText(value));
    }

    /// <summary>The label of a bar value: value × 100 in single precision, cut toward zero, and "%".</summary>
    public static string PercentText(float value) => ((int)(value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    protected override void Awake()
    {
        try
        {
            SLoading.hideCityObjs();
        }
        catch (LuaException e)
        {
            // The city's scripts failing to hide their objects must not keep the battle from loading.
            EngineLog.Error("call_lua_obj.hideCityObjs failed: " + e.Message);
        }

        BuildScreen();
        needBundles.AddRange(FixedBundles);
        if (BattleManager.battleData is { } data)
        {
            // A battle without a stage (one that builds no waves) has no stage bundle to open.
            if (!string.IsNullOrEmpty(data.stageFile))
            {
                needBundles.Add("arts_battleres_stages_" + data.stageFile.ToLowerInvariant());
            }

            if (data.heroData1 is { } hero)
            {
                getBundleName(hero.id);
            }

            foreach (var role in data.teamData1)
            {
                getBundleName(role.id);
            }

            foreach (var hero2 in data.heroData2Arr)
            {
                if (hero2 is not null)
                {
                    getBundleName(hero2.id);
                }
            }

            foreach (var wave in data.teamData2Arr)
            {
                foreach (var role in wave)
                {
                    getBundleName(role.id);
                }
            }
        }

        if (AssetLoader.Instance is { } loader)
        {
            loader.CleanUp();
            loader.cleanOpenedAssets();
        }
    }

    protected override void Start() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        var n = needBundles.Count;
        for (var i = 0; i < n; i++)
        {
            var name = needBundles[i];
            if (name is null)
            {
                continue;
            }

            SetSliderValue((float)(i + 1) / n);
            Dabug.Log("battle loading " + PercentText(loadingPercent) + ": " + name);
            if (AssetLoader.Instance is { } loader)
            {
                yield return StartCoroutine(loader.OpenBundle(name));
            }
        }

        if (sceneName is not null)
        {
            SceneManager.LoadSceneAsync(sceneName);
        }
    }

    // The UI root with the loading template under its "PanelCurUIBG" (default names); a missing piece is logged and the bundles still open.
    private void BuildScreen() => (sliderTran, slider, lblPercent) = SLoading.BuildLoadingScreen("Arts/LoadingResD/Loading_d", null, null);

    private sealed class Target
    {
        internal string? SceneName;
    }
}
