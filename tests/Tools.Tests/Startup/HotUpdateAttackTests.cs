/*
 * Starts scene S2 on an installed set of files while the portal or the update server answers with
 * something wrong, then compares the persistent folder and the saved version with the old and the
 * new set. A test builds a StartupWorld whose configure callback shapes the offer, sets faults on
 * the running server, runs S2 and reads the log. A refused update normally lets start-up go on to
 * S3 with the old files, while a portal without a usable reply, a stalled download or an
 * unfinishable switch stops it in S2 with a caption. The world's files outlive a run, so a second
 * run in the same test acts as a restart.
 */
using DevServer;
using Platform;
using Startup;
using Tools.Tests.Link;

namespace Tools.Tests.Startup;

/// <summary>
/// Hostile and broken update servers against the second start-up scene: replayed and forged
/// signed lists, redirects away from the update address, replies larger than signed, stalls,
/// and a kill at each step of the switch. Every run leaves the old or the new set whole.
/// </summary>
public sealed class HotUpdateAttackTests
{
    // The start-up world's settings go into the test's own world (see StartupWorld).
    public HotUpdateAttackTests() => OwnWorld.Ensure();

    /// <summary>
    /// This bundle's bytes differ between the shipped and the update set, so comparing it tells
    /// which set is installed.
    /// </summary>
    private const string Bundle = "designdatas";

    /// <summary>
    /// configure is handed to CreateAsync and so shapes the offer before the first run. userVersion
    /// is the installed version that offered ones are measured against; both sets of assertions
    /// expect the files Unpacked puts in place.
    /// </summary>
    private static async Task<StartupWorld> World(Action<DevServerOptions, StartupWorld>? configure = null, string userVersion = "1")
    {
        var world = await StartupWorld.CreateAsync(configure);
        world.StandIn("S3");
        world.Unpacked(userVersion);
        return world;
    }

    private static (bool reachedS3, S2 s2) RunS2(StartupWorld world) => world.RunS2();

    /// <summary>
    /// The defaults describe a download at version 2, one above the usual installed 1. The method
    /// hides System.IO.File within this class, which is why file access here is written with the
    /// full name.
    /// </summary>
    private static VersionFile File(string name, string action = "A", int version = 2) =>
        new() { File = "Android/" + name, Action = action, Version = version };

    /// <summary>The sample update: two files in, one deletion.</summary>
    private static void SampleUpdate(DevServerOptions o) =>
        o.Version = new VersionInfo { Version = 2, Files = [File(Bundle), File("AssetsConfig.xml"), File("audio_music", "D")] };

    /// <summary>A list signed with the trusted key, stored where the update server serves it as it is.</summary>
    private static void StoreSignedList(StartupWorld world, DigestList list)
    {
        // The list is signed as the caller built it, whether or not it matches the files. The size
        // test relies on that to sign an entry one byte too small.
        using var key = world.SigningKey();
        System.IO.File.WriteAllText(Path.Combine(world.UpdateFolder, "Android", DigestList.FileName), list.Sign(key));
    }

    /// <summary>
    /// Expects that nothing of an update is left: the files SampleUpdate would change or delete are
    /// the shipped ones, the saved version is untouched and the staging folder is gone.
    /// </summary>
    private static void AssertOldSet(StartupWorld world, string version = "1")
    {
        Assert.Equal(world.Shipped(Bundle), world.InPersistent(Bundle));
        Assert.Equal(world.Shipped("AssetsConfig.xml"), world.InPersistent("AssetsConfig.xml"));
        Assert.Equal(world.Shipped("audio_music"), world.InPersistent("audio_music"));
        // The size list is fetched during an update as well, so a refused update must not leave
        // the server's copy behind.
        Assert.Equal(world.Shipped(HotUpdate.FileSizeName), world.InPersistent(HotUpdate.FileSizeName));
        Assert.Equal(version, world.SavedVersion());
        Assert.False(Directory.Exists(Path.Combine(world.Persistent, UpdateStage.FolderName)));
    }

    /// <summary>
    /// The counterpart for SampleUpdate: two files replaced, audio_music gone, version 2 saved and
    /// the staging folder cleared. It does not fit other offers.
    /// </summary>
    private static void AssertNewSet(StartupWorld world)
    {
        Assert.Equal(world.InUpdate(Bundle), world.InPersistent(Bundle));
        Assert.Equal(world.InUpdate("AssetsConfig.xml"), world.InPersistent("AssetsConfig.xml"));
        Assert.False(System.IO.File.Exists(Path.Combine(world.Persistent, "audio_music")));
        Assert.Equal("2", world.SavedVersion());
        Assert.False(Directory.Exists(Path.Combine(world.Persistent, UpdateStage.FolderName)));
    }

    private sealed class SimulatedKill(string phase) : Exception("killed at " + phase);

    /// <summary>
    /// The process dies at each step of an update (acted out by ending the run there); the next
    /// start first recovers, then runs again: the folder holds the old set or the new set, never
    /// both, and the restart ends with the new set.
    /// </summary>
    [Theory]
    [InlineData("staged:" + Bundle, false)]
    [InlineData("staging-done", false)]
    [InlineData("journal-written", true)]
    [InlineData("moved:" + Bundle, true)]
    [InlineData("moves-done", true)]
    [InlineData("deletions-done", true)]
    [InlineData("journal-removed", true)]
    public async Task AKillAtEachPhaseOfAnUpdateLeavesTheOldOrTheNewSetWhole(string phase, bool switched)
    {
        using var log = new LogCapture();
        await using var world = await World((o, _) => SampleUpdate(o));
        // Makes the hook fire once. The exception cuts the run off between two steps, so what lies
        // on disk at that moment is what the recovery below has to deal with.
        var killed = false;
        UpdateStage.PhaseReached = p =>
        {
            if (p == phase && !killed)
            {
                killed = true;
                throw new SimulatedKill(phase);
            }
        };
        try
        {
            // Driven by hand instead of through RunS2, because this run has to be left as soon as
            // the hook has fired and is not meant to arrive at S3.
            var host = new HeadlessHost(0.02f);
            StartupWorld.MakePersistentRoot();
            SceneManager.LoadScene("S2");
            Assert.True(StartupWorld.StepUntil(host, () => killed), "the update never reached " + phase);
        }
        finally
        {
            // The hook is static. Left in place, it would reach into the recovery, the second run
            // and later tests.
            UpdateStage.PhaseReached = null;
        }

        // The written journal is the dividing line. Killed at "staging-done", the update has no
        // journal yet and is dropped, leaving the old set. Killed at "journal-written", it has
        // moved nothing yet, but recovery carries out the moves and deletions and ends with the
        // new set. Recover returns true in both cases.
        Assert.True(UpdateStage.Recover(world.Persistent));
        if (switched)
        {
            AssertNewSet(world);
        }
        else
        {
            AssertOldSet(world);
        }

        // After a dropped update this run has to fetch and install it again; after a completed one
        // it must leave the new set as it is.
        Assert.True(RunS2(world).reachedS3);
        AssertNewSet(world);
    }

    [Fact]
    public async Task ASwitchThatCannotBeFinishedKeepsStartUpFromThePreload()
    {
        await using var world = await World();
        var staging = Path.Combine(world.Persistent, UpdateStage.FolderName);
        Directory.CreateDirectory(staging);
        // The journal orders a move of lost.dat, but the staging folder holds no such file. The
        // switch can therefore not be completed, and a journal means it may already have begun, so
        // the old set cannot be assumed whole either.
        System.IO.File.WriteAllText(Path.Combine(staging, UpdateStage.JournalName), "{\"version\":\"2\",\"moves\":[\"lost.dat\"],\"deletions\":[]}");

        var (reached, s2) = RunS2(world);

        Assert.False(reached);
        Assert.True(s2.stopped);
        Assert.Equal(S2.StartupFailedText, s2.text!.text);
        // No assets configuration was loaded, which shows that start-up stopped before the preload
        // and did not read a half-switched folder.
        Assert.Null(Engine.AssetLoader.Instance?.assetsConfig);
    }

    /// <summary>A replayed older (or the same) signed list must not roll the installed content back.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task ASignedListWhoseVersionIsNotAboveTheInstalledOneIsRefused(int offered)
    {
        using var log = new LogCapture();
        // The file entry has version 3, above the installed 2, while the list as a whole has 1 or
        // 2. The refusal must therefore rest on the list's version; an equal one is refused like a
        // lower one.
        await using var world = await World((o, _) => o.Version = new VersionInfo { Version = offered, Files = [File(Bundle, version: 3)] },
            userVersion: "2");

        var (reached, _) = RunS2(world);

        // Refusing the list does not stop start-up: S3 is reached with the installed files.
        Assert.True(reached);
        AssertOldSet(world, version: "2");
        Assert.True(log.Contains("is not above the installed 2", LogLevel.Error));
    }

    [Fact]
    public async Task AForgedDeletionsOnlyReplyDeletesNothingAndSavesNoVersion()
    {
        using var log = new LogCapture();
        await using var world = await World((o, w) =>
        {
            // The genuine list of version 2 lies on the server; the portal's reply is forged.
            StoreSignedList(w, DigestList.FromFolder(w.UpdateFolder, "Android", 2));
            // The portal claims version 999 and asks for deletions alone, so no download would
            // fail a digest check. What stops it is the comparison with the signed list, which
            // says 2.
            o.Version = new VersionInfo { Version = 999, Files = [File("luascripts", "D", 999), File("AssetsConfig.xml", "D", 999)] };
        });

        var (reached, _) = RunS2(world);

        Assert.True(reached);
        Assert.Equal(world.Shipped("luascripts"), world.InPersistent("luascripts"));
        AssertOldSet(world);
        Assert.True(log.Contains("describes version 2, not 999", LogLevel.Error));
    }

    [Fact]
    public async Task ADeletionTheSignedListDoesNotNameIsRefusedAndNothingIsInstalled()
    {
        using var log = new LogCapture();
        await using var world = await World((o, w) =>
        {
            // The list is made from the files in the update folder and names no deletion, so the
            // bundle below is covered by it but the removal of luascripts is not.
            StoreSignedList(w, DigestList.FromFolder(w.UpdateFolder, "Android", 2));
            o.Version = new VersionInfo { Version = 2, Files = [File(Bundle), File("luascripts", "D")] };
        });

        var (reached, _) = RunS2(world);

        Assert.True(reached);
        Assert.Equal(world.Shipped("luascripts"), world.InPersistent("luascripts"));
        // The bundle itself was in order, yet it is not installed either: one refused entry holds
        // back the whole update.
        AssertOldSet(world);
        Assert.True(log.Contains("the signed update list does not name it", LogLevel.Error));
    }

    [Fact]
    public async Task ASignedListWithoutDeletionsIsNotTrusted()
    {
        using var log = new LogCapture();
        await using var world = await World((o, w) =>
        {
            using var key = w.SigningKey();
            // Name, digest and size are the real ones and the signature below is valid, so the
            // missing deletions member is the one thing left to refuse.
            var entry = DigestList.EntryFor("Android/" + Bundle, w.InUpdate(Bundle));
            var payload = "{\"version\":2,\"entries\":[{\"name\":\"" + entry.name + "\",\"sha256\":\"" + entry.sha256 + "\",\"size\":" + entry.size + "}]}";
            // The signature covers the UTF-8 bytes of the payload text. The payload is stored as a
            // JSON string, not as a nested object, so a reader gets back exactly the text that was
            // signed. The fixed-field form, r followed by s, is the one ES256 prescribes.
            var signature = key.SignData(System.Text.Encoding.UTF8.GetBytes(payload), System.Security.Cryptography.HashAlgorithmName.SHA256,
                System.Security.Cryptography.DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
            System.IO.File.WriteAllText(Path.Combine(w.UpdateFolder, "Android", DigestList.FileName),
                new System.Text.Json.Nodes.JsonObject { ["alg"] = "ES256", ["payload"] = payload, ["signature"] = Convert.ToBase64String(signature) }.ToJsonString());
            o.Version = new VersionInfo { Version = 2, Files = [File(Bundle)] };
        });

        Assert.True(RunS2(world).reachedS3);
        AssertOldSet(world);
        Assert.True(log.Contains("the signed digest list is malformed", LogLevel.Error));
    }

    [Fact]
    public async Task AGenuineDeletionsOnlyUpdateFetchesTheSignedListAndDeletes()
    {
        // No list is stored by hand here, so the one the server provides has to name audio_music
        // as a deletion. Nothing is downloaded, yet the list still has to be fetched to permit the
        // removal.
        await using var world = await World((o, _) => o.Version = new VersionInfo { Version = 2, Files = [File("audio_music", "D")] });

        Assert.True(RunS2(world).reachedS3);
        Assert.False(System.IO.File.Exists(Path.Combine(world.Persistent, "audio_music")));
        Assert.Equal("2", world.SavedVersion());
    }

    /// <summary>Downloads never leave the update host and path, redirects included; a redirect below it is followed.</summary>
    [Theory]
    [InlineData("another port", false)]
    [InlineData("the portal path", false)]
    [InlineData("below the update address", true)]
    public async Task ARedirectIsFollowedOnlyBelowTheUpdateAddress(string target, bool installed)
    {
        using var log = new LogCapture();
        await using var world = await World((o, w) =>
        {
            // The copy gives the redirect a target with the same bytes under another name. The
            // fault is set on the bundle's own path, so a redirect back to that path would meet
            // the fault again.
            System.IO.File.Copy(Path.Combine(w.UpdateFolder, "Android", Bundle), Path.Combine(w.UpdateFolder, "Android", Bundle + ".copy"));
            o.Version = new VersionInfo { Version = 2, Files = [File(Bundle)] };
        });
        // Another server holding the very same files: the bytes would pass the check, the address does not.
        await using var other = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            LinkSettings = Tools.Tests.DevServer.ServerTestBase.TestSettings,
            ContentRoot = world.UpdateFolder,
        });
        world.Server.Faults.SetFile("Android/" + Bundle, FaultMode.Redirect);
        // The second case keeps host and port and changes only the path, so comparing hosts would
        // not be enough to refuse it. The last one stays below the update address and is the one
        // that may be followed.
        world.Server.Faults.RedirectLocation = target switch
        {
            "another port" => other.UpdateUrl + "Android/" + Bundle + ".copy",
            "the portal path" => world.Server.PortalUrl,
            _ => world.Server.UpdateUrl + "Android/" + Bundle + ".copy",
        };

        Assert.True(RunS2(world).reachedS3);
        if (installed)
        {
            Assert.Equal(world.InUpdate(Bundle), world.InPersistent(Bundle));
            Assert.Equal("2", world.SavedVersion());
        }
        else
        {
            AssertOldSet(world);
            Assert.True(log.Contains("refused: it leaves the addresses this request may use", LogLevel.Error));
        }
    }

    [Fact]
    public async Task AFileLargerThanSignedIsCutOffAtItsSignedSize()
    {
        using var log = new LogCapture();
        await using var world = await World((o, w) =>
        {
            var real = DigestList.EntryFor("Android/" + Bundle, w.InUpdate(Bundle));
            // The digest is right but the signed size is one byte short, so the download passes
            // its limit on the last byte and is cut off there, before a digest could be compared.
            StoreSignedList(w, new DigestList(2, [real with { size = real.size - 1 }]));
            o.Version = new VersionInfo { Version = 2, Files = [File(Bundle)] };
        });
        // Debug output is switched on before the run for the size message looked for at the end,
        // which is searched without a level.
        Dabuger.Dabug.isEnable = true;

        Assert.True(RunS2(world).reachedS3);
        AssertOldSet(world);
        Assert.True(log.Contains("The reply is larger than"));
    }

    /// <summary>What stops start-up says what happened; a stalled server runs into the time limit from the settings.</summary>
    [Theory]
    [InlineData(FaultMode.CloseConnection, "unreachable")]
    [InlineData(FaultMode.BadBase64, "unusable")]
    [InlineData(FaultMode.Refuse, "refused")]
    [InlineData(FaultMode.Slow, "unreachable")]
    public async Task AVersionCheckWithoutAUsableReplyIsCaptionedForWhatHappened(FaultMode fault, string caption)
    {
        using var log = new LogCapture();
        await using var world = await World();
        // Puts a half-second limit into a copy of the development settings by inserting it in
        // front of the "iv" key. If that key were missing from the text, Replace would change
        // nothing and the limit would not apply.
        System.IO.File.WriteAllText(Path.Combine(world.Streaming, LinkSettings.FileName),
            System.IO.File.ReadAllText(Path.Combine(StartupWorld.RepoRoot, "deploy", "dev", LinkSettings.FileName))
                .Replace("\"iv\"", "\"requestTimeoutSeconds\": 0.5, \"iv\"", StringComparison.Ordinal));
        // Ten minutes is far beyond the half-second limit, so in the Slow row it is the client
        // that ends the wait.
        world.Server.Faults.SlowDelay = TimeSpan.FromMinutes(10);
        world.Server.Faults.Set(DevEndpoint.Portal, 1001, fault);

        var (reached, s2) = RunS2(world);

        Assert.False(reached);
        // A closed connection and a timeout share one caption; the log line checked below tells
        // the timeout apart.
        Assert.Equal(caption switch
        {
            "unreachable" => HotUpdate.ServerUnreachableText,
            "unusable" => HotUpdate.ReplyUnusableText,
            _ => HotUpdate.ServerRefusedText,
        }, s2.text!.text);
        if (fault == FaultMode.Slow)
        {
            Assert.True(log.Contains("Request timeout", LogLevel.Error));
        }
    }

    [Fact]
    public async Task AStalledUpdateServerRunsIntoTheTimeLimitAndIsCaptioned()
    {
        using var log = new LogCapture();
        using var hostile = new HostileServer(HostileMode.Drip);
        await using var world = await World((o, _) => o.Version = new VersionInfo { Version = 2, Files = [File(Bundle)] });
        // Here the limit is downloadTimeoutSeconds, a setting separate from the
        // requestTimeoutSeconds used for the version check.
        System.IO.File.WriteAllText(Path.Combine(world.Streaming, LinkSettings.FileName),
            System.IO.File.ReadAllText(Path.Combine(StartupWorld.RepoRoot, "deploy", "dev", LinkSettings.FileName))
                .Replace("\"iv\"", "\"downloadTimeoutSeconds\": 0.5, \"iv\"", StringComparison.Ordinal));
        // The portal stays the real one and offers version 2; the update address alone leads to
        // the dripping server, so the version check passes and the stall hits the download phase.
        world.PersistentGameConfig(world.Server.PortalUrl, hostile.Url("/update/"));

        var (reached, s2) = RunS2(world);

        // A stall stops start-up, unlike a file that is refused or fails its check, after which S3
        // is still reached with the old set.
        Assert.False(reached);
        Assert.Equal(HotUpdate.ServerUnreachableText, s2.text!.text);
        Assert.True(log.Contains("Request timeout", LogLevel.Error));
        AssertOldSet(world);
    }

    [Fact]
    public async Task AnUnreachableSizeListIsLoggedAndADeletionsOnlyUpdateGoesOn()
    {
        using var log = new LogCapture();
        await using var world = await World((o, _) => o.Version = new VersionInfo { Version = 2, Files = [File("audio_music", "D")] });
        // The size list is not needed to carry out a deletion, so losing it is logged as an error
        // but does not hold back the update.
        world.Server.Faults.SetFile("Android/FileSize.txt", FaultMode.CloseConnection);

        Assert.True(RunS2(world).reachedS3);
        Assert.False(System.IO.File.Exists(Path.Combine(world.Persistent, "audio_music")));
        Assert.Equal("2", world.SavedVersion());
        Assert.True(log.Contains("Cannot reach the server " + world.Server.UpdateUrl + "Android/FileSize.txt: ", LogLevel.Error));
    }

    [Fact]
    public async Task AReadableGameConfigWithoutAVersionDoesNotStopStartUp()
    {
        // The offered version equals the installed 1, so there is nothing to install and the run
        // depends on the configuration file alone.
        await using var world = await World((o, _) => o.Version = new VersionInfo { Version = 1 });
        world.PersistentGameConfig(world.Server.PortalUrl, world.Server.UpdateUrl, version: null);

        Assert.True(RunS2(world).reachedS3);
    }

    [Fact]
    public async Task ASkippedTxtEntryWithABadNameIsRefusedFirst()
    {
        using var log = new LogCapture();
        await using var world = await World((o, w) =>
        {
            // The file really exists on the server, so the refusal is about the name and not about
            // a missing file. The saved version stays 1, which shows the bad name fails the update
            // and is not passed over with the entry.
            System.IO.File.WriteAllText(Path.Combine(w.UpdateFolder, "Android", "a:b.txt"), "notes");
            o.Version = new VersionInfo { Version = 2, Files = [File("a:b.txt")] };
        });

        Assert.True(RunS2(world).reachedS3);
        Assert.Equal("1", world.SavedVersion());
        Assert.True(log.Contains("\"Android/a:b.txt\" is refused: its name is not a plain file name", LogLevel.Error));
    }
}
