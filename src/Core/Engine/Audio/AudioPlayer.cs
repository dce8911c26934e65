using Platform;

namespace Engine;

/// <summary>
/// Where <see cref="AudioPlayer"/> gets its clips. The asset service by default; tests and
/// tools plug in their own through <see cref="AudioPlayer.clipProvider"/>.
/// </summary>
public interface IAudioClipProvider
{
    /// <summary>A clip by its full asset path (battle sounds).</summary>
    AudioClip? loadClip(string path);

    /// <summary>An interface sound by name.</summary>
    AudioClip? loadSoundClip(string name);

    /// <summary>A music clip by name.</summary>
    AudioClip? loadMusicClip(string name);
}

/// <summary>
/// The game's sound effects and music, all through one shared source on the scene's active
/// listener. Effects are one-shots with a 0.1 s repeat guard per clip; music is the source's
/// looping clip. Used only through its static members.
/// </summary>
public class AudioPlayer : MonoBehaviour
{
    private const float RepeatGuardSeconds = 0.1f;
    private const float AudibleGain = 0.01f;
    private const int SharedPriority = 50;

    // The listener, the shared source, the repeat guard and the switches are the world's: a
    // fresh world starts from none and the start volumes (the scripts set them in their world).
    private static readonly PerWorld<PlayerState> State = new();

    private static AudioListener? mListener
    {
        get => State.Value.Listener;
        set => State.Value.Listener = value;
    }

    public static float soundVolume
    {
        get => State.Value.SoundVolume;
        set => State.Value.SoundVolume = value;
    }

    public static float musicVolume
    {
        get => State.Value.MusicVolume;
        set => State.Value.MusicVolume = value;
    }

    private static float mLastTimestamp
    {
        get => State.Value.LastTimestamp;
        set => State.Value.LastTimestamp = value;
    }

    private static AudioClip? mLastClip
    {
        get => State.Value.LastClip;
        set => State.Value.LastClip = value;
    }

    private static bool isAudioMute
    {
        get => State.Value.IsAudioMute;
        set => State.Value.IsAudioMute = value;
    }

    private static AudioSource? source
    {
        get => State.Value.Source;
        set => State.Value.Source = value;
    }

    /// <summary>The clip source; the asset service unless replaced.</summary>
    public static IAudioClipProvider clipProvider
    {
        get => State.Value.ClipProvider;
        set => State.Value.ClipProvider = value;
    }

    public static AudioSource? PlayBattleSound(string? clipName)
    {
        if (string.IsNullOrEmpty(clipName))
        {
            return null;
        }

        return PlaySound(clipProvider.loadClip("Audio/Sound/" + clipName + ".mp3"), soundVolume, 1f);
    }

    public static AudioSource? PlaySound(string? clipName)
    {
        if (string.IsNullOrEmpty(clipName))
        {
            return null;
        }

        return PlaySound(clipProvider.loadSoundClip(clipName), soundVolume, 1f);
    }

    public static AudioSource? PlaySound(AudioClip? clip) => PlaySound(clip, 1f, 1f);

    public static AudioSource? PlaySound(AudioClip? clip, float volume) => PlaySound(clip, volume, 1f);

    /// <summary>
    /// A one-shot on the shared source at <see cref="soundVolume"/> × <paramref name="volume"/>.
    /// The same clip again within 0.1 s of real time is dropped; every request, also one refused
    /// for a missing clip or a gain of 0.01 or less, re-arms that guard.
    /// </summary>
    public static AudioSource? PlaySound(AudioClip? clip, float volume, float pitch)
    {
        var t = Time.RealtimeSinceStartup;
        if (SameClip(clip, mLastClip) && t < mLastTimestamp + RepeatGuardSeconds)
        {
            return null;
        }

        mLastClip = clip;
        mLastTimestamp = t;
        var gain = soundVolume * volume;
        if (!(gain > AudibleGain) || Absent(clip))
        {
            return null;
        }

        var shared = GetSource();
        if (shared is null)
        {
            return null;
        }

        shared.priority = SharedPriority;
        shared.pitch = pitch;
        shared.PlayOneShot(clip, gain);
        return shared;
    }

    public static AudioSource? PlayVoice(AudioClip? clip) => PlaySound(clip);

    public static AudioSource? PlayMusic(string? clipName)
    {
        if (string.IsNullOrEmpty(clipName))
        {
            return null;
        }

        return PlayMusic(clipProvider.loadMusicClip(clipName), musicVolume, 1f);
    }

    public static AudioSource? PlayMusic(AudioClip? clip) => PlayMusic(clip, 1f, 1f);

    /// <summary>
    /// Loops <paramref name="clip"/> on the shared source in place of the music playing. The gain
    /// test uses <see cref="soundVolume"/> × <paramref name="volume"/>; the source's own volume
    /// is left as it is. The source takes the mute switch.
    /// </summary>
    public static AudioSource? PlayMusic(AudioClip? clip, float volume, float pitch)
    {
        var gain = soundVolume * volume;
        if (!(gain > AudibleGain) || Absent(clip))
        {
            return null;
        }

        source = GetSource();
        if (source is null)
        {
            return null;
        }

        source.priority = SharedPriority;
        source.pitch = pitch;
        source.loop = true;
        source.mute = isAudioMute;
        source.clip = clip;
        source.Play();
        return source;
    }

    public static void SetAudioMute(bool mute)
    {
        isAudioMute = mute;
        source = GetSource();
        if (source is not null)
        {
            source.mute = isAudioMute;
        }
    }

    public static void SetSoundVolume(float volume) => soundVolume = volume;

    public static void SetMusicVolume(float volume) => musicVolume = volume;

    public static AudioListener? GetListener()
    {
        FindListener();
        return mListener;
    }

    /// <summary>The shared source on the active listener's object, added when missing; none without an active listener.</summary>
    public static AudioSource? GetSource()
    {
        FindListener();
        if (!IsActive(mListener))
        {
            return null;
        }

        var go = mListener!.GameObject;
        return go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
    }

    /// <summary>Forgets the current world's listener, source, guard and switches (tests).</summary>
    internal static void ResetState()
    {
        mListener = null;
        soundVolume = 1f;
        musicVolume = 1f;
        mLastTimestamp = 0f;
        mLastClip = null;
        isAudioMute = false;
        source = null;
        clipProvider = AssetServiceClips.Shared;
    }

    private static void FindListener()
    {
        if (IsActive(mListener))
        {
            return;
        }

        var found = FindObjectsOfType<AudioListener>().FirstOrDefault(IsActive);
        if (found is not null)
        {
            mListener = found;
            return;
        }

        var camera = Camera.Main ?? FindObjectOfType<Camera>();
        if (camera is null)
        {
            return;
        }

        mListener = camera.GameObject.AddComponent<AudioListener>();
    }

    private static bool IsActive(AudioListener? listener) => listener != null && listener.IsActiveAndEnabled;

    // A destroyed clip (its bundle unloaded) counts as absent in every clip test.
    private static bool Absent(AudioClip? clip) => !EngineObject.IsAlive(clip);

    private static bool SameClip(AudioClip? a, AudioClip? b) => Absent(a) ? Absent(b) : ReferenceEquals(a, b);

    /// <summary>Clips from the asset service; none while there is no service.</summary>
    private sealed class AssetServiceClips : IAudioClipProvider
    {
        public static readonly AssetServiceClips Shared = new();

        public AudioClip? loadClip(string path) => AssetLoader.Instance?.loadAsset(path, typeof(AudioClip)) as AudioClip;

        public AudioClip? loadSoundClip(string name) => AssetLoader.Instance?.loadSoundClip(name);

        public AudioClip? loadMusicClip(string name) => AssetLoader.Instance?.loadMusicClip(name);
    }

    private sealed class PlayerState
    {
        internal AudioListener? Listener;
        internal float SoundVolume = 1f;
        internal float MusicVolume = 1f;
        internal float LastTimestamp;
        internal AudioClip? LastClip;
        internal bool IsAudioMute;
        internal AudioSource? Source;
        internal IAudioClipProvider ClipProvider = AssetServiceClips.Shared;
    }
}
