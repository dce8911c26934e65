/// <summary>
/// Command numbers of the portal and game servers. The link itself only uses
/// <see cref="COMMAND_FIRST_CONNECTION"/> (it keys the game server's cipher with the
/// first-connection key); the scripts send the others with numbers of their own.
/// The heartbeat (3001) has no constant: the tick writes it.
/// </summary>
public static class Command
{
    /// <summary>Version check to the portal; to the game server, the request keyed with the first-connection key.</summary>
    public const int COMMAND_FIRST_CONNECTION = 1001;

    /// <summary>Account registration.</summary>
    public const int COMMAND_REGISTER_FOR_USER = 1011;

    /// <summary>User login to the portal.</summary>
    public const int C_LOGIN_TO_PORTALSERVER_USER = 1022;

    /// <summary>Server list.</summary>
    public const int C_SERVERLIST_USER = 1031;
}
