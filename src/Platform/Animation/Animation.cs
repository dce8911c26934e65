namespace Platform;

/// <summary>How an animation state mixes with the others.</summary>
public enum AnimationBlendMode
{
    Blend = 0,
    Additive = 1,
}

/// <summary>What <see cref="Animation.Play(string, PlayMode)"/> stops.</summary>
public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}

/// <summary>When a queued clip starts.</summary>
public enum QueueMode
{
    CompleteOthers = 0,
    PlayNow = 2,
}

/// <summary>One clip's playback inside an <see cref="Animation"/>: time, speed, weight and layer.</summary>
public sealed class AnimationState : TrackedReference
{
    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }

    public AnimationClip clip { get; }

    /// <summary>True while the state plays.</summary>
    public bool enabled { get; set; }

    public float weight { get; set; } = 1f;

    public float speed { get; set; } = 1f;

    public int layer { get; set; }

    public AnimationBlendMode blendMode { get; set; } = AnimationBlendMode.Blend;

    /// <summary>Seconds into the clip; runs past the length for a looping clip.</summary>
    public float time { get; set; }

    public float length => clip.SafeLength;

    /// <summary>Time over length (past 1 once a looping clip has wrapped).</summary>
    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }
}

/// <summary>
/// The engine's simple animation component: named clips played by name, one after another or
/// queued, each through its <see cref="AnimationState"/>. Models with states and events use
/// <see cref="Animator"/>; this is for small effects and interface objects.
/// </summary>
public sealed class Animation : MonoBehaviour
{
    private readonly List<AnimationState> states = [];
    private readonly List<(string Name, QueueMode Mode)> queue = [];

    /// <summary>The default clip, played by <see cref="Play()"/> and on enable when <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip;

    /// <summary>The clips of the component as a template lists them; each becomes a state of its name.</summary>
    public List<AnimationClip> clips = [];

    public bool playAutomatically = true;

    /// <summary>True while any state plays.</summary>
    public bool isPlaying => States.Any(s => s.enabled);

    private List<AnimationState> States
    {
        get
        {
            foreach (var c in clips.Append(clip))
            {
                if (c is not null && !string.IsNullOrEmpty(c.name) && states.TrueForAll(s => s.name != c.name))
                {
                    states.Add(new AnimationState(c.name, c));
                }
            }

            return states;
        }
    }

    /// <summary>The state of that name, or none.</summary>
    public AnimationState? GetState(string? name) => name is null ? null : States.Find(s => s.name == name);

    public int GetClipCount() => States.Count;

    /// <summary>Adds <paramref name="newClip"/> as the state <paramref name="newName"/>, replacing one of that name.</summary>
    public void AddClip(AnimationClip newClip, string newName)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        ArgumentException.ThrowIfNullOrEmpty(newName);
        RemoveClip(newName);
        states.Add(new AnimationState(newName, newClip));
    }

    public void RemoveClip(string name)
    {
        var known = States;
        known.RemoveAll(s => s.name == name);
        clips.RemoveAll(c => c.name == name);
        queue.RemoveAll(q => q.Name == name);
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => clip is not null && Play(clip.name);

    public bool Play(string animation) => Play(animation, PlayMode.StopSameLayer);

    /// <summary>Starts the state from its beginning, stopping the others of its layer (or all); false for an unknown name.</summary>
    public bool Play(string animation, PlayMode mode)
    {
        var state = GetState(animation);
        if (state is null)
        {
            EngineLog.Warning("The animation state " + animation + " could not be played because it couldn't be found!", this);
            return false;
        }

        foreach (var other in States)
        {
            if (other != state && (mode == PlayMode.StopAll || other.layer == state.layer))
            {
                other.enabled = false;
            }
        }

        state.time = 0f;
        state.enabled = true;
        return true;
    }

    /// <summary>This build does not fade: the state starts at once, as with <see cref="Play(string, PlayMode)"/>.</summary>
    public void CrossFade(string animation, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        _ = fadeLength;
        Play(animation, mode);
    }

    /// <summary>Plays the state after the others have finished, or at once with <see cref="QueueMode.PlayNow"/>.</summary>
    public void PlayQueued(string animation, QueueMode queueMode = QueueMode.CompleteOthers)
    {
        if (GetState(animation) is null)
        {
            EngineLog.Warning("The animation state " + animation + " could not be queued because it couldn't be found!", this);
            return;
        }

        if (queueMode == QueueMode.PlayNow || !isPlaying)
        {
            Play(animation);
            return;
        }

        queue.Add((animation, queueMode));
    }

    public bool IsPlaying(string name) => GetState(name)?.enabled == true;

    public void Stop()
    {
        queue.Clear();
        foreach (var s in States)
        {
            s.enabled = false;
            s.time = 0f;
        }
    }

    public void Stop(string name)
    {
        if (GetState(name) is { } s)
        {
            s.enabled = false;
            s.time = 0f;
        }
    }

    public void Rewind()
    {
        foreach (var s in States)
        {
            s.time = 0f;
        }
    }

    /// <summary>Moves every playing state on; a clip that does not loop stops at its end, then the queue moves on.</summary>
    public void Advance(float dt)
    {
        if (!IsActiveAndEnabled || dt <= 0f)
        {
            return;
        }

        foreach (var s in States)
        {
            if (!s.enabled)
            {
                continue;
            }

            s.time += dt * s.speed;
            if (!s.clip.loop && s.time >= s.length)
            {
                s.time = s.length;
                s.enabled = false;
            }
        }

        if (queue.Count > 0 && !isPlaying)
        {
            var (next, _) = queue[0];
            queue.RemoveAt(0);
            Play(next);
        }
    }

    protected override void OnEnable()
    {
        if (playAutomatically && clip is not null && !isPlaying)
        {
            Play(clip.name);
        }
    }

    protected override void Update() => Advance(Time.DeltaTime);
}
