/// <summary>
/// Process-wide switches, readable and writable by scripts and read at the point of use (never
/// cached). This file holds the switches content loading needs; the configuration code adds the rest.
/// </summary>
public static partial class Cons
{
    /// <summary>Bundle files of the package are stored scrambled and unscrambled in memory when opened.</summary>
    public static bool isENC = false;

    /// <summary>The platform's package folder name: "Pkgs/" + platform.</summary>
    public static string platform = "Android";
}
