/*
 * Checks that misuse, whether by C# code or by a script, ends in an exception or a Lua error while
 * the process carries on. Each test builds its own LuaTestState, provokes one kind of misuse, and
 * asserts on the error that comes back. Where the state itself could have been damaged, the same
 * state is then used again to show that it still runs scripts.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>What a script or a careless caller once did to end the process; each now ends in a clear error.</summary>
public class HostSafetyTests
{
    public static TheoryData<string, Action<LuaState>> MisuseFromCSharp => new()
    {
        { "null key on a table", L => { using var t = L.NewTable(); t[(string)null!] = 1; } },
        { "NaN key on a table", L => { using var t = L.NewTable(); t[double.NaN] = 1; } },
        { "null global name", L => L[null!] = 1 },
    };

    [Theory]
    [MemberData(nameof(MisuseFromCSharp))]
    public void MisuseFromCSharpThrowsAClearException(string what, Action<LuaState> misuse)
    {
        using var t = new LuaTestState();
        Assert.IsAssignableFrom<ArgumentException>(Record.Exception(() => misuse(t.L)));
        // A refused write must not leave the table or key behind on the Lua stack; the evaluation
        // after it shows the state still works.
        Assert.Equal(0, t.L.Top);
        Assert.Equal(2.0, t.Value("1 + 1"));
        Assert.NotNull(what);
    }

    [Fact]
    public void DisposingTheStateFromItsOwnCallbackIsRefused()
    {
        using var t = new LuaTestState();
        t.L.RegisterFunction("closeMe", s =>
        {
            s.Dispose();
            return 0;
        });
        // Dispose throws inside the callback, the exception crosses into Lua as an error, and the
        // pcall in Error hands back its text, which carries the exception's type name.
        var e = t.Error("closeMe()");
        Assert.Contains("InvalidOperationException", e, StringComparison.Ordinal);
        Assert.Contains("cannot be closed while it is running a call", e, StringComparison.Ordinal);
        Assert.False(t.L.IsClosed);
        Assert.Equal("x", t.Value("Test.Widget.Echo('x')"));
    }

    [Fact]
    public void RequireNeverReadsModulesFromDisk()
    {
        var folder = Directory.CreateTempSubdirectory("lua-disk-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "diskmod.lua"), "ranFromDisk = true return 'disk'");
            using var t = new LuaTestState();
            t.L.Loader = name => name == "packaged" ? "return 'package'"u8.ToArray() : null;
            t.L["folder"] = folder;
            // Both paths point at the folder that really holds diskmod.lua, so a file searcher, if
            // one were left, would find it and set ranFromDisk.
            var r = t.Run("""
                package.path = folder .. '/?.lua;./?.lua'
                package.cpath = folder .. '/?.so;./?.so'
                local ok, e = pcall(require, 'diskmod')
                return ok, e, ranFromDisk, #package.loaders, package.loadlib, require('packaged')
                """);
            Assert.Equal(false, r[0]);
            Assert.Contains("no file 'diskmod' in the script loader", (string)r[1]!, StringComparison.Ordinal);
            Assert.DoesNotContain(folder, (string)r[1]!, StringComparison.Ordinal);
            Assert.Null(r[2]);
            // Stock Lua 5.1 has four entries here, two of which search for files.
            Assert.Equal(2.0, r[3]);
            Assert.Null(r[4]);
            Assert.Equal("package", r[5]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
