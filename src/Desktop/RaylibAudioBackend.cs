/*
 * Turns the engine's play, pause, seek and volume calls into raylib calls. Start makes or reuses
 * the clip's entry in the clips table, builds a voice from it and returns an id; the other voice
 * calls look that id up, and an id no longer held is ignored or answered with false or null.
 * Update has to run regularly, because it refills the looping streams and unloads voices that have
 * ended. A voice uses memory owned by its clip's entry, so voices are unloaded before that entry,
 * and the device is closed last. Two pauses are kept apart: one per voice, one for all.
 */
using System.Runtime.InteropServices;
using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Sound through raylib. One-shots and other non-looping clips are Sounds (an alias per voice,
/// so the same clip can overlap itself); looping clips are Music streams fed every frame by
/// <see cref="Update"/>. The file type raylib is told comes from the bytes, so WAV content kept
/// under an ".mp3" name still loads. Everything loaded for a clip is freed when the clip is
/// destroyed.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two clip objects with the same content still get separate
    /// native data and are released separately.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipData> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = [];
    private int nextVoice;
    private bool allPaused;
    private bool disposed;

    /// <summary>
    /// Private so that an instance comes only from Open, after the device has reported ready.
    /// </summary>
    private RaylibAudioBackend()
    {
    }

    public string Name => "raylib";

    /// <summary>
    /// Opens the default sound device. Without one (no sound card, no sound server) this logs one
    /// warning and returns the silent backend, and the game runs on without sound.
    /// </summary>
    public static IAudioBackend Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            EngineLog.Warning("Audio device is not ready; the game runs without sound.");
            return new SilentAudioBackend();
        }

        return new RaylibAudioBackend();
    }

    /// <summary>
    /// Gives the whole clip as interleaved float samples, or null when the format has no raylib
    /// type or the bytes do not decode. It is independent of playback and leaves nothing in the
    /// clips table.
    /// </summary>
    public AudioData? Decode(AudioClip clip)
    {
        var wave = LoadWave(clip);
        if (wave is not { } w)
        {
            return null;
        }

        // Frames times channels: 44100 stereo frames give 88200 floats. A product too large for an
        // int throws instead of wrapping, and the outer finally still frees the wave.
        try
        {
            // The binding calls raylib's frame count SampleCount.
            var count = checked((int)(w.SampleCount * w.Channels));
            var data = Raylib.LoadWaveSamples(w);
            try
            {
                // ToArray copies the samples into managed memory, which must happen before the
                // finally blocks free the native ones.
                return new AudioData(new ReadOnlySpan<float>(data, count).ToArray(), (int)w.Channels, (int)w.SampleRate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(data);
            }
        }
        finally
        {
            Raylib.UnloadWave(w);
        }
    }

    public int Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        // The id is taken before loading, so a clip that cannot be played still returns one. It is
        // never put into voices, so IsPlaying answers false and Stop does nothing. The first id is
        // 1.
        var id = ++nextVoice;
        var data = DataOf(clip);
        Voice? voice = loop ? StartMusic(clip, data, volume, pitch) : StartSound(clip, data, volume, pitch);
        if (voice is not null)
        {
            voices[id] = voice;
            // A voice started during the global pause is held at once. UserPaused stays false, so
            // SetPaused(false) sets it going.
            if (allPaused)
            {
                voice.Pause();
            }
        }

        return id;
    }

    public void Stop(int voice)
    {
        // Removing before unloading means a second Stop with the same id finds nothing, so the
        // native handle is freed once.
        if (voices.Remove(voice, out var v))
        {
            v.Unload();
        }
    }

    public void Pause(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.UserPaused = true;
            v.Pause();
        }
    }

    public void Resume(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.UserPaused = false;
            // During the global pause only the flag is cleared; the voice starts sounding again
            // when SetPaused(false) reaches it.
            if (!allPaused)
            {
                v.Resume();
            }
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.SetVolume(volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.SetPitch(pitch);
        }
    }

    /// <summary>
    /// True only for a looping voice that is still held; sounds have no seek and answer false.
    /// </summary>
    public bool Seek(int voice, float seconds) => voices.TryGetValue(voice, out var v) && v.Seek(seconds);

    // A voice that never started (unloadable clip) or was dropped has ended.
    public bool? IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && v.IsPlaying;

    public float? GetTime(int voice) => voices.TryGetValue(voice, out var v) ? v.Time : null;

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    /// <summary>
    /// Skips voices paused one by one, so they stay paused when the global pause ends. Example:
    /// Pause(3), SetPaused(true), SetPaused(false) leaves voice 3 silent until Resume(3).
    /// </summary>
    public void SetPaused(bool paused)
    {
        allPaused = paused;
        foreach (var v in voices.Values.Where(v => !v.UserPaused))
        {
            if (paused)
            {
                v.Pause();
            }
            else
            {
                v.Resume();
            }
        }
    }

    public void Update()
    {
        List<int>? ended = null;
        foreach (var (id, v) in voices)
        {
            // Raylib reports a paused voice as not playing, so without this skip it would be taken
            // for ended and unloaded, and a later Resume would find nothing.
            if (v.Paused(allPaused))
            {
                continue;
            }

            v.Feed();
            if (!v.IsPlaying)
            {
                (ended ??= []).Add(id);
            }
        }

        // Ended voices are stopped after the walk, since Stop removes entries from the dictionary
        // being enumerated. The list is created only when a voice has ended.
        foreach (var id in ended ?? [])
        {
            Stop(id);
        }
    }

    public void ReleaseClip(AudioClip clip)
    {
        // Voices go first: an alias shares the samples of the clip's Sound, and a stream reads the
        // clip's Encoded bytes. ToArray takes a snapshot because Stop changes the dictionary.
        foreach (var (id, _) in voices.Where(p => ReferenceEquals(p.Value.Clip, clip)).ToArray())
        {
            Stop(id);
        }

        if (clips.Remove(clip, out var data))
        {
            data.Unload();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var v in voices.Values)
        {
            v.Unload();
        }

        voices.Clear();
        foreach (var d in clips.Values)
        {
            d.Unload();
        }

        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Null marks a format this backend does not play; Decode then returns null, and starting such
    /// a clip logs an error and gives no voice.
    /// </summary>
    private static string? FileType(AudioClip clip) => clip.format switch
    {
        AudioFormat.Wav => ".wav",
        AudioFormat.Ogg => ".ogg",
        AudioFormat.Mp3 => ".mp3",
        _ => null,
    };

    private static Wave? LoadWave(AudioClip clip)
    {
        if (FileType(clip) is not { } type)
        {
            return null;
        }

        var bytes = clip.EncodedBytes;
        Wave wave;
        // Both buffers are pinned for the length of the call, and the type gets a closing zero
        // because raylib reads it as a C string.
        fixed (byte* data = bytes)
        fixed (byte* t = System.Text.Encoding.ASCII.GetBytes(type + "\0"))
        {
            wave = Raylib.LoadWaveFromMemory((sbyte*)t, data, bytes.Length);
        }

        return Raylib.IsWaveValid(wave) ? wave : null;
    }

    private ClipData DataOf(AudioClip clip)
    {
        if (!clips.TryGetValue(clip, out var data))
        {
            data = new ClipData();
            clips[clip] = data;
        }

        return data;
    }

    private static Voice? StartSound(AudioClip clip, ClipData data, float volume, float pitch)
    {
        // The sound is loaded at the first non-looping start and reused afterwards. SoundTried
        // also remembers a failure, so a bad clip is decoded and logged once and later starts just
        // return null.
        if (!data.SoundTried)
        {
            data.SoundTried = true;
            if (LoadWave(clip) is { } wave)
            {
                data.Sound = Raylib.LoadSoundFromWave(wave);
                // The sound holds its own copy of the samples, so the decoded wave can be freed
                // here.
                Raylib.UnloadWave(wave);
            }

            if (data.Sound is not { } loaded || !Raylib.IsSoundValid(loaded))
            {
                data.Sound = null;
                EngineLog.Error($"Audio clip \"{clip.Name}\" cannot be loaded as a sound ({clip.format}).", clip);
            }
        }

        if (data.Sound is not { } sound)
        {
            return null;
        }

        // The alias has its own volume, pitch and play position over the shared samples. Volume
        // and pitch are set before playing so the first audible samples already have them.
        var alias = Raylib.LoadSoundAlias(sound);
        var voice = new Voice(clip, alias);
        voice.SetVolume(volume);
        voice.SetPitch(pitch);
        Raylib.PlaySound(alias);
        return voice;
    }

    private static Voice? StartMusic(AudioClip clip, ClipData data, float volume, float pitch)
    {
        if (FileType(clip) is not { } type)
        {
            LogMusicFailure(clip, data);
            return null;
        }

        // A stream reads from its memory for as long as it plays, so the bytes live in native
        // memory that stays put until the clip is released.
        if (data.Encoded == null)
        {
            var bytes = clip.EncodedBytes;
            // Asks for at least one byte even for an empty clip. The copy is made once per clip,
            // and later streams of that clip read the same block.
            data.Encoded = (byte*)NativeMemory.Alloc((nuint)Math.Max(bytes.Length, 1));
            data.EncodedLength = bytes.Length;
            bytes.CopyTo(new Span<byte>(data.Encoded, bytes.Length));
        }

        Music music;
        fixed (byte* t = System.Text.Encoding.ASCII.GetBytes(type + "\0"))
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, data.Encoded, data.EncodedLength);
        }

        if (!Raylib.IsMusicValid(music))
        {
            LogMusicFailure(clip, data);
            return null;
        }

        // Music is a struct and Voice stores a copy, so the flag must be set before the
        // constructor call; UpdateMusicStream reads it from that copy.
        music.Looping = true;
        var voice = new Voice(clip, music);
        voice.SetVolume(volume);
        voice.SetPitch(pitch);
        Raylib.PlayMusicStream(music);
        return voice;
    }

    private static void LogMusicFailure(AudioClip clip, ClipData data)
    {
        // Unlike sounds, a failed stream is tried again at each start; the flag only limits the
        // error to one per clip.
        if (!data.MusicFailed)
        {
            data.MusicFailed = true;
            EngineLog.Error($"Audio clip \"{clip.Name}\" cannot be streamed ({clip.format}).", clip);
        }
    }

    /// <summary>What is loaded for one clip: the sound voices alias, and the bytes streams read.</summary>
    private sealed class ClipData
    {
        public Sound? Sound;
        public bool SoundTried;
        public byte* Encoded;
        public int EncodedLength;
        public bool MusicFailed;

        /// <summary>
        /// Call it only when no voice of the clip is left. Cleared fields make a second call
        /// harmless.
        /// </summary>
        public void Unload()
        {
            if (Sound is { } s)
            {
                Raylib.UnloadSound(s);
                Sound = null;
            }

            if (Encoded != null)
            {
                NativeMemory.Free(Encoded);
                Encoded = null;
            }
        }
    }

    private sealed class Voice
    {
        /// <summary>
        /// Just one of the two handles is set, by the constructor used; isMusic tells which, and
        /// each method below branches on it.
        /// </summary>
        private readonly Sound sound;
        private readonly Music music;
        private readonly bool isMusic;

        public Voice(AudioClip clip, Sound alias)
        {
            Clip = clip;
            sound = alias;
        }

        public Voice(AudioClip clip, Music stream)
        {
            Clip = clip;
            music = stream;
            isMusic = true;
        }

        public AudioClip Clip { get; }

        /// <summary>
        /// Set by the backend's Pause and Resume, not by the methods here, so a global pause leaves
        /// it untouched.
        /// </summary>
        public bool UserPaused { get; set; }

        public bool IsPlaying => isMusic ? Raylib.IsMusicStreamPlaying(music) : Raylib.IsSoundPlaying(sound);

        /// <summary>
        /// Seconds played for a stream; null for a sound, whose position is not reported.
        /// </summary>
        public float? Time => isMusic ? Raylib.GetMusicTimePlayed(music) : null;

        public bool Paused(bool all) => UserPaused || all;

        public void Feed()
        {
            // Sounds are fully in memory and need no feeding; a stream falls silent or stutters if
            // its buffers are not refilled in time.
            if (isMusic)
            {
                Raylib.UpdateMusicStream(music);
            }
        }

        public void Pause()
        {
            if (isMusic)
            {
                Raylib.PauseMusicStream(music);
            }
            else
            {
                Raylib.PauseSound(sound);
            }
        }

        public void Resume()
        {
            if (isMusic)
            {
                Raylib.ResumeMusicStream(music);
            }
            else
            {
                Raylib.ResumeSound(sound);
            }
        }

        public void SetVolume(float volume)
        {
            if (isMusic)
            {
                Raylib.SetMusicVolume(music, volume);
            }
            else
            {
                Raylib.SetSoundVolume(sound, volume);
            }
        }

        public void SetPitch(float pitch)
        {
            if (isMusic)
            {
                Raylib.SetMusicPitch(music, pitch);
            }
            else
            {
                Raylib.SetSoundPitch(sound, pitch);
            }
        }

        public bool Seek(float seconds)
        {
            if (!isMusic)
            {
                return false;
            }

            Raylib.SeekMusicStream(music, seconds);
            return true;
        }

        public void Unload()
        {
            if (isMusic)
            {
                Raylib.StopMusicStream(music);
                Raylib.UnloadMusicStream(music);
            }
            else
            {
                Raylib.StopSound(sound);
                // Frees the alias alone; the shared samples belong to ClipData and stay for the
                // clip's other voices.
                Raylib.UnloadSoundAlias(sound);
            }
        }
    }
}
