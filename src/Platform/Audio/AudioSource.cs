namespace Platform;

/// <summary>
/// Plays clips: one main clip (<see cref="Play"/>, looping when <see cref="loop"/> is on) and
/// any number of overlapping one-shots (<see cref="PlayOneShot"/>). <see cref="volume"/>,
/// <see cref="pitch"/> and <see cref="mute"/> apply to everything the source plays, also
/// while it plays. <see cref="isPlaying"/> and <see cref="time"/> follow the backend where it
/// can report them and otherwise the clip length on the audio clock (real time, stopped by the
/// listener's pause). Switching the source off stops it; switching it on plays the clip again
/// when <see cref="playOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : MonoBehaviour
{
    [SerializeField]
    private AudioClip? clipField;

    [SerializeField]
    private float volumeField = 1f;

    [SerializeField]
    private float pitchField = 1f;

    [SerializeField]
    private bool loopField;

    [SerializeField]
    private bool muteField;

    [SerializeField]
    private bool playOnAwakeField = true;

    [SerializeField]
    private int priorityField = 128;

    private Voice? main;
    private readonly List<Voice> oneShots = [];

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the clip that was playing.</summary>
    public AudioClip? clip
    {
        get => clipField;
        set
        {
            if (!ReferenceEquals(clipField, value))
            {
                StopMain();
                clipField = value;
            }
        }
    }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => volumeField;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (v != volumeField)
            {
                volumeField = v;
                PushVolume();
            }
        }
    }

    /// <summary>Playback speed, 0 to 3 (1 is normal).</summary>
    public float pitch
    {
        get => pitchField;
        set
        {
            var p = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
            if (p == pitchField)
            {
                return;
            }

            foreach (var v in Voices())
            {
                v.SetPitch(p);
            }

            pitchField = p;
        }
    }

    /// <summary>Whether the main clip starts over when it ends; read when it starts.</summary>
    public bool loop
    {
        get => loopField;
        set => loopField = value;
    }

    /// <summary>Silences the source; its clips keep running.</summary>
    public bool mute
    {
        get => muteField;
        set
        {
            if (value != muteField)
            {
                muteField = value;
                PushVolume();
            }
        }
    }

    public bool playOnAwake
    {
        get => playOnAwakeField;
        set => playOnAwakeField = value;
    }

    /// <summary>0 (most important) to 256; kept for the game, the mixer does not drop voices.</summary>
    public int priority
    {
        get => priorityField;
        set => priorityField = Math.Clamp(value, 0, 256);
    }

    /// <summary>True while the main clip or a one-shot is sounding; false once stopped, paused or ended.</summary>
    public bool isPlaying
    {
        get
        {
            if (main is not null && !main.Sounding)
            {
                main = null;
            }

            oneShots.RemoveAll(v => !v.Sounding);
            return (main is not null && !main.UserPaused) || oneShots.Exists(v => !v.UserPaused);
        }
    }

    /// <summary>Seconds into the main clip (0 when none plays); setting it moves the playing clip.</summary>
    public float time
    {
        get => main is not null && main.Sounding ? main.Time : 0f;
        set
        {
            var t = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            main?.Seek(t);
        }
    }

    /// <summary>Plays <see cref="clip"/> from the start, replacing the main clip (one-shots go on).</summary>
    public void Play()
    {
        if (!CanPlay("Play"))
        {
            return;
        }

        StopMain();
        if (clipField is null || clipField.IsDestroyed)
        {
            return;
        }

        main = Voice.Start(clipField, Gain(1f), pitchField, loopField);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in oneShots)
        {
            v.Stop();
        }

        oneShots.Clear();
    }

    public void Pause()
    {
        foreach (var v in Voices())
        {
            v.SetUserPaused(true);
        }
    }

    public void UnPause()
    {
        foreach (var v in Voices())
        {
            v.SetUserPaused(false);
        }
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever plays, at <see cref="volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || oneShot.IsDestroyed)
        {
            EngineLog.Warning("PlayOneShot was called without a clip.", this);
            return;
        }

        if (!CanPlay("PlayOneShot"))
        {
            return;
        }

        oneShots.RemoveAll(v => !v.Sounding);
        var scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        oneShots.Add(Voice.Start(oneShot, Gain(scale), pitchField, loop: false, scale));
    }

    protected override void OnEnable()
    {
        if (playOnAwakeField && clipField is not null)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }

        EngineLog.Warning($"{what}: cannot play on a disabled audio source.", this);
        return false;
    }

    private float Gain(float scale) => muteField ? 0f : volumeField * scale;

    private void PushVolume()
    {
        foreach (var v in Voices())
        {
            v.SetVolume(Gain(v.Scale));
        }
    }

    private IEnumerable<Voice> Voices()
    {
        if (main is not null)
        {
            yield return main;
        }

        foreach (var v in oneShots)
        {
            yield return v;
        }
    }

    private void StopMain()
    {
        main?.Stop();
        main = null;
    }

    /// <summary>One started clip and its playback clock.</summary>
    private sealed class Voice
    {
        private readonly IAudioBackend backend;
        private readonly int id;
        private readonly AudioClip clip;
        private readonly bool looping;
        private double position;
        private double stamp;
        private float speed;
        private bool stopped;

        private Voice(IAudioBackend backend, int id, AudioClip clip, float pitch, bool looping, float scale)
        {
            this.backend = backend;
            this.id = id;
            this.clip = clip;
            this.looping = looping;
            speed = pitch;
            Scale = scale;
            stamp = AudioSystem.Clock;
        }

        public float Scale { get; }

        public bool UserPaused { get; private set; }

        /// <summary>Still running or paused, i.e. not stopped and not run out.</summary>
        public bool Sounding
        {
            get
            {
                if (stopped)
                {
                    return false;
                }

                if (clip.IsDestroyed)
                {
                    // The backend dropped its voices with the clip.
                    stopped = true;
                    return false;
                }

                // Paused voices (own or listener pause) hold their place; the backend only reports running ones.
                var running = UserPaused || AudioSystem.Paused || (backend.IsPlaying(id) ?? (looping || Position() < clip.length));
                if (!running)
                {
                    Stop();
                }

                return running;
            }
        }

        // Backends that report a time already wrap it; the clip length (which may need a full
        // decode) is only consulted for the clock.
        public float Time
        {
            get
            {
                if (backend.GetTime(id) is { } reported)
                {
                    return reported;
                }

                var t = Position();
                var length = clip.length;
                return looping && length > 0 ? (float)(t % length) : (float)Math.Min(t, length);
            }
        }

        public static Voice Start(AudioClip clip, float gain, float pitch, bool loop, float scale = 1f)
        {
            clip.HandedToBackend = true;
            return new(AudioSystem.Backend, AudioSystem.Backend.Start(clip, gain, pitch, loop), clip, pitch, loop, scale);
        }

        public void Stop()
        {
            if (!stopped)
            {
                stopped = true;
                backend.Stop(id);
            }
        }

        public void SetVolume(float gain) => backend.SetVolume(id, gain);

        public void SetPitch(float pitch)
        {
            Rebase();
            speed = pitch;
            backend.SetPitch(id, pitch);
        }

        public void SetUserPaused(bool paused)
        {
            if (paused == UserPaused || stopped)
            {
                return;
            }

            Rebase();
            UserPaused = paused;
            if (paused)
            {
                backend.Pause(id);
            }
            else
            {
                backend.Resume(id);
            }
        }

        public void Seek(float seconds)
        {
            stamp = AudioSystem.Clock;
            position = seconds;
            if (!backend.Seek(id, seconds) && !looping)
            {
                position = Math.Min(seconds, clip.length);
            }
        }

        private double Position() => UserPaused ? position : position + ((AudioSystem.Clock - stamp) * speed);

        private void Rebase()
        {
            position = Position();
            stamp = AudioSystem.Clock;
        }
    }
}
