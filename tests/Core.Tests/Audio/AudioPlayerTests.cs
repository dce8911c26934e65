/*
 * Drives the static AudioPlayer and reads the outcome from two records: the calls that reached the
 * recording backend and the requests that reached the clip provider. The constructor resets the
 * audio system, installs the backend and then the provider, so each test starts with nothing
 * played. Most tests first create a main camera, because without a camera or listener the player
 * has nothing to play through. Time moves only when a test steps the host, so requests between two
 * steps fall at the same moment for the repeat guard. Clips, at the end, is the provider and
 * writes down what it is asked for.
 */
using Engine;
using Platform;

namespace Core.Tests.Audio;

/// <summary>
/// The sound and music player against the recording backend, with clips from a small provider
/// in place of the asset service. Frames are 0.05 s of real time. The player's and the audio
/// system's state are the host's world's, so the class runs beside the others.
/// </summary>
public sealed class AudioPlayerTests : IDisposable
{
    /// <summary>
    /// Must exist before the constructor body touches AudioSystem or AudioPlayer, because their
    /// state belongs to this host's world; field initialisers run first and ensure that.
    /// </summary>
    private readonly HeadlessHost host = new(0.05f);
    private readonly RecordingAudioBackend backend = new();
    private readonly Clips clips = new();
    private readonly LogCapture log = new();

    public AudioPlayerTests()
    {
        AudioSystem.Reset();
        AudioSystem.Use(backend);
        // Drops anything recorded while the backend was being installed, so that tests can compare
        // backend.Calls as a whole.
        backend.Clear();
        AudioPlayer.clipProvider = clips;
    }

    public void Dispose()
    {
        log.Dispose();
        AudioSystem.Reset();
    }

    /// <summary>
    /// Gives the player an object to work on when the scene has no listener of its own: the mute
    /// test finds both an AudioListener and an AudioSource on this camera afterwards.
    /// </summary>
    private static GameObject MainCamera()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.AddComponent<Camera>();
        return go;
    }

    /// <summary>
    /// Clips of the non-looping plays in the order they started; music loops and is left out. The
    /// query is lazy, so it reads the backend when it is enumerated.
    /// </summary>
    private IEnumerable<string> OneShots() => backend.Of(AudioOp.Play).Where(c => !c.Loop).Select(c => c.Clip);

    [Fact]
    public void TheSameClipWithinATenthOfASecondIsDroppedAndAnotherClipReArmsTheGuard()
    {
        MainCamera();
        Assert.NotNull(AudioPlayer.PlayBattleSound("hit"));
        host.Step();
        // One step is 0.05 s, inside the 0.1 s window, so the repeat is refused. "slash" then
        // takes its place in the guard, which remembers only the last clip, and "hit" passes in
        // the same frame.
        Assert.Null(AudioPlayer.PlayBattleSound("hit"));
        Assert.NotNull(AudioPlayer.PlayBattleSound("slash"));
        Assert.NotNull(AudioPlayer.PlayBattleSound("hit"));
        // Two steps make 0.1 s since the last "hit", which is already enough: the window does not
        // include its end.
        host.Step(2);
        Assert.NotNull(AudioPlayer.PlayBattleSound("hit"));

        Assert.Equal(["hit", "slash", "hit", "hit"], OneShots());
        // Five requests against four plays: the clip is loaded before the guard is asked, so the
        // dropped "hit" still reaches the provider.
        Assert.Equal(["Audio/Sound/hit.mp3", "Audio/Sound/hit.mp3", "Audio/Sound/slash.mp3", "Audio/Sound/hit.mp3", "Audio/Sound/hit.mp3"], clips.Requests);
    }

    [Fact]
    public void ARefusedRequestStillArmsTheGuard()
    {
        MainCamera();
        // Get hands out the clip without noting a request, so the clip overloads can be tested
        // apart from loading by name.
        var clip = clips.Get("hit");
        // 0.005 is too quiet to play, yet the guard remembers the clip, and the full-volume
        // request at the same moment is refused as a repeat.
        Assert.Null(AudioPlayer.PlaySound(clip, 0.005f));
        Assert.Null(AudioPlayer.PlaySound(clip));

        // A missing clip arms it too, and then blocks nothing real.
        Assert.Null(AudioPlayer.PlaySound("missing"));
        // The missing clip has replaced "hit" in the guard, so "hit" passes although no time has
        // gone by.
        Assert.NotNull(AudioPlayer.PlaySound(clip));
        Assert.Equal(["hit"], OneShots());
    }

    /// <summary>
    /// The rows lie on both sides of the audible limit after squaring: 0.09 gives 0.0081 and is
    /// refused, 0.2 gives 0.04 and plays, 1 stays 1.
    /// </summary>
    [Theory]
    [InlineData(0.09f, null)]
    [InlineData(0.2f, 0.04f)]
    [InlineData(1f, 1f)]
    public void ASoundByNameIsPlayedAtTheSquareOfTheSoundVolume(float soundVolume, float? gain)
    {
        MainCamera();
        AudioPlayer.SetSoundVolume(soundVolume);
        var source = AudioPlayer.PlaySound("click");

        Assert.Equal(gain is not null, source is not null);
        var played = backend.Of(AudioOp.Play).SingleOrDefault();
        // Rounded to five places because squaring 0.2f need not give exactly 0.04f. With no play
        // recorded the value is null, which matches the null gain of the refused row.
        Assert.Equal(gain, played?.Value is { } v ? MathF.Round(v, 5) : null);
        if (played is not null)
        {
            Assert.Equal("click", played.Clip);
            Assert.Equal(["Audio/Outsound/click"], clips.Requests);
            Assert.Equal(50, source!.priority);
        }
    }

    /// <summary>
    /// The product decides, not either volume alone: 0.5 × 1 plays, while 0.1 × 0.05 = 0.005 is
    /// refused although neither factor is zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(0f, 1f, false)]
    [InlineData(0.5f, 1f, true)]
    [InlineData(1f, 0f, false)]
    [InlineData(0.1f, 0.05f, false)]
    public void MusicByNamePassesOnlyWhenSoundTimesMusicVolumeIsAudible(float soundVolume, float musicVolume, bool plays)
    {
        MainCamera();
        AudioPlayer.soundVolume = soundVolume;
        AudioPlayer.musicVolume = musicVolume;
        var source = AudioPlayer.PlayMusic("bgm");

        Assert.Equal(plays, source is not null);
        if (plays)
        {
            // The volumes gate the music; it plays at the source's own volume.
            Assert.Equal(new AudioCall(AudioOp.Play, "bgm", 1f, 1f, true, 1), backend.Calls.Single());
            Assert.Equal(["Audio/Music/bgm"], clips.Requests);
            Assert.True(source!.loop);
            Assert.Equal(50, source.priority);
        }
        else
        {
            Assert.Empty(backend.Calls);
        }
    }

    [Fact]
    public void NewMusicReplacesTheOldAndVolumeChangesLeaveItAlone()
    {
        MainCamera();
        var source = AudioPlayer.PlayMusic("battle");
        AudioPlayer.SetMusicVolume(0f);
        AudioPlayer.SetSoundVolume(0.3f);
        // With music volume 0 the product is 0, so "town" is refused before anything is stopped.
        // The single Play below shows that neither the refusal nor the two setters reached the
        // running "battle".
        Assert.Null(AudioPlayer.PlayMusic("town"));
        Assert.Equal([AudioOp.Play], backend.Calls.Select(c => c.Op));
        Assert.True(source!.isPlaying);

        AudioPlayer.SetMusicVolume(1f);
        // 0.3 × 1 is audible, so the same source is reused: it stops "battle" first and then
        // starts "town".
        Assert.Same(source, AudioPlayer.PlayMusic("town"));
        Assert.Equal([(AudioOp.Play, "battle"), (AudioOp.Stop, "battle"), (AudioOp.Play, "town")], backend.Calls.Select(c => (c.Op, c.Clip)));
    }

    [Fact]
    public void MutingBeforeAnySoundMakesAndMutesTheSourceAndLaterMusicInheritsIt()
    {
        var camera = MainCamera();
        AudioPlayer.SetAudioMute(true);
        var source = camera.GetComponent<AudioSource>();
        Assert.NotNull(source);
        Assert.True(source.mute);
        Assert.NotNull(camera.GetComponent<AudioListener>());

        // Unmutes the source behind the player's back. PlayMusic then writes the player's own mute
        // setting back to it, so that setting outranks the source's flag.
        source.mute = false;
        Assert.Same(source, AudioPlayer.PlayMusic("bgm"));
        Assert.True(source.mute);
        // Muted music is still started in the backend, at volume 0, so that unmuting later makes
        // it audible without a restart.
        Assert.Equal(0f, backend.Of(AudioOp.Play).Single().Value);
        Assert.Same(source, AudioPlayer.PlaySound("click"));
        Assert.Equal(0f, backend.Of(AudioOp.Play).Last().Value);

        AudioPlayer.SetAudioMute(false);
        // Unmuting sends a volume for both running clips, the looping "bgm" and the one-shot
        // "click". Only the last two volume calls count here, since earlier mute changes may have
        // recorded some too.
        Assert.Equal([1f, 1f], backend.Of(AudioOp.Volume).TakeLast(2).Select(c => c.Value));
    }

    [Fact]
    public void AfterASceneChangeTheNewListenerIsFoundAndPlaysUnmutedUntilMuteIsSetAgain()
    {
        SceneManager.Register("first", _ => MainCamera());
        SceneManager.Register("second", _ =>
        {
            MainCamera();
            new GameObject("ears").AddComponent<AudioListener>();
        });
        SceneManager.LoadScene("first");
        host.Step();
        AudioPlayer.SetAudioMute(true);
        var first = AudioPlayer.GetSource();

        SceneManager.LoadScene("second");
        // The frames let the second scene replace the first before the player is asked for a
        // listener. That scene has a camera as well, but the existing listener on "ears" is
        // preferred.
        host.Step(3);
        var listener = AudioPlayer.GetListener();
        Assert.Equal("ears", listener!.Name);
        var second = AudioPlayer.PlaySound("click");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // The mute belonged to the first scene's source. PlaySound does not carry it over to the
        // new one, so the click starts at full volume.
        Assert.False(second.mute);
        Assert.Equal(1f, backend.Of(AudioOp.Play).Single().Value);
    }

    [Fact]
    public void WithoutListenerOrCameraNothingPlaysAndNothingIsLogged()
    {
        // An object with neither camera nor listener, to show that the player does not adopt just
        // any object.
        new GameObject("empty");
        Assert.Null(AudioPlayer.PlaySound("click"));
        Assert.Null(AudioPlayer.PlayMusic("bgm"));
        AudioPlayer.SetAudioMute(true);
        Assert.Null(AudioPlayer.GetListener());
        Assert.Null(AudioPlayer.GetSource());
        Assert.Empty(backend.Calls);

        // Other test classes may log meanwhile; none of theirs is about sound.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("audio", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("listener", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void AnInactiveListenerGivesNoSource()
    {
        var go = new GameObject("ears");
        var listener = go.AddComponent<AudioListener>();
        // The listener exists but is disabled, and there is no camera to fall back on, so no
        // source is made.
        listener.Enabled = false;
        Assert.Null(AudioPlayer.GetSource());
        Assert.Null(AudioPlayer.PlaySound("click"));
    }

    /// <summary>
    /// Null and "" are refused before the provider is asked, unlike a repeated clip, which is
    /// loaded first and then dropped.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void EmptyNamesLoadNothing(string? name)
    {
        MainCamera();
        Assert.Null(AudioPlayer.PlayBattleSound(name));
        Assert.Null(AudioPlayer.PlaySound(name));
        Assert.Null(AudioPlayer.PlayMusic(name));
        Assert.Empty(clips.Requests);
    }

    [Fact]
    public void WithoutTheAssetServiceNamedClipsAreAbsent()
    {
        // Takes away the provider set in the constructor. The camera is still there, so the
        // refusals below can only come from the absent clips.
        AudioPlayer.ResetState();
        MainCamera();
        Assert.Null(AudioPlayer.PlayMusic("bgm"));
        Assert.Null(AudioPlayer.PlayBattleSound("hit"));
        Assert.Empty(backend.Calls);
    }

    [Fact]
    public void ADestroyedClipCountsAsAbsentInEveryClipTest()
    {
        MainCamera();
        // The provider keeps this object after it is destroyed, so PlayBattleSound("gone") below
        // gets a reference that is not null in C# but dead to the engine.
        var gone = clips.Get("gone");
        EngineObject.DestroyImmediate(gone);

        Assert.Null(AudioPlayer.PlaySound(gone));
        Assert.Null(AudioPlayer.PlayMusic(gone));
        Assert.Null(AudioPlayer.PlayBattleSound("gone"));

        // The guard treats it as the absent clip: an absent one right after is the same request.
        Assert.Null(AudioPlayer.PlaySound((AudioClip?)null));
        Assert.NotNull(AudioPlayer.PlaySound(clips.Get("hit")));
        Assert.Equal(["hit"], OneShots());
        // A looping play would mean that PlayMusic had started the destroyed clip.
        Assert.DoesNotContain(backend.Of(AudioOp.Play), c => c.Loop);
    }

    /// <summary>Hands out one clip object per name, as the asset service's cache does; "missing" is absent.</summary>
    private sealed class Clips : IAudioClipProvider
    {
        private readonly Dictionary<string, AudioClip> byName = [];

        public List<string> Requests { get; } = [];

        /// <summary>
        /// Creates a clip on first use and returns the same object from then on, even after it has
        /// been destroyed. It does not touch Requests.
        /// </summary>
        public AudioClip Get(string name)
        {
            if (!byName.TryGetValue(name, out var clip))
            {
                // A thousand zero samples at 1000 a second: one second of silence, much longer
                // than the few 0.05 s frames a test steps.
                clip = new AudioClip(name, WavDecoder.Encode16(new float[1000], 1, 1000));
                byName[name] = clip;
            }

            return clip;
        }

        /// <summary>
        /// Battle sounds arrive as a full path, while the other two loaders get a bare name and add
        /// their folder for the record only.
        /// </summary>
        public AudioClip? loadClip(string path) => Load(path, path, "Audio/Sound/", ".mp3");

        public AudioClip? loadSoundClip(string name) => Load("Audio/Outsound/" + name, name);

        public AudioClip? loadMusicClip(string name) => Load("Audio/Music/" + name, name);

        /// <summary>
        /// Notes the request first, so that missing clips are recorded too, then cuts by length:
        /// "Audio/Sound/hit.mp3" loses 12 characters in front and 4 behind and becomes "hit". The
        /// prefix text itself is not compared, and a path shorter than both together throws. With
        /// the empty defaults the name stays whole.
        /// </summary>
        private AudioClip? Load(string request, string name, string prefix = "", string suffix = "")
        {
            Requests.Add(request);
            name = name[prefix.Length..^suffix.Length];
            return name == "missing" ? null : Get(name);
        }
    }
}
