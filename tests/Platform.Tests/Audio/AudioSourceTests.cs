/*
 * Tests AudioSource and AudioListener without sound: a recording backend keeps each call it gets,
 * and the host's 0.1 s frames drive the clocks. A test sets up a source with a silent clip of
 * known length, steps the host, then checks both the source's own view (isPlaying, time) and the
 * calls that reached the backend. The backend is installed in the static AudioSystem, so it is put
 * in place before each test and reset afterwards.
 */
using Platform;

namespace Platform.Tests.Audio;

/// <summary>Sources against the recording backend; frames are 0.1 s so clip ends fall between known frames.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host = new(0.1f);
    private readonly RecordingAudioBackend backend = new();
    private readonly LogCapture log = new();

    public AudioSourceTests()
    {
        AudioSystem.Reset();
        AudioSystem.Use(backend);
        // Comes after Use so that anything recorded during the set-up is gone and tests can
        // compare the whole call list.
        backend.Clear();
    }

    public void Dispose()
    {
        log.Dispose();
        AudioSystem.Reset();
    }

    /// <summary>A mono clip of <paramref name="seconds"/> at 1000 Hz.</summary>
    internal static AudioClip Clip(string name, float seconds) =>
        new(name, WavDecoder.Encode16(new float[(int)(seconds * 1000)], 1, 1000));

    /// <summary>
    /// The source is enabled from the start but has no clip yet, so nothing plays until the test
    /// asks for it.
    /// </summary>
    private static AudioSource NewSource() => new GameObject("speaker").AddComponent<AudioSource>();

    /// <summary>
    /// The 0.5 s clip lasts 0.5 / pitch: 5 frames at pitch 1, 2.5 at pitch 2, 10 at pitch 0.5. The
    /// two counts lie on either side, clear of the exact end.
    /// </summary>
    [Theory]
    [InlineData(1f, 4, 6)]
    [InlineData(2f, 2, 3)]
    [InlineData(0.5f, 9, 11)]
    public void PlayLastsTheClipLengthAtItsPitch(float pitch, int stillPlayingAfter, int endedAfter)
    {
        var source = NewSource();
        source.pitch = pitch;
        source.clip = Clip("beep", 0.5f);
        source.Play();

        Assert.Equal(new AudioCall(AudioOp.Play, "beep", 1f, pitch, false, 1), backend.Of(AudioOp.Play).Single());
        host.Step(stillPlayingAfter);
        Assert.True(source.isPlaying);
        host.Step(endedAfter - stillPlayingAfter);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void ALoopingClipKeepsPlayingAndItsTimeWraps()
    {
        var source = NewSource();
        source.loop = true;
        source.clip = Clip("bgm", 0.5f);
        source.Play();
        host.Step(7);

        Assert.True(source.isPlaying);
        // 0.7 s into a 0.5 s loop leaves 0.2 s.
        Assert.Equal(0.2f, source.time, 3);
        Assert.True(backend.Of(AudioOp.Play).Single().Loop);

        source.time = 0.4f;
        host.Step(2);
        // From 0.4 s, two frames reach 0.6 s, which wraps to 0.1 s.
        Assert.Equal(0.1f, source.time, 3);
        Assert.Equal(0.4f, backend.Of(AudioOp.Seek).Single().Value);
    }

    [Fact]
    public void SeekingPastTheEndOfAClipEndsIt()
    {
        var source = NewSource();
        source.clip = Clip("beep", 0.5f);
        source.Play();
        source.time = 9f;
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void PausedTimeDoesNotCountAndThePausedSourceIsNotPlaying()
    {
        var source = NewSource();
        source.clip = Clip("beep", 0.5f);
        source.Play();
        host.Step(2);
        source.Pause();
        host.Step(10);
        Assert.False(source.isPlaying);
        Assert.Equal(0.2f, source.time, 3);

        source.UnPause();
        // The clock goes on from 0.2 s: two frames bring it to 0.4 s, still playing, and two more
        // take it past the 0.5 s end.
        host.Step(2);
        Assert.True(source.isPlaying);
        host.Step(2);
        Assert.False(source.isPlaying);
        // A clip that runs out by itself also sends a Stop to the backend.
        Assert.Equal([AudioOp.Play, AudioOp.Pause, AudioOp.Resume, AudioOp.Stop], backend.Calls.Select(c => c.Op));
    }

    [Fact]
    public void TheListenerPauseHoldsEveryClockAndReachesTheBackend()
    {
        var source = NewSource();
        source.clip = Clip("beep", 0.5f);
        source.Play();
        host.Step(2);
        AudioListener.pause = true;
        host.Step(10);
        // Unlike a source's own Pause, the listener's pause leaves isPlaying true while the time
        // stands still.
        Assert.True(source.isPlaying);
        Assert.Equal(0.2f, source.time, 3);

        AudioListener.pause = false;
        host.Step(4);
        Assert.False(source.isPlaying);
        // Calls that concern the whole listener carry no clip name, which is how they are told
        // apart here.
        Assert.Equal([AudioOp.PauseAll, AudioOp.ResumeAll], backend.Calls.Where(c => c.Clip.Length == 0).Select(c => c.Op));
    }

    [Fact]
    public void OneShotsOverlapTakeVolumeAndMuteAndStopWithTheSource()
    {
        var source = NewSource();
        source.volume = 0.5f;
        source.PlayOneShot(Clip("hit", 1f), 0.4f);
        source.PlayOneShot(Clip("hit", 1f));
        // A one-shot's volume is the source's times its own scale: 0.5 * 0.4 = 0.2, and 0.5 * 1 =
        // 0.5.
        Assert.Equal([0.2f, 0.5f], backend.Of(AudioOp.Play).Select(c => c.Value));
        Assert.True(source.isPlaying);

        source.mute = true;
        // Muting updates the voices already playing, one call for each of the two.
        Assert.Equal([0f, 0f], backend.Of(AudioOp.Volume).Select(c => c.Value));
        source.PlayOneShot(Clip("late", 1f));
        Assert.Equal(0f, backend.Of(AudioOp.Play).Last().Value);

        source.mute = false;
        source.volume = 1f;
        // Unmuting and the volume change each update the three voices, so the last three calls
        // belong to the change; every voice kept its own scale.
        Assert.Equal([0.4f, 1f, 1f], backend.Of(AudioOp.Volume).TakeLast(3).Select(c => c.Value));

        source.Stop();
        Assert.Equal(3, backend.Of(AudioOp.Stop).Count());
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void TheBackendsReportWinsOverTheClipLength()
    {
        // The backend says nothing is playing, so the 5 s clip counts as ended after one frame.
        backend.ReportPlaying = false;
        var source = NewSource();
        source.clip = Clip("beep", 5f);
        source.Play();
        host.Step();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void ADisabledSourceRefusesToPlayAndSwitchingOffStopsIt()
    {
        var source = NewSource();
        source.clip = Clip("beep", 5f);
        source.Enabled = false;
        source.Play();
        Assert.Empty(backend.Calls);
        Assert.True(log.Contains("cannot play on a disabled audio source", LogLevel.Warning));

        source.Enabled = true;
        // The refused Play left no call behind; enabling the source starts its clip without
        // another Play, as playOnAwake was not turned off.
        Assert.Equal("beep", backend.Of(AudioOp.Play).Single().Clip);
        source.GameObject.SetActive(false);
        Assert.Equal("beep", backend.Of(AudioOp.Stop).Single().Clip);
    }

    [Fact]
    public void PlayOnAwakeOffWaitsForPlay()
    {
        var go = new GameObject("quiet");
        // Inactive while being set up, so playOnAwake is already off when the source is enabled.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = Clip("beep", 1f);
        go.SetActive(true);
        Assert.Empty(backend.Calls);
    }

    [Fact]
    public void DestroyingAPlayedClipReleasesItAndEndsItsVoices()
    {
        var source = NewSource();
        var clip = Clip("gone", 1f);
        var unplayed = Clip("never", 1f);
        source.PlayOneShot(clip);
        EngineObject.DestroyImmediate(clip);
        EngineObject.DestroyImmediate(unplayed);

        // The clip that was never played causes no Release, and the played one's voice ends with
        // its Release, without a separate Stop.
        Assert.Equal([AudioOp.Play, AudioOp.Release], backend.Calls.Select(c => c.Op));
        Assert.Equal("gone", backend.Calls[1].Clip);
        Assert.False(source.isPlaying);
    }
}
