/*
 * Plays clips of known length on a source without sound and checks when it counts as playing. Time
 * moves in frames of 0.1 s that a test asks the headless player for, so the end of a clip falls on
 * a frame that can be counted. The player is built first, then the constructor installs the silent
 * output and adds the source. The output is static state, so the test that installs its own
 * backend puts the silent one back.
 */
namespace Sunacre.Engine.Tests.Audio;

/// <summary>Sources on the silent backend: states and timings on the manual clock.</summary>
public sealed class AudioSourceTests
{
    private readonly HeadlessPlayer player = new(0.1f);
    private readonly AudioSource source;

    public AudioSourceTests()
    {
        AudioOutput.UseSilent();
        source = new SceneObject("speaker").AddComponent<AudioSource>();
    }

    /// <summary>Frames of 0.1 s after the play at which the source still plays (true) or has stopped.</summary>
    [Theory]
    [InlineData(0.5, false, 4, true)]
    [InlineData(0.5, false, 5, false)]
    [InlineData(0.5, true, 50, true)]
    [InlineData(0.0, false, 0, false)]
    public void Play_ClipOfALength_PlaysForItsLengthOrLoops(double seconds, bool loop, int frames, bool playing)
    {
        source.Clip = TestWav.Clip("tone", seconds);
        source.Loop = loop;
        source.Play();
        // With a 0.5 s clip, four frames reach 0.4 s and it still plays; the fifth ends it. A clip
        // of no length has stopped before any frame runs.
        player.RunFrames(frames);
        Assert.Equal(playing, source.IsPlaying);
    }

    [Fact]
    public void PlayOneShot_OverALoop_PlaysUntilTheLongestEndsAndStopEndsAll()
    {
        source.Clip = TestWav.Clip("music", 1);
        source.PlayOneShot(TestWav.Clip("pluck", 0.3));
        source.PlayOneShot(TestWav.Clip("chime", 0.6));
        // At 0.5 s the pluck (0.3 s) is over and the chime (0.6 s) still sounds; two more frames
        // pass its end. The music clip is assigned but not played here.
        player.RunFrames(5);
        Assert.True(source.IsPlaying);
        player.RunFrames(2);
        Assert.False(source.IsPlaying);
        Assert.Equal("music", source.Clip!.Name); // a one-shot leaves the source's clip alone

        source.Loop = true;
        source.Play();
        source.PlayOneShot(TestWav.Clip("pluck", 0.3));
        // Two seconds outlast the pluck and a whole lap of the music, so the loop is what keeps
        // the source playing.
        player.RunFrames(20);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Loop_TurnedOffMidLap_FinishesTheLap()
    {
        source.Clip = TestWav.Clip("music", 1);
        source.Loop = true;
        source.Play();
        // 2.5 s is halfway through the third lap, so with the loop off the clip ends at 3.0 s,
        // five frames on.
        player.RunFrames(25);
        source.Loop = false;
        player.RunFrames(4);
        Assert.True(source.IsPlaying);
        player.RunFrames(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Source_DisabledOrDestroyed_Stops_AndVolumeIsClamped()
    {
        source.Clip = TestWav.Clip("music", 1);
        source.Loop = true;
        source.Play();
        // No frame runs between this and the check: disabling has to stop the source at once.
        source.Enabled = false;
        Assert.False(source.IsPlaying);

        source.Enabled = true;
        source.Volume = 1.5f;
        Assert.Equal(1f, source.Volume);
        source.Volume = -1f;
        Assert.Equal(0f, source.Volume);
        source.Play();
        EngineObject.DestroyImmediate(source.SceneObject);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_WithoutAClipOrWithADestroyedOne_DoesNothing()
    {
        source.Play();
        Assert.False(source.IsPlaying);
        var clip = TestWav.Clip("gone", 1);
        EngineObject.DestroyImmediate(clip);
        source.Clip = clip;
        source.Play();
        source.PlayOneShot(clip);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Backend_InstalledAfterTheSource_TakesOverAtTheNextPlay()
    {
        // The source was created under the silent output, so a voice counted here shows that the
        // backend is looked up at the play.
        var counting = new CountingBackend();
        AudioOutput.Use(counting);
        try
        {
            source.Clip = TestWav.Clip("music", 1);
            source.Play();
            Assert.Equal(1, counting.Voices);
            Assert.True(source.IsPlaying);
        }
        finally { AudioOutput.UseSilent(); }
    }

    private sealed class CountingBackend : IAudioBackend
    {
        public int Voices;
        public string Name => "counting";
        public float MasterVolume { get; set; } = 1f;
        public AudioVoice CreateVoice() { Voices++; return new Voice(); }
        private sealed class Voice : AudioVoice;
    }
}
