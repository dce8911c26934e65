using System.Collections;
using System.Globalization;
using Configs;
using Dabuger;
using Engine;
using Platform;
using Platform.Ui;
using Startup;

/// <summary>
/// The second start-up stage: configuration, version check with the portal (1001), the hot
/// update from the update server, and the preload of the common bundles; then the scene "S3".
/// </summary>
/// <remarks>
/// Order of the update: version request → reply read → shipped update key → "FileSize.txt" →
/// signed digest list → each listed entry deleted or downloaded, checked and installed → the
/// new version saved only when every entry succeeded (so a failed update is offered again on
/// the next start) → preload.
/// The link sets no time limit of its own, so this stage watches the version request itself:
/// a quick probe of the portal address reports a server that refuses connections at once, and
/// a reply that has not come after <see cref="VersionReplyTimeout"/> seconds of frame time is
/// reported too. Either way the caption and the engine log say so and start-up stays here.
/// </remarks>
[ResetStatics]
public partial class S2 : MonoBehaviour
{
    public const string UiRootName = "S2UI";
    public const string NextScene = "S3";
    public const string PersistentRootName = "DontDestroy";

    /// <summary>The sixteen bundles never unloaded by the loading screens, in marking order; the first thirteen are opened.</summary>
    public static readonly string[] CommonBundles =
    [
        "designdatas", "luascripts", "wesk_lua", "arts_commonres", "arts_uiroot", "arts_loadingresd", "arts_loadingress",
        "audio_music", "audio_outsound", "arts_skybox", "arts_battleres_effs", "arts_uieffs", "arts_loginres",
        "arts_uipanels_prefabs_ui_newhand", "arts_uipanels_prefabs_ui_city", "arts_uipanels_prefabs_ui_chat",
    ];

    public const int OpenedBundleCount = 13;

    /// <summary>Seconds of frame time to wait for the version reply before saying the server cannot be reached.</summary>
    public static float VersionReplyTimeout { get; set; } = 15f;

    /// <summary>The caption when start-up cannot go on for a reason other than the network (the log has the detail).</summary>
    public static string StartupFailedText { get; set; } = "[ff0000]启动失败，请重新启动游戏[-]";

    /// <summary>The caption when the link settings file is missing or broken.</summary>
    public static string LinkSettingsMissingText { get; set; } = "[ff0000]缺少连接配置 LinkSettings.json，无法连接服务器[-]";

    /// <summary>The HTTP link found on the persistent root; set before the Lua host exists, never cleared.</summary>
    public static NetHttp? manHttp;

    public UserConfig? userConf;
    public GameConfig? gameConf;
    public List<string> openBundleList = [];
    public UISlider? slider;
    public UILabel? numLabel;
    public UILabel? text;

    /// <summary>Sizes and counts of the running update.</summary>
    public HotUpdateProgress progress = new();

    /// <summary>The content version the portal named for the listed files; saved once they all arrived.</summary>
    public string updateVersion = "";

    /// <summary>True once the version reply reached <see cref="funcCallback"/>.</summary>
    public bool versionReplied;

    /// <summary>True when start-up stopped on this screen (the caption says why).</summary>
    public bool stopped;

    public int curIndex => progress.curIndex;

    public Dictionary<string, RemoteFileSizeInfo> server_revisions => progress.server_revisions;

    public int curFileSize => progress.curFileSize;

    public int allFileSize => progress.allFileSize;

    protected override void Awake()
    {
        initScene();
        initOpenBundleList();
    }

    protected override void Start() => StartCoroutine(Run());

    public void initScene()
    {
        var root = LoadingScreen.FindRoot(UiRootName);
        LoadingScreen.Layout(root, "Login_Update");
        slider = LoadingScreen.Find<UISlider>(root, "Login_Update/Slider");
        numLabel = LoadingScreen.Find<UILabel>(root, "Login_Update/num");
        text = LoadingScreen.Find<UILabel>(root, "Login_Update/Label");
        LoadingScreen.Say(numLabel, "");
        LoadingScreen.Say(text, Cons.SYSTEM_COMMON_TEXT_01);
        LoadingScreen.SetVisible(slider, false);
    }

    public void initOpenBundleList() => openBundleList = [.. CommonBundles.Take(OpenedBundleCount)];

    private IEnumerator Run()
    {
        manHttp = GameObject.Find(PersistentRootName)?.GetComponent<NetHttp>();
        if (manHttp is null)
        {
            Stop("there is no HTTP link on the persistent root \"" + PersistentRootName + "\"");
            yield break;
        }

        try
        {
            CT.LoadSettings(LinkSettings.DefaultPath);
        }
        catch (LinkSettingsException e)
        {
            Stop(e.Message, LinkSettingsMissingText);
            yield break;
        }

        yield return StartCoroutine(loadConfigs());
        if (!stopped)
        {
            sendVersion();
        }
    }

    /// <summary>Reads both configuration files from the persistent folder and hands the addresses to the link.</summary>
    public IEnumerator loadConfigs()
    {
        userConf = new UserConfig();
        yield return StartCoroutine(userConf.Load());
        gameConf = new GameConfig();
        yield return StartCoroutine(gameConf.Load(LoadType.TEMP));
        if (gameConf.svnInfo.version is null)
        {
            Stop("the persistent " + PackageLayout.GAME_CONFIG + " cannot be read");
            yield break;
        }

        (NetHttp.Instance ?? manHttp)!.setURLS(gameConf);
        LuaConfigInfo.setLuaConfig(gameConf);
    }

    /// <summary>Sends the version check (1001) to the portal and starts watching for its reply.</summary>
    public void sendVersion()
    {
        if (!HotUpdate.TryMakeVersionRequest(userConf?.svnInfo.version, gameConf?.channelInfo.channel, Cons.platform, out var json))
        {
            Stop("the version check cannot be sent");
            return;
        }

        var link = NetHttp.Instance ?? manHttp!;
        link.doDoorHttpConn(1001, json, null, funcCallback);
        StartCoroutine(WatchVersionReply(NetHttp.HTTP_DOOR_URL));
    }

    /// <summary>The version reply (an envelope whose code was 0): web page, nothing to do, or files to update.</summary>
    public void funcCallback(EngineObject? o, string callback)
    {
        _ = o;
        if (versionReplied)
        {
            return;
        }

        versionReplied = true;
        stopped = false;
        LoadingScreen.Say(text, Cons.SYSTEM_COMMON_TEXT_01);
        var reply = HotUpdate.ParseVersionReply(callback);
        switch (reply.kind)
        {
            case VersionReplyKind.WholeAppUpdate:
                Application.OpenUrl(reply.forceUpdataHttp);
                break;
            case VersionReplyKind.NoUpdate:
                StartCoroutine(prepareS3());
                break;
            case VersionReplyKind.Files when Cons.isDownLoad:
                updateVersion = reply.version;
                StartCoroutine(DownloadListRes(reply.files));
                break;
            case VersionReplyKind.Files:
                // Nothing is installed, so the new version is not saved either.
                StartCoroutine(prepareS3());
                break;
            default:
                Stop("the version reply cannot be used");
                break;
        }
    }

    /// <summary>Deletes and downloads the listed files in order; saves <see cref="updateVersion"/> only when all succeeded.</summary>
    public IEnumerator DownloadListRes(List<UpdataFileBean> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var persistent = Application.PersistentDataPath;
        var updateUrl = NetHttp.HTTP_UPDATE_URL;
        using var shippedKey = UpdateSigning.LoadShippedPublicKey(Cons.platform);

        yield return StartCoroutine(downloadFileInfo());
        if (stopped)
        {
            yield break;
        }

        DigestList? digests = null;
        if (list.Any(e => !e.isDelete))
        {
            var digestsUrl = HotUpdate.DigestListUrl(updateUrl, Cons.platform);
            using var request = WebRequest.Get(digestsUrl);
            request.Send();
            yield return request;
            digests = HotUpdate.ReadDigestListDownload(digestsUrl, request.Error, request.Text, shippedKey, updateVersion);
        }

        if (!progress.TotalSizes(list))
        {
            Stop("the update's size list does not cover its files");
            yield break;
        }

        LoadingScreen.Say(numLabel, progress.StartCaption);
        LoadingScreen.Show(slider, progress.BarValue);
        LoadingScreen.SetVisible(slider, true);

        foreach (var entry in list)
        {
            InstallResult? result;
            if (entry.isDelete)
            {
                result = UpdateInstaller.Delete(entry.name, persistent);
            }
            else
            {
                var download = new DownloadOutcome();
                yield return StartCoroutine(downloadRes(entry.name, digests, download));
                result = download.result;
                progress.CountDownload(entry);
            }

            progress.EntryDone(result);
            LoadingScreen.Say(numLabel, progress.ProgressCaption);
            LoadingScreen.Show(slider, progress.BarValue);
        }

        Dabug.Log(HotUpdateProgress.DoneLine(list.Count));
        Dabug.Log(progress.SizesLine);
        LoadingScreen.SetVisible(slider, false);
        SaveVersionIfComplete();
        StartCoroutine(prepareS3());
    }

    /// <summary>Fetches "FileSize.txt" from the update server, saves and reads it.</summary>
    public IEnumerator downloadFileInfo()
    {
        var url = HotUpdate.FileSizeUrl(NetHttp.HTTP_UPDATE_URL, Cons.platform);
        Dabug.Log("fileUrl == " + url);
        using var request = WebRequest.Get(url);
        request.Send();
        yield return request;
        if (request.Result == WebRequestResult.ConnectionError)
        {
            Stop(null, HotUpdate.ReportServerUnreachable(url, request.Error));
            yield break;
        }

        if (!progress.ReadFileSizeDownload(url, request.Error, request.Bytes, Application.PersistentDataPath))
        {
            Stop("the update's size list names a file twice");
        }
    }

    /// <summary>Reads "FileSize.txt" records into <see cref="server_revisions"/>; false when a name occurs twice.</summary>
    public bool ParseServerRevisions(string text) => progress.ParseServerRevisions(text);

    /// <summary>What one download came to; none when nothing was fetched (a "txt" entry).</summary>
    public sealed class DownloadOutcome
    {
        public InstallResult? result;
    }

    /// <summary>Fetches one listed file and installs it when its bytes match the signed digest list.</summary>
    public IEnumerator downloadRes(string fileName, DigestList? digests, DownloadOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        if (!HotUpdate.TryMakeDownloadUrl(NetHttp.HTTP_UPDATE_URL, fileName, out var url))
        {
            EngineLog.Error("The listed file \"" + fileName + "\" does not lie below the update address; it is not fetched.");
            outcome.result = new InstallResult(fileName, "", false, "the address leaves the update server");
            yield break;
        }

        Dabug.Log("dlFileName:" + url);
        if (HotUpdate.IsSkippedDownload(url))
        {
            yield break;
        }

        using var request = WebRequest.Get(url);
        request.Send();
        yield return request;
        outcome.result = UpdateInstaller.InstallDownload(url, fileName, request.Error, request.Bytes, digests, Application.PersistentDataPath);
    }

    /// <summary>Builds the bundle tables, marks the common bundles and opens the first thirteen; then loads "S3".</summary>
    public IEnumerator prepareS3()
    {
        var loader = AssetLoader.Instance;
        if (loader is null)
        {
            Stop("there is no asset service on the persistent root");
            yield break;
        }

        yield return StartCoroutine(loader.initDep());
        loader.initAllDep();
        foreach (var name in CommonBundles)
        {
            loader.AddCommonBundle(name);
        }

        LoadingScreen.Say(text, Cons.SYSTEM_COMMON_TEXT_01);
        LoadingScreen.Say(numLabel, HotUpdateProgress.PreloadStartCaption);
        numLabel?.GameObject.SetActive(true);
        LoadingScreen.Show(slider, 0f);
        LoadingScreen.SetVisible(slider, true);
        for (var i = 0; i < openBundleList.Count; i++)
        {
            yield return StartCoroutine(loader.OpenBundle(openBundleList[i]));
            LoadingScreen.Say(numLabel, HotUpdateProgress.PreloadCaption(i + 1, openBundleList.Count));
            LoadingScreen.Show(slider, (float)(i + 1) / openBundleList.Count);
        }

        LoadingScreen.Show(slider, 1f);
        yield return StartCoroutine(gotoS3());
    }

    public IEnumerator gotoS3()
    {
        Dabug.Log("time2 = " + Time.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture));
        yield return SceneManager.LoadSceneAsync(NextScene);
    }

    /// <summary>
    /// Reports an unreachable portal: at once when a probe of its address cannot connect, or when
    /// no reply has come after <see cref="VersionReplyTimeout"/> seconds. A reply that comes
    /// later still goes on as usual.
    /// </summary>
    private IEnumerator WatchVersionReply(string portalUrl)
    {
        var started = Time.UnscaledTime;
        using (var probe = WebRequest.Get(portalUrl))
        {
            probe.Timeout = TimeSpan.FromSeconds(VersionReplyTimeout);
            probe.Send();
            while (!probe.IsDone && !versionReplied)
            {
                yield return null;
            }

            if (!versionReplied && probe.IsDone && probe.Result == WebRequestResult.ConnectionError)
            {
                Stop(null, HotUpdate.ReportServerUnreachable(portalUrl, probe.Error));
                yield break;
            }
        }

        while (!versionReplied && Time.UnscaledTime - started < VersionReplyTimeout)
        {
            yield return null;
        }

        if (!versionReplied)
        {
            Stop(null, HotUpdate.ReportServerUnreachable(portalUrl,
                "no reply within " + VersionReplyTimeout.ToString(CultureInfo.InvariantCulture) + " s"));
        }
    }

    private void SaveVersionIfComplete()
    {
        if (!progress.CanSaveVersion)
        {
            EngineLog.Error("The update to version " + updateVersion + " did not complete (" +
                            progress.failedCount.ToString(CultureInfo.InvariantCulture) +
                            " of its files failed); the content version stays " + userConf?.svnInfo.version +
                            " so the update is offered again.");
            return;
        }

        userConf ??= new UserConfig();
        userConf.svnInfo.version = updateVersion;
        try
        {
            userConf.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Cannot save the new content version: " + e.Message);
        }
    }

    /// <summary>Start-up stays on this screen: the reason goes to the engine log, the caption says so.</summary>
    private void Stop(string? why, string? caption = null)
    {
        stopped = true;
        if (why is not null)
        {
            EngineLog.Error("Start-up stops: " + why + ".");
        }

        LoadingScreen.Say(text, caption ?? StartupFailedText);
    }
}
