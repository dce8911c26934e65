namespace Platform;

/// <summary>The kind of build the app runs as; path rules and a few services differ by it.</summary>
public enum RuntimePlatform
{
    /// <summary>Our desktop build on Linux (the usual host here).</summary>
    LinuxPlayer,
    LinuxEditor,
    OSXEditor,
    OSXPlayer,
    WindowsPlayer,
    WindowsEditor,
    IPhonePlayer,
    Android,
    /// <summary>A build with no local file access (file URLs do not apply).</summary>
    WebPlayer,
}
