namespace Platform;

/// <summary>
/// What actually makes sound. Sources talk to it through voices: one started clip each, named by
/// the id <see cref="Start"/> returns (ids are the backend's own; unknown ids are ignored). The
/// engine side keeps its own playback clock, so a backend that cannot report whether a voice
/// still plays, or where it is, answers none and the clip length decides.
/// All calls come from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>For log lines.</summary>
    string Name { get; }

    /// <summary>Decodes formats the engine does not decode itself (OGG, MP3); none when it cannot.</summary>
    AudioData? Decode(AudioClip clip);

    /// <summary>Starts <paramref name="clip"/> and returns its voice id. Looping clips are streamed, others played whole.</summary>
    int Start(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    /// <summary>Moves a voice to <paramref name="seconds"/>; false when this backend cannot seek that voice.</summary>
    bool Seek(int voice, float seconds);

    /// <summary>Whether a running (not paused) voice is still sounding; none when the backend cannot tell.</summary>
    bool? IsPlaying(int voice);

    /// <summary>Seconds into the clip; none when the backend cannot tell.</summary>
    float? GetTime(int voice);

    /// <summary>The listener's volume over everything.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Pauses or resumes every voice at once (the listener's pause).</summary>
    void SetPaused(bool paused);

    /// <summary>Once per frame: feeds streams and drops finished voices.</summary>
    void Update();

    /// <summary>The clip is gone: stop its voices and free what was loaded for it.</summary>
    void ReleaseClip(AudioClip clip);
}

/// <summary>Plays nothing; voices last as long as their clips say. The default, and what a machine without a sound device gets.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private int nextVoice;

    public string Name => "silent";

    public AudioData? Decode(AudioClip clip) => null;

    public int Start(AudioClip clip, float volume, float pitch, bool loop) => ++nextVoice;

    public void Stop(int voice)
    {
    }

    public void Pause(int voice)
    {
    }

    public void Resume(int voice)
    {
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public bool Seek(int voice, float seconds) => false;

    public bool? IsPlaying(int voice) => null;

    public float? GetTime(int voice) => null;

    public void SetMasterVolume(float volume)
    {
    }

    public void SetPaused(bool paused)
    {
    }

    public void Update()
    {
    }

    public void ReleaseClip(AudioClip clip)
    {
    }
}

public enum AudioOp
{
    Play,
    Stop,
    Pause,
    Resume,
    Volume,
    Pitch,
    Seek,
    MasterVolume,
    PauseAll,
    ResumeAll,
    Release,
}

/// <summary>One call a <see cref="RecordingAudioBackend"/> saw. <see cref="Value"/> is the volume, pitch or seconds the call carried.</summary>
public sealed record AudioCall(AudioOp Op, string Clip, float Value = 0f, float Pitch = 1f, bool Loop = false, int Voice = 0);

/// <summary>
/// A silent backend that writes down every call with the clip's name, for tests. Voices end by
/// the clip length like the silent backend's.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioCall> calls = [];
    private readonly Dictionary<int, string> clipOfVoice = [];
    private int nextVoice;

    public string Name => "recording";

    public IReadOnlyList<AudioCall> Calls => calls;

    /// <summary>The calls of one kind, in order.</summary>
    public IEnumerable<AudioCall> Of(AudioOp op) => calls.Where(c => c.Op == op);

    public void Clear() => calls.Clear();

    /// <summary>What <see cref="IsPlaying"/> answers; none (the default) leaves it to the clip length.</summary>
    public bool? ReportPlaying { get; set; }

    public AudioData? Decode(AudioClip clip) => null;

    public int Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        var voice = ++nextVoice;
        clipOfVoice[voice] = clip.Name;
        calls.Add(new AudioCall(AudioOp.Play, clip.Name, volume, pitch, loop, voice));
        return voice;
    }

    public void Stop(int voice)
    {
        Record(AudioOp.Stop, voice);
        clipOfVoice.Remove(voice);
    }

    public void Pause(int voice) => Record(AudioOp.Pause, voice);

    public void Resume(int voice) => Record(AudioOp.Resume, voice);

    public void SetVolume(int voice, float volume) => Record(AudioOp.Volume, voice, volume);

    public void SetPitch(int voice, float pitch) => Record(AudioOp.Pitch, voice, pitch);

    public bool Seek(int voice, float seconds)
    {
        Record(AudioOp.Seek, voice, seconds);
        return false;
    }

    public bool? IsPlaying(int voice) => ReportPlaying;

    public float? GetTime(int voice) => null;

    public void SetMasterVolume(float volume) => calls.Add(new AudioCall(AudioOp.MasterVolume, string.Empty, volume));

    public void SetPaused(bool paused) => calls.Add(new AudioCall(paused ? AudioOp.PauseAll : AudioOp.ResumeAll, string.Empty));

    public void Update()
    {
    }

    public void ReleaseClip(AudioClip clip) => calls.Add(new AudioCall(AudioOp.Release, clip.Name));

    private void Record(AudioOp op, int voice, float value = 0f)
    {
        if (clipOfVoice.TryGetValue(voice, out var clip))
        {
            calls.Add(new AudioCall(op, clip, value, Voice: voice));
        }
    }
}
