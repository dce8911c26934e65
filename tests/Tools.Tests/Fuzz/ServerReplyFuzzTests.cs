using DevServer;
using Platform;
using Startup;
using Tools.Tests.Link;
using Tools.Tests.Startup;

namespace Tools.Tests.Fuzz;

/// <summary>
/// Broken replies from an in-process server: the link's requests against mutated envelopes
/// (plain and ciphered), odd statuses and cookies; and whole second start-up scenes against an
/// update server whose size list, signed list, version info and files are mutated. Every request
/// ends without an escaped exception, and every start-up run either reaches "S3" or stops with a
/// caption, leaving the old or the new set whole. Attempts are counted, never timed.
/// </summary>
public sealed class ServerReplyFuzzTests : LinkTestBase
{
    /// <summary>Fixed, so every run makes the same mutations; change it only on purpose.</summary>
    public const int Seed = 20261314;

    private static readonly string[] Envelopes =
    [
        "{\"e\":0,\"m\":\"\"}",
        "{\"e\":0,\"m\":\"ok\",\"servers\":[{\"url\":\"http://127.0.0.1:1/\",\"name\":\"s1\"}],\"sid\":123,\"token\":9007199254740993}",
        "{\"e\":-2,\"m\":\"expired\"}",
        "{\"e\":\"7\",\"m\":5,\"extra\":{\"a\":[1,2,{\"b\":null}]}}",
    ];

    private static readonly int[] Statuses = [200, 200, 200, 204, 301, 404, 500];

    private static readonly string?[] Cookies = [null, "", "JSESSIONID=abc; Path=/ZqGameServer", "x=\u00e9", new string('c', 5000)];

    /// <summary>"FileSize.txt" as the update server makes it from the folder.</summary>
    private static string SizeList(string updateFolder) => string.Concat(DigestList.UpdateFolderFiles(updateFolder, "Android")
        .Select(f => f + "\nmd5\n" + new FileInfo(Path.Combine(updateFolder, f)).Length + "\n"));

    [Fact]
    public void MutatedRepliesEndEveryRequestCleanly()
    {
        var random = new Random(Seed);
        var lua = StartLua();
        lua.DoString("errs = 0 function onErr(c, m) errs = errs + 1 end replies = 0 function onReply(t, r) replies = replies + 1 end");
        for (var attempt = 0; attempt < 120; attempt++)
        {
            var text = Envelopes[random.Next(Envelopes.Length)];
            Echo.Reply = random.Next(5) == 0 ? text : FuzzMutator.Mutate(text, random);
            Echo.Status = Statuses[random.Next(Statuses.Length)];
            Echo.SetCookie = Cookies[random.Next(Cookies.Length)];
            NetHttp.setLuaCallBackFunc(random.Next(2) == 0 ? lua.GetFunction("onReply") : null, random.Next(2) == 0 ? lua.GetFunction("onErr") : null);
            var isDoor = random.Next(2) == 0;
            if (isDoor)
            {
                NetHttp.HTTP_DOOR_URL = Server.BaseUrl.TrimEnd('/') + EchoEndpoints.PortalPath;
            }
            else
            {
                NetHttp.HTTP_URL = Server.BaseUrl.TrimEnd('/') + EchoEndpoints.GamePath;
            }

            // The game-side echo ciphers under the first-connection key: command 1001.
            Run(isDoor ? 1000 + random.Next(100) : 1001, "{}", isDoor);
        }

        Assert.True(Replies.Count > 0);
    }

    [Fact]
    public async Task MutatedUpdateServersNeverLeaveAMixedFolder()
    {
        var random = new Random(Seed + 1);
        for (var attempt = 0; attempt < 10; attempt++)
        {
            var target = random.Next(4);
            await using var world = await StartupWorld.CreateAsync((o, w) =>
            {
                o.Version = new VersionInfo
                {
                    Version = 2,
                    Files =
                    [
                        new VersionFile { File = "Android/designdatas", Action = "A", Version = 2 },
                        new VersionFile { File = "Android/audio_music", Action = "D", Version = 2 },
                    ],
                };
                var android = Path.Combine(w.UpdateFolder, "Android");
                switch (target)
                {
                    case 0:
                        File.WriteAllText(Path.Combine(android, HotUpdate.FileSizeName),
                            FuzzMutator.Mutate(SizeList(w.UpdateFolder), random));
                        break;
                    case 1:
                        using (var key = w.SigningKey())
                        {
                            var list = DigestList.FromFolder(w.UpdateFolder, "Android", 2, ["Android/audio_music"]);
                            File.WriteAllText(Path.Combine(android, DigestList.FileName), FuzzMutator.Mutate(list.Sign(key), random));
                        }

                        break;
                    case 2:
                        var bundle = Path.Combine(android, "designdatas");
                        File.WriteAllBytes(bundle, FuzzMutator.Mutate(File.ReadAllBytes(bundle), random));
                        break;
                    default:
                        o.Version.Files.Add(new VersionFile
                        {
                            File = FuzzMutator.Mutate("Android/designdatas", random),
                            Action = random.Next(2) == 0 ? "D" : "A",
                            Version = 2,
                        });
                        break;
                }
            });
            world.StandIn("S3");
            world.Unpacked("1");

            var (reached, s2) = world.RunS2();

            Assert.True(reached || s2.stopped, "attempt " + attempt + " neither went on nor stopped");
            Assert.False(Directory.Exists(Path.Combine(world.Persistent, UpdateStage.FolderName)));
            var installed = world.SavedVersion();
            Assert.Equal(installed == "2" ? world.InUpdate("designdatas") : world.Shipped("designdatas"), world.InPersistent("designdatas"));
            Assert.Equal(installed != "2", File.Exists(Path.Combine(world.Persistent, "audio_music")));
        }
    }
}
