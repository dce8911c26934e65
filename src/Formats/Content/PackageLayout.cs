namespace Engine;

/// <summary>
/// The package folders. The shipped package lies below the streaming assets in "Pkgs/" +
/// <see cref="Cons.platform"/> + "/": one file per bundle (named by the bundle, no extension),
/// "AssetsConfig.xml", "GameConfig.xml", "FileSize.txt" and the script bundle "wesk_lua". The
/// persistent folder holds the same files flat, plus "UserConfig.xml".
/// </summary>
public static class PackageLayout
{
    public const string PKGS = "Pkgs/";

    public const string FILE_SIZE = "FileSize.txt";

    public const string GAME_CONFIG = "GameConfig.xml";

    public const string USER_CONFIG = "UserConfig.xml";

    public const string WESK_LUA = "wesk_lua";
}
