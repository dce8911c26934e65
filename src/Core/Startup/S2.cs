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
/// Order of the update: recovery of a cut-off switch → version request → reply read → shipped
/// update key → "FileSize.txt" → signed list → each listed entry checked and staged (deletions
/// only when the signed list names them) → when every entry succeeded, the staged set with the
/// new version switched in at once (so a failed update changes nothing and is offered again)
/// → preload.
/// The version request runs into the link's time limit from the settings; a quick probe of the
/// portal address also reports a server that refuses connections at once, and a reply that has
/// not come after <see cref="VersionReplyTimeout"/> seconds of frame time is reported too. The
/// caption says whether the server could not be reached, refused or sent an unusable reply.
/// </remarks>
public partial class S2 : MonoBehaviour
{
    // The captions and the reply time limit are the world's settings (a host's world takes them
    // over from the code that set them before making it); the link found is the world's own.
    private static readonly PerWorld<Settings> Current = new();
    private static readonly PerWorld<FoundLink> Link = new();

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
    public static float VersionReplyTimeout
    {
        get => Current.Value.VersionReplyTimeout;
        set => Current.Value.VersionReplyTimeout = value;
    }

    /// <summary>The caption when start-up cannot go on for a reason other than the network (the log has the detail).</summary>
    public static string StartupFailedText
    {
        get => Current.Value.StartupFailedText;
        set => Current.Value.StartupFailedText = value;
    }

    /// <summary>The caption when the link settings file is missing or broken.</summary>
    public static string LinkSettingsMissingText
    {
        get => Current.Value.LinkSettingsMissingText;
        set => Current.Value.LinkSettingsMissingText = value;
    }

    /// <summary>The HTTP link found on the persistent root; set before the Lua host exists, never cleared.</summary>
    public static NetHttp? manHttp
    {
        get => Link.Value.Http;
        set => Link.Value.Http = value;
    }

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
        if (!UpdateStage.Recover(Application.PersistentDataPath))
        {
            Stop("an interrupted update cannot be finished");
            yield break;
        }

        manHttp = GameObject.Find(PersistentRootName)?.GetComponent<NetHttp>();
        if (manHttp is null)
        {
            Stop("there is no HTTP link on the persistent root \"" + PersistentRootName + "\"");
            yield break;
        }

        try
        {
            var settings = LinkSettings.Load(LinkSettings.DefaultPath);
            CT.Configure(settings);
            NetHttp.RequestTimeout = settings.RequestTimeout;
            HotUpdate.DownloadTimeout = settings.DownloadTimeout;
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
        var unread = gameConf.svnInfo;
        yield return StartCoroutine(gameConf.Load(LoadType.TEMP));

        // A read replaces the records; a file without a version attribute still reads, and nothing here needs it.
        if (ReferenceEquals(gameConf.svnInfo, unread))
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
        link.SendDoor(1001, json, funcCallback, VersionFailed);
        StartCoroutine(WatchVersionReply(NetHttp.HTTP_DOOR_URL));
    }

    /// <summary>The version check gave no usable reply: the caption says what happened and start-up stays here.</summary>
    private void VersionFailed(LinkFailure failure)
    {
        if (versionReplied)
        {
            return;
        }

        versionReplied = true;
        switch (failure.kind)
        {
            case LinkFailureKind.Transport:
                Stop(null, HotUpdate.ReportServerUnreachable(NetHttp.HTTP_DOOR_URL, failure.reason));
                break;
            case LinkFailureKind.Refused:
                Stop("the portal refused the version check (code " + failure.code.ToString(CultureInfo.InvariantCulture) + ": " +
                     failure.reason + ")", HotUpdate.ServerRefusedText);
                break;
            default:
                Stop("the portal's reply to the version check cannot be used (" + failure.reason + ")", HotUpdate.ReplyUnusableText);
                break;
        }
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
                Stop("the version reply cannot be used", HotUpdate.ReplyUnusableText);
                break;
        }
    }

    /// <summary>
    /// The hot update: sizes, the signed list (always fetched, also for deletions only), then each
    /// entry in order, downloads checked and staged, deletions checked against the signed list.
    /// Only when every entry succeeded is the staged set, with the new version, switched in as a
    /// whole; otherwise the installed set stays as it was and the update is offered again.
    /// </summary>
    public IEnumerator DownloadListRes(List<UpdataFileBean> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var persistent = Application.PersistentDataPath;
        var updateUrl = NetHttp.HTTP_UPDATE_URL;
        using var shippedKey = UpdateSigning.LoadShippedPublicKey(Cons.platform);

        // Staged from the first file on: "FileSize.txt" too changes only with the whole set.
        var current = new UpdateStage(persistent);
        stage = current;
        yield return StartCoroutine(downloadFileInfo());
        if (stopped)
        {
            current.Abandon();
            yield break;
        }

        var digestsUrl = HotUpdate.DigestListUrl(updateUrl, Cons.platform);
        DigestList? digests;
        using (var request = HotUpdate.UpdateRequest(digestsUrl, updateUrl, HotUpdate.MaxListBytes))
        {
            request.Send();
            yield return request;
            digests = HotUpdate.ReadDigestListDownload(digestsUrl, request.Error, request.Text, shippedKey, updateVersion,
                userConf?.svnInfo.version);
        }

        if (!progress.TotalSizes(list))
        {
            current.Abandon();
            Stop("the update's size list does not cover its files", fileSizeUnreachable ? HotUpdate.ServerUnreachableText : null);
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
                result = current.StageDeletion(entry.name, digests);
            }
            else
            {
                var download = new DownloadOutcome();
                yield return StartCoroutine(downloadRes(entry.name, digests, download, current));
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
        if (!SwitchIfComplete(current))
        {
            yield break;
        }

        StartCoroutine(prepareS3());
    }

    /// <summary>The running update's staging; none outside an update.</summary>
    private UpdateStage? stage;

    /// <summary>True when "FileSize.txt" could not be fetched because the update server was not reached.</summary>
    private bool fileSizeUnreachable;

    /// <summary>Fetches "FileSize.txt" from the update server, saves and reads it; a failed fetch is logged and the update goes on.</summary>
    public IEnumerator downloadFileInfo()
    {
        var url = HotUpdate.FileSizeUrl(NetHttp.HTTP_UPDATE_URL, Cons.platform);
        Dabug.Log("fileUrl == " + url);
        using var request = HotUpdate.UpdateRequest(url, NetHttp.HTTP_UPDATE_URL, HotUpdate.MaxListBytes);
        request.Send();
        yield return request;
        if (request.Result == WebRequestResult.ConnectionError)
        {
            // The size table stays empty: an update with downloads then stops where it looks them up.
            HotUpdate.ReportServerUnreachable(url, request.Error);
            fileSizeUnreachable = true;
        }

        var folder = stage?.StagingDir ?? Application.PersistentDataPath;
        if (!progress.ReadFileSizeDownload(url, request.Error, request.Bytes, folder))
        {
            Stop("the update's size list names a file twice");
        }

        stage?.Adopt(HotUpdate.FileSizeName);
    }

    /// <summary>Reads "FileSize.txt" records into <see cref="server_revisions"/>; false when a name occurs twice.</summary>
    public bool ParseServerRevisions(string text) => progress.ParseServerRevisions(text);

    /// <summary>What one download came to; none when nothing was fetched (a "txt" entry).</summary>
    public sealed class DownloadOutcome
    {
        public InstallResult? result;
    }

    /// <summary>Fetches one listed file and stages it when its bytes match the signed list.</summary>
    public IEnumerator downloadRes(string fileName, DigestList? digests, DownloadOutcome outcome, UpdateStage stage)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        ArgumentNullException.ThrowIfNull(stage);

        // The name first: a name the folder cannot hold fails even when it would not be fetched.
        if (!HotUpdate.TryGetLocalName(fileName, out _))
        {
            EngineLog.Error("The listed file \"" + fileName + "\" is refused: its name is not a plain file name.");
            outcome.result = new InstallResult(fileName, "", false, "the file name is not a plain name");
            yield break;
        }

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

        if (digests?.Find(fileName) is not { } signed)
        {
            // Nothing to check the bytes against: not fetched at all.
            outcome.result = UpdateInstaller.InstallDownload(url, fileName, digests is null ? "no verified digest list" : "no digest for \"" + fileName + "\"",
                null, digests, stage);
            yield break;
        }

        using var request = HotUpdate.UpdateRequest(url, NetHttp.HTTP_UPDATE_URL, signed.size);
        request.Send();
        yield return request;
        if (request.Result == WebRequestResult.ConnectionError)
        {
            HotUpdate.ReportServerUnreachable(url, request.Error);
        }

        outcome.result = UpdateInstaller.InstallDownload(url, fileName, request.Error, request.Bytes, digests, stage);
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

        LoadingScreen.Say(text, Cons.SYSTEM_COMMON_TEXT_01);
        LoadingScreen.Say(numLabel, HotUpdateProgress.PreloadStartCaption);
        numLabel?.GameObject.SetActive(true);
        LoadingScreen.Show(slider, 0f);
        LoadingScreen.SetVisible(slider, true);
        yield return StartCoroutine(OpenCommonBundles(this, loader, openBundleList, (done, all) =>
        {
            LoadingScreen.Say(numLabel, HotUpdateProgress.PreloadCaption(done, all));
            LoadingScreen.Show(slider, (float)done / all);
        }));

        LoadingScreen.Show(slider, 1f);
        yield return StartCoroutine(gotoS3());
    }

    /// <summary>
    /// Builds the bundle tables from the persistent manifest, marks the common bundles and opens
    /// <paramref name="open"/> in order, reporting each one done; shared with the debug battle's start-up.
    /// </summary>
    public static IEnumerator OpenCommonBundles(MonoBehaviour host, AssetLoader loader, IReadOnlyList<string> open, Action<int, int>? opened)
    {
        yield return host.StartCoroutine(loader.initDep());
        loader.initAllDep();
        foreach (var name in CommonBundles)
        {
            loader.AddCommonBundle(name);
        }

        for (var i = 0; i < open.Count; i++)
        {
            yield return host.StartCoroutine(loader.OpenBundle(open[i]));
            opened?.Invoke(i + 1, open.Count);
        }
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

    /// <summary>
    /// Switches the staged update in with the new version when every entry succeeded; otherwise
    /// drops it. False when the switch stopped half-way: start-up must not use the folder.
    /// </summary>
    private bool SwitchIfComplete(UpdateStage stage)
    {
        if (!progress.CanSaveVersion)
        {
            EngineLog.Error("The update to version " + updateVersion + " did not complete (" +
                            progress.failedCount.ToString(CultureInfo.InvariantCulture) +
                            " of its files failed); the installed files and the content version " + userConf?.svnInfo.version +
                            " stay, so the update is offered again.");
            stage.Abandon();
            return true;
        }

        var saved = userConf ?? new UserConfig();
        var previous = saved.svnInfo.version;
        saved.svnInfo.version = updateVersion;
        try
        {
            stage.StageFile(UserConfig.PATH, saved.ToBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saved.svnInfo.version = previous;
            EngineLog.Error("Cannot stage the new content version: " + e.Message + "; the update is offered again.");
            stage.Abandon();
            return true;
        }

        if (!stage.Commit(updateVersion))
        {
            saved.svnInfo.version = previous;
            Stop("the update could not be switched in");
            return false;
        }

        userConf = saved;
        return true;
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

    private sealed class Settings : CarriedSettings
    {
        internal float VersionReplyTimeout = 15f;
        internal string StartupFailedText = "[ff0000]启动失败，请重新启动游戏[-]";
        internal string LinkSettingsMissingText = "[ff0000]缺少连接配置 LinkSettings.json，无法连接服务器[-]";
    }

    private sealed class FoundLink
    {
        internal NetHttp? Http;
    }
}
