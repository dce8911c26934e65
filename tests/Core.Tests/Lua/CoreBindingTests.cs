/*
 * Checks the class bindings from the script's side: a chunk imports a class by name, uses its
 * table, and the test compares the Lua results, the error text or the C# statics behind them. The
 * later tests follow asset callbacks from Lua into AssetLoader and back, which takes a host and a
 * loader component, and for a real load also stepped frames. Lua globals such as seen and got
 * carry what a callback received back to the asserts. The loader and controller singletons are
 * static, so Dispose clears them before it closes the state.
 */
using Core.Tests.Content;
using Engine;
using Platform;
using Platform.Lua;

namespace Core.Tests.Lua;

public sealed class CoreBindingTests : IDisposable
{
    private readonly LuaState L = States.New();

    public void Dispose()
    {
        LuaController.instance = null;
        AssetLoader.instance = null;
        L.Dispose();
    }

    /// <summary>
    /// A key is the script name with dots turned into underscores and "Wrap" added, so
    /// Engine.AssetLoader is found under Engine_AssetLoaderWrap.
    /// </summary>
    public static TheoryData<string> PublishedKeys => new()
    {
        "ConsWrap", "LuaConfigInfoWrap", "Engine_AssetLoaderWrap", "AudioPlayerWrap", "Dabuger_DabugWrap", "DelegateFactoryWrap",
        "ObjectWrap", "GameObjectWrap", "TransformWrap", "ComponentWrap", "BehaviourWrap", "MonoBehaviourWrap", "CameraWrap",
        "TextAssetWrap", "MaterialWrap", "Texture2DWrap", "AudioClipWrap", "AudioSourceWrap", "AssetBundleWrap",
        "AsyncOperationWrap", "TimeWrap", "ApplicationWrap", "ScreenWrap", "PlayerPrefsWrap", "RuntimePlatformWrap",
        "Vector3Wrap", "QuaternionWrap", "ColorWrap", "System_ObjectWrap", "System_TypeWrap", "System_StringWrap",
    };

    [Theory]
    [MemberData(nameof(PublishedKeys))]
    public void EveryBindingImportsUnderItsKey(string key)
    {
        // An unknown key fails with the key in the message rather than with a null reference on
        // the next line.
        var binding = LuaBinder.Find(key) ?? throw new Xunit.Sdk.XunitException("no binding " + key);
        L.DoString("import('" + binding.LuaName + "')");
        Assert.True(L.IsRegistered(key));
        // The name is evaluated as a Lua expression, so for a dotted name such as
        // Engine.AssetLoader the outer table must exist as well.
        Assert.Equal("table", L.DoString("return type(" + binding.LuaName + ")")[0]);
    }

    [Fact]
    public void ConsFieldsReadAndWriteThrough()
    {
        // SCREEN_W is a static of the game, so the test saves it and puts it back even when an
        // assert fails.
        var saved = Cons.SCREEN_W;
        try
        {
            // The field holds an integer: 1080.9 is cut to 1080, not rounded up to 1081.
            L.DoString("import('Cons') Cons.SCREEN_W = 1080.9");
            Assert.Equal(1080, Cons.SCREEN_W);
            Assert.Equal(new object?[] { "Android", "Loading..." }, L.DoString("return Cons.platform, Cons.SYSTEM_COMMON_TEXT_01"));
        }
        finally
        {
            Cons.SCREEN_W = saved;
        }
    }

    /// <summary>
    /// Each row gives the class to import, a chunk that breaks a binding rule, and a part of the
    /// error it must raise. The overload texts count the arguments passed: PlaySound('a', 1)
    /// reports '2' and PlayMusic() reports '0'. Calling the class table directly gives the same
    /// constructor error as calling New.
    /// </summary>
    [Theory]
    [InlineData("Cons", "Cons.nope = 1", "field or property nope does not exist")]
    [InlineData("Cons", "local x = Cons.nope", "unknown member name nope")]
    [InlineData("Engine.AssetLoader", "Engine.AssetLoader.Instance = nil", "field or property Instance is read-only")]
    [InlineData("AudioPlayer", "AudioPlayer.soundVolume = 'loud'", "number expected")]
    [InlineData("Cons", "Cons.New(1)", "invalid arguments to method: Cons.New")]
    [InlineData("LuaConfigInfo", "LuaConfigInfo.New(nil)", "invalid arguments to method: LuaConfigInfo.New")]
    [InlineData("Engine.AssetLoader", "Engine.AssetLoader.New()", "Engine.AssetLoader class does not have a constructor function")]
    [InlineData("AudioPlayer", "AudioPlayer()", "AudioPlayer class does not have a constructor function")]
    [InlineData("Dabuger.Dabug", "Dabuger.Dabug.New()", "Dabuger.Dabug class does not have a constructor function")]
    [InlineData("AudioPlayer", "AudioPlayer.PlaySound('a', 1)", "no overload for method 'AudioPlayer.PlaySound' takes '2' arguments")]
    [InlineData("AudioPlayer", "AudioPlayer.PlayMusic()", "no overload for method 'AudioPlayer.PlayMusic' takes '0' arguments")]
    public void BindingRulesRaiseTheirTexts(string import, string chunk, string text)
    {
        L.DoString("import('" + import + "')");
        Assert.Contains(text, L.Error(chunk), StringComparison.Ordinal);
    }

    [Fact]
    public void PlainClassesConstructWithNoArguments()
    {
        L.DoString("import('Cons') import('LuaConfigInfo')");
        // Both ways to construct are covered: New on the class table, and a call of the table
        // itself.
        Assert.IsType<Cons>(L.DoString("return Cons.New()")[0]);
        Assert.IsType<LuaConfigInfo>(L.DoString("return LuaConfigInfo()")[0]);
        Assert.Equal(new object?[] { (double)LuaConfigInfo.loginType }, L.DoString("return LuaConfigInfo.getLoginType()"));
    }

    [Fact]
    public void ComponentMembersAppearOnceTheComponentBindingIsImported()
    {
        // The host comes first, because the GameObject on the next line needs a world to live in.
        _ = new HeadlessHost();
        var loader = new GameObject("DontDestroy").AddComponent<AssetLoader>();
        try
        {
            L.DoString("import('Engine.AssetLoader') loader = Engine.AssetLoader.Instance");
            Assert.Same(loader, L["loader"]);
            // The loader inherits GameObject from Component, but an inherited member is unknown to
            // Lua until the binding of the class that declares it has been imported. The same read
            // succeeds after the import below.
            Assert.Contains("unknown member name GameObject", L.Error("local g = loader.GameObject"), StringComparison.Ordinal);
            L.DoString("import('Component') import('Object')");
            Assert.Equal(new object?[] { "DontDestroy", true }, L.DoString("return loader.GameObject.Name, loader == Engine.AssetLoader.Instance"));
        }
        finally
        {
            AssetLoader.instance = null;
        }
    }

    [Fact]
    public void OpenAssetCallBackForLuaOfAnUnknownAssetCallsAtOnceWithNil()
    {
        using var fixture = new LoaderFixture();
        fixture.Root.AddComponent<LuaController>();
        // No frame is stepped after this chunk, so seen is only set if the callback runs inside
        // the call itself. The count n must be 2: the missing asset arrives as an explicit nil
        // argument after the table, not as a shorter argument list.
        L.DoString("""
            import('Engine.AssetLoader')
            me = {}
            Engine.AssetLoader.Instance:OpenAssetCallBackForLua('B/nothing.prefab', me, function(...)
              local t, a = ...
              seen = { same = t == me, isnil = a == nil, n = select('#', ...) }
            end)
            """);
        Assert.Equal(new object?[] { true, true, 2.0 }, L.DoString("return seen.same, seen.isnil, seen.n"));
    }

    [Fact]
    public void OpenAssetCallBackForLuaHandsTheLoadedTemplate()
    {
        using var fixture = new LoaderFixture();
        fixture.Root.AddComponent<LuaController>();
        L.DoString("""
            import('Engine.AssetLoader') import('Object')
            Engine.AssetLoader.Instance:OpenAssetCallBackForLua('B/a', {}, function(t, a) seen = a.Name end)
            """);
        // The load completes over later frames, so the loop steps the host until the callback sets
        // seen. The 30 second limit turns a callback that never comes into a failed assert instead
        // of a hang.
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        while (L["seen"] is null && DateTime.UtcNow < giveUp)
        {
            fixture.Host.Step();
            Thread.Sleep(1);
        }

        Assert.Equal("A", L["seen"]);
    }

    [Fact]
    public void OpenAssetCallbackTakesABareFunctionAsItsCallback()
    {
        // The converter wraps the Lua function in a C# delegate, which is read back from the
        // global cb and invoked below. A null argument must reach the function as nil, so got[1]
        // is true.
        L.DoString("""
            import('DelegateFactory')
            cb = DelegateFactory.Engine_AssetLoader_OACallback(function(o) got = { o == nil } end)
            """);
        var cb = Assert.IsType<AssetLoader.OACallback>(L["cb"]);
        _ = new HeadlessHost();
        new GameObject("DontDestroy").AddComponent<AssetLoader>();
        // Passes a bare function where the method takes an OACallback. Only the type of the
        // returned routine is checked; the test does not run it.
        L.DoString("import('Engine.AssetLoader') routine = Engine.AssetLoader.Instance:OpenAssetCallback('B/x', function(o) end)");
        Assert.IsAssignableFrom<System.Collections.IEnumerator>(L["routine"]);
        cb(null);
        Assert.Equal(new object?[] { true }, L.DoString("return got[1]"));
        // Membership in this set is what lets a bound parameter of this delegate type accept a
        // plain Lua function.
        Assert.Contains(typeof(AssetLoader.OACallback), DelegateFactory.FunctionArguments);
        Assert.NotNull(DelegateFactory.CreateDelegate(typeof(AssetLoader.OACallback), (LuaFunction)L.DoString("return function() end")[0]!));
    }
}
