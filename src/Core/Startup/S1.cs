using System.Collections;
using System.Globalization;
using Configs;
using Dabuger;
using Engine;
using Platform;
using Platform.Ui;
using Startup;

/// <summary>
/// The first start-up stage: global settings, the design resolution, and the first-run unpack
/// of the shipped package into the flat persistent folder when the shipped content version
/// differs from the unpacked one.
/// </summary>
/// <remarks>
/// "UserConfig.xml" is written only after every copy was read and written, and the unpack
/// begins by emptying the folder, so its presence marks a complete unpack: a persistent
/// "GameConfig.xml" without it (an unpack cut off half-way) is unpacked again.
/// </remarks>
public class S1 : MonoBehaviour
{
    // The caption is a setting of the world (a host's world takes it over from the code that set
    // it before making it); the one-shot switch below is the world's own and starts off.
    private static readonly PerWorld<Settings> Current = new();
    private static readonly PerWorld<NextStage> Next = new();

    public const string UiRootName = "S1UI";
    public const string NextScene = "S2";

    /// <summary>The caption when a shipped file could not be read or written: start-up cannot go on.</summary>
    public static string UnpackFailedText
    {
        get => Current.Value.UnpackFailedText;
        set => Current.Value.UnpackFailedText = value;
    }

    private const float WideThreshold = 1.775f;

    public UISlider? slider;
    public UILabel? numLabel;
    public UILabel? text;
    public GameConfig? gmConfig1;
    public List<string> streamingRes = [];
    public int curIndex;

    /// <summary>Copies that failed to read or write; any one of them stops start-up here.</summary>
    public int failedCount;

    /// <summary>Run in place of the move to "S2" once the unpack is done or not needed (the debug battle's own start-up).</summary>
    public Action? whenUnpacked;

    /// <summary>The next S1 made works without its screen (the debug battle's unpack check inside another scene).</summary>
    public static bool withoutScreen
    {
        get => Next.Value.WithoutScreen;
        set => Next.Value.WithoutScreen = value;
    }

    protected override void Awake()
    {
        Cons.InitGameConst();
        if (withoutScreen)
        {
            withoutScreen = false;
            return;
        }

        initScene();
    }

    protected override void Start() => StartCoroutine(unZip());

    /// <summary>
    /// The design resolution for a view of <paramref name="w"/> × <paramref name="h"/> (each cut
    /// to a whole number first): wider than 1.775 keeps the height 640, otherwise the width 1136.
    /// Products are formed before the division, in single precision. A view without area gives
    /// 1136 × 640 (logged).
    /// </summary>
    public static (int width, int height) DesignResolution(float viewWidth, float viewHeight)
    {
        float w = MathF.Truncate(viewWidth);
        float h = MathF.Truncate(viewHeight);
        if (!(w > 0f) || !(h > 0f))
        {
            EngineLog.Error("The UI view has no area (" + w.ToString(CultureInfo.InvariantCulture) + " x " +
                            h.ToString(CultureInfo.InvariantCulture) + "); the design resolution stays 1136 x 640.");
            return (1136, 640);
        }

        float ratio = w / h;
        Dabug.Log("w = " + w.ToString(CultureInfo.InvariantCulture) + " h = " + h.ToString(CultureInfo.InvariantCulture) +
                  "   " + ratio.ToString(CultureInfo.InvariantCulture));
        if (ratio > WideThreshold)
        {
            Dabug.Log("111");
            float product = w * 640f;
            return ((int)(product / h), 640);
        }

        Dabug.Log("222");
        float tall = h * 1136f;
        return (1136, (int)(tall / w));
    }

    /// <summary>Computes the design resolution from the UI panel's view and lays out the unpack screen.</summary>
    public void initScene()
    {
        var root = LoadingScreen.FindRoot(UiRootName);
        var view = root?.GetComponent<UIPanel>() is { } panel ? panel.GetViewSize() : new Vector2(Screen.Width, Screen.Height);
        (Cons.SCREEN_W, Cons.SCREEN_H) = DesignResolution(view.X, view.Y);
        Dabug.Log("屏幕大小：" + Cons.SCREEN_W.ToString(CultureInfo.InvariantCulture) + " x " + Cons.SCREEN_H.ToString(CultureInfo.InvariantCulture));

        LoadingScreen.Layout(root, "Login_Loading");
        slider = LoadingScreen.Find<UISlider>(root, "Login_Loading/Slider");
        numLabel = LoadingScreen.Find<UILabel>(root, "Login_Loading/Slider/num");
        text = LoadingScreen.Find<UILabel>(root, "Login_Loading/Slider/Label");
        LoadingScreen.Say(numLabel, "");
        LoadingScreen.Say(text, Cons.SYSTEM_COMMON_TEXT_01);
    }

    /// <summary>Compares the shipped content version with the unpacked one; unpacks when they differ.</summary>
    public IEnumerator unZip()
    {
        // A hot update cut off during its switch is finished (or its staged files dropped) before
        // anything compares or reads the persistent folder; the second scene checks again.
        UpdateStage.Recover(Application.PersistentDataPath);
        gmConfig1 = new GameConfig();
        yield return StartCoroutine(gmConfig1.Load(LoadType.STREAMING));

        var persistentConfig = PackageLayout.PersistentFilePath(PackageLayout.GAME_CONFIG);
        if (persistentConfig is null || !File.Exists(persistentConfig))
        {
            Dabug.Log("首包");
            StartCoroutine(unZipPackage());
            yield break;
        }

        if (!File.Exists(PackageLayout.PersistentFilePath(PackageLayout.USER_CONFIG)))
        {
            // The marker of a finished unpack is missing: the last one was cut off.
            EngineLog.Warning("The persistent folder holds an unfinished unpack; unpacking again.");
            StartCoroutine(unZipPackage());
            yield break;
        }

        var unpacked = new GameConfig();
        yield return StartCoroutine(unpacked.Load(LoadType.TEMP));
        if (string.Equals(gmConfig1.svnInfo.version, unpacked.svnInfo.version, StringComparison.Ordinal))
        {
            Dabug.Log("没展包");
            gotoS2();
        }
        else
        {
            Dabug.Log("覆盖");
            StartCoroutine(unZipPackage());
        }
    }

    /// <summary>Empties the persistent folder and starts one copy of each shipped file, one every two fixed steps.</summary>
    public IEnumerator unZipPackage()
    {
        Directory.CreateDirectory(Application.PersistentDataPath);
        IOMgr.ClearDirectory(Application.PersistentDataPath);

        var manifest = new AssetsConfig();
        yield return StartCoroutine(manifest.Load(LoadType.STREAMING));

        streamingRes = [];
        foreach (var name in PackageLayout.ShippedFiles(manifest))
        {
            if (PackageLayout.StreamingFileUrl(name) is { } url)
            {
                streamingRes.Add(url);
            }
        }

        LoadingScreen.Say(numLabel, Progress);
        LoadingScreen.Show(slider, Fraction);
        LoadingScreen.SetVisible(slider, true);

        for (var i = 0; i < streamingRes.Count; i++)
        {
            StartCoroutine(copyFileToLocal(streamingRes[i]));
            yield return new WaitForFixedUpdate();
            yield return new WaitForFixedUpdate();
        }
    }

    /// <summary>
    /// Copies one shipped file into the persistent folder under its bare name. Only a file that
    /// was read and written counts; a failure is logged and shown on the caption, and start-up
    /// stays here. The copy that completes the count writes "UserConfig.xml" and moves on.
    /// </summary>
    public IEnumerator copyFileToLocal(string path)
    {
        var request = WebRequest.Get(path);
        try
        {
            request.Send();
            yield return request;

            if (request.Result != WebRequestResult.Success || request.Bytes is not { } bytes)
            {
                Fail("cannot read " + path + ": " + (request.Error ?? "no data"));
                yield break;
            }

            var target = PackageLayout.PersistentFilePath(IOMgr.FileNameOf(path));
            if (target is null)
            {
                Fail("refused target name for " + path);
                yield break;
            }

            try
            {
                IOMgr.CreateFile(target, bytes, FileMode.Create);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail("cannot write " + target + ": " + e.Message);
                yield break;
            }

            curIndex++;
            Dabug.Log("已解压：" + curIndex.ToString(CultureInfo.InvariantCulture) + ":" + path);
            LoadingScreen.Say(numLabel, Progress);
            LoadingScreen.Show(slider, Fraction);
            if (curIndex >= streamingRes.Count && failedCount == 0)
            {
                Finish();
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Logs "切换到S2" and starts loading the second scene; nothing waits for it.</summary>
    public void gotoS2()
    {
        if (whenUnpacked is { } done)
        {
            done();
            return;
        }

        Dabug.Log("切换到S2");
        SceneManager.LoadSceneAsync(NextScene);
    }

    private string Progress => curIndex.ToString(CultureInfo.InvariantCulture) + "/" + streamingRes.Count.ToString(CultureInfo.InvariantCulture);

    private float Fraction => streamingRes.Count == 0 ? 0f : (float)curIndex / streamingRes.Count;

    private void Finish()
    {
        Dabug.Log("展包结束");
        var user = new UserConfig();
        user.svnInfo.version = gmConfig1?.svnInfo.version;
        try
        {
            user.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail("cannot write " + PackageLayout.USER_CONFIG + ": " + e.Message);
            return;
        }

        gotoS2();
    }

    private void Fail(string why)
    {
        failedCount++;
        EngineLog.Error("Unpack: " + why);
        LoadingScreen.Say(text, UnpackFailedText);
    }

    private sealed class Settings : CarriedSettings
    {
        internal string UnpackFailedText = "[ff0000]安装包文件读取失败，请重新安装游戏[-]";
    }

    private sealed class NextStage
    {
        internal bool WithoutScreen;
    }
}
