/*
 * Tests how LuaConfigInfo copies channel, login type and channel type out of a GameConfig into
 * static fields, and what it logs on the way. setLuaConfig handles all three, and setChannel and
 * setLoginType each handle one. The fields are static, so the constructor sets them to known
 * values before each case and Dispose resets the core state afterwards.
 */
using Configs;
using Dabuger;
using Platform;

namespace Core.Tests.Config;

public sealed class LuaConfigInfoTests : IDisposable
{

    /// <summary>
    /// xUnit makes a new instance for each case, including each Theory row. Ensure comes first so
    /// that the assignments land in the test's own world, and logging is switched on because the
    /// tests compare log lines.
    /// </summary>
    public LuaConfigInfoTests()
    {
        OwnWorld.Ensure();
        Dabug.isEnable = true;
        LuaConfigInfo.channel = null;
        LuaConfigInfo.loginType = 0;
        LuaConfigInfo.channelType = null;
    }

    public void Dispose()
    {
        Engine.CoreState.Reset();
    }

    /// <summary>
    /// Builds the record in memory without any file. A null argument stands for an attribute absent
    /// from the XML.
    /// </summary>
    private static GameConfig Config(string? channel, string? loginType, string? channelType)
    {
        var config = new GameConfig();
        config.channelInfo.channel = channel;
        config.loginTypeInfo.loginType = loginType;
        config.channelTypeInfo.channelType = channelType;
        return config;
    }

    [Fact]
    public void CopiesTheThreeValuesAndLogsThem()
    {
        using var capture = new LogCapture();
        LuaConfigInfo.setLuaConfig(Config("官方", "2", "google"));

        Assert.Equal("官方", LuaConfigInfo.getChannel());
        Assert.Equal(2, LuaConfigInfo.getLoginType());
        Assert.Equal("google", LuaConfigInfo.getChannelType());
        // The order and the spacing are both compared: one space before the tildes for channel,
        // two for the others.
        Assert.Equal(["channel ~~~~~~~~  官方", "loginType  ~~~~~~~~  2", "channelType  ~~~~~~~~  google"], capture.Messages());
        Assert.Empty(capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void NoConfigurationLogsThreeErrorsAndSetsEmptyValues()
    {
        // Starts away from zero, so the 0 expected below proves that a missing configuration
        // overwrites the old value.
        LuaConfigInfo.loginType = 5;
        using var capture = new LogCapture();
        LuaConfigInfo.setLuaConfig(null);

        // Each error comes in addition to the normal Info line, not instead of it. With no
        // configuration the strings become "", unlike a null channel inside a configuration, which
        // stays null.
        Assert.Equal(["url config error!", "loginType error! 0", "channelType error! "], capture.Messages(LogLevel.Error));
        Assert.Equal(["channel ~~~~~~~~  ", "loginType  ~~~~~~~~  0", "channelType  ~~~~~~~~  "], capture.Messages(LogLevel.Info));
        Assert.Equal("", LuaConfigInfo.getChannel());
        Assert.Equal(0, LuaConfigInfo.getLoginType());
        Assert.Equal("", LuaConfigInfo.getChannelType());
    }

    /// <summary>
    /// No row may throw. 99999999999 consists of digits only but exceeds the int range, so it
    /// counts as no number too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("google")]
    [InlineData("1.5")]
    [InlineData("0x1")]
    [InlineData("99999999999")]
    public void LoginTypeThatIsNoNumberBecomesZeroWithAnError(string? text)
    {
        // A failed reading must replace the earlier 7 with 0, not keep it.
        LuaConfigInfo.loginType = 7;
        using var capture = new LogCapture();
        LuaConfigInfo.setLoginType(Config("c", text, "t"));

        Assert.Equal(0, LuaConfigInfo.getLoginType());
        Assert.Equal(["loginType error! 0"], capture.Messages(LogLevel.Error));
        Assert.Equal(["loginType  ~~~~~~~~  0"], capture.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Surrounding spaces and a minus sign are accepted, and int.MaxValue is the largest value that
    /// can be read.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData(" 2 ", 2)]
    [InlineData("-3", -3)]
    [InlineData("2147483647", int.MaxValue)]
    public void LoginTypeIsReadAsADecimalInteger(string text, int expected)
    {
        LuaConfigInfo.setLoginType(Config("c", text, "t"));
        Assert.Equal(expected, LuaConfigInfo.getLoginType());
    }

    [Fact]
    public void AbsentChannelStaysAbsentAndPrintsAsNothing()
    {
        using var capture = new LogCapture();
        LuaConfigInfo.setChannel(Config(null, "1", null));
        Assert.Null(LuaConfigInfo.getChannel());
        // The full list has one entry, so an absent channel raises no error when a configuration
        // was given.
        Assert.Equal(["channel ~~~~~~~~  "], capture.Messages());
    }

    [Fact]
    public void FieldsAreWritableByScripts()
    {
        LuaConfigInfo.channel = "x";
        LuaConfigInfo.loginType = 1;
        LuaConfigInfo.channelType = "y";
        Assert.Equal(("x", 1, "y"), (LuaConfigInfo.getChannel(), LuaConfigInfo.getLoginType(), LuaConfigInfo.getChannelType()));
    }
}
