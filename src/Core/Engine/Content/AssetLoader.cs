using Platform;

namespace Engine;

/// <summary>
/// The single asset service. Only the surface other code calls is here so far; the bundle
/// tables, closures and caches arrive with the service itself.
/// </summary>
public class AssetLoader : MonoBehaviour
{
    public static AssetLoader? instance;

    public static AssetLoader? Instance => instance;

    protected override void Awake() => instance = this;

    /// <summary>The cached load of an asset by name and engine type; none when it cannot be satisfied.</summary>
    public EngineObject? loadAsset(string name, Type assetType) => null;

    /// <summary>The load of a template by name.</summary>
    public EngineObject? loadAsset(string name) => loadAsset(name, typeof(GameObject));

    public AudioClip? loadSoundClip(string name) => loadAsset("Audio/Outsound/" + name + ".mp3", typeof(AudioClip)) as AudioClip;

    public AudioClip? loadMusicClip(string name) => loadAsset("Audio/Music/" + name + ".mp3", typeof(AudioClip)) as AudioClip;
}
