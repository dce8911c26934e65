namespace Engine;

/// <summary>Where a configuration file or the manifest is read from.</summary>
public enum LoadType
{
    /// <summary>The shipped package folder "Pkgs/" + platform inside the streaming assets.</summary>
    STREAMING = 0,

    /// <summary>The persistent (writable) folder.</summary>
    TEMP = 1,
}
