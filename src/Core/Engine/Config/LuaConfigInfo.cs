using System.Globalization;
using Configs;
using Dabuger;
using Platform;

/// <summary>
/// The channel, sign-in type and channel type copied out of the loaded package configuration
/// for scripts and the sign-in code. Used through its static members only. The values are the
/// world's and a fresh world starts without them: they come from the configuration that world's
/// start-up loaded.
/// </summary>
public class LuaConfigInfo
{
    private static readonly PerWorld<Values> Current = new();

    public static string? channel
    {
        get => Current.Value.Channel;
        set => Current.Value.Channel = value;
    }

    /// <summary>1 Google Play Games sign-in, 2 Facebook sign-in; 0 none.</summary>
    public static int loginType
    {
        get => Current.Value.LoginType;
        set => Current.Value.LoginType = value;
    }

    public static string? channelType
    {
        get => Current.Value.ChannelType;
        set => Current.Value.ChannelType = value;
    }

    public static void setLuaConfig(GameConfig? gcon)
    {
        setChannel(gcon);
        setLoginType(gcon);
        setChannelType(gcon);
    }

    public static void setChannel(GameConfig? gcon)
    {
        if (gcon is not null)
        {
            channel = gcon.channelInfo?.channel;
        }
        else
        {
            channel = "";
            Dabug.LogError("url config error!");
        }

        Dabug.Log("channel ~~~~~~~~  " + channel);
    }

    /// <summary>
    /// Takes the sign-in type as a decimal number. No configuration, or a type that is absent or
    /// not a 32-bit number, gives 0 with the error line "loginType error! 0".
    /// </summary>
    public static void setLoginType(GameConfig? gcon)
    {
        if (gcon?.loginTypeInfo?.loginType is { } text &&
            int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            loginType = parsed;
        }
        else
        {
            loginType = 0;
            Dabug.LogError("loginType error! " + loginType.ToString(CultureInfo.InvariantCulture));
        }

        Dabug.Log("loginType  ~~~~~~~~  " + loginType.ToString(CultureInfo.InvariantCulture));
    }

    public static void setChannelType(GameConfig? gcon)
    {
        if (gcon is not null)
        {
            channelType = gcon.channelTypeInfo?.channelType;
        }
        else
        {
            channelType = "";
            Dabug.LogError("channelType error! " + channelType);
        }

        Dabug.Log("channelType  ~~~~~~~~  " + channelType);
    }

    public static string? getChannel() => channel;

    public static int getLoginType() => loginType;

    public static string? getChannelType() => channelType;

    private sealed class Values
    {
        internal string? Channel;
        internal int LoginType;
        internal string? ChannelType;
    }
}
