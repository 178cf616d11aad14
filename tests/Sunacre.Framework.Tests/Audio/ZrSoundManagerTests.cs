/*
 * Tests the sound manager through a SoundWorld that owns a frame-stepped player and a small set of
 * named clips. A test asks for a track or effect, steps frames until the asset has loaded, then
 * compares clips, volumes and asset use counts with exact expectations. Loading takes an open
 * number of frames, so tests wait for a condition first and only then count frames. Music goes
 * through one source, with at most one clip waiting in NextBGM; effects share five sources and a
 * pool of clip records.
 */
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.Audio;

/// <summary>The sound manager on the manual clock: the music's fades frame by frame, effect sources, switches.</summary>
public sealed class ZrSoundManagerTests : IDisposable
{
    /// <summary>
    /// Pluck, at 1, lasts one second, which is 50 frames; the effect tests depend on it still
    /// playing while the other sources fill up.
    /// </summary>
    private readonly SoundWorld w = new(("Meadow", 10), ("Rain", 10), ("Pluck", 1), ("Chime", 2));

    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so each
    /// test gets its own world.
    /// </summary>
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Read from the world at each use and not kept in a field: after the restart test has built a
    /// new player, the same expression must reach the new manager.
    /// </summary>
    private ZrSoundManager Sound => w.Sound;
    private ExtAudioSource Music => Sound.MusicSource;

    /// <summary>The music source's (clip, volume) after each of the frames until the condition holds.</summary>
    private List<(string Clip, float Volume)> FramesUntil(Func<bool> done, int max = 500)
    {
        var seen = new List<(string, float)>();
        // The condition is checked before each step, so one that already holds gives an empty
        // list, and otherwise the last entry is the frame in which it became true. That makes the
        // list's length the exact number of frames needed.
        for (var i = 0; i < max && !done(); i++)
        {
            w.Player.Step();
            seen.Add((Music.clip?.name ?? "", Music.volume));
        }
        Assert.True(done(), "not reached in " + max + " frames");
        return seen;
    }

    private static void AssertSteps(IEnumerable<float> volumes, float from, float step)
    {
        var previous = from;
        foreach (var v in volumes)
        {
            // Compares differences to four decimals, because repeated float additions of 0.02 do
            // not land on exact multiples. The first value is compared with the starting volume,
            // which is not itself in the sequence.
            Assert.Equal(step, v - previous, 4);
            previous = v;
        }
    }

    /// <summary>Asks for the track and runs frames until its clip has arrived (waiting, or on already).</summary>
    private void Request(string track)
    {
        Sound.PlayMusic(SoundWorld.Game, track);
        // Both places must be checked: with nothing to fade out, the clip can move from NextBGM to
        // the source before the condition is looked at.
        w.UntilLoaded(() => Sound.NextBGM?.name == track || Music.clip?.name == track);
    }

    private void MusicOn(string track)
    {
        Request(track);
        // Waits for the full music volume, not just for the clip, so that frame counts taken
        // afterwards start from a finished fade.
        FramesUntil(() => Music.clip?.name == track && Music.volume >= Sound.MusicVolume);
    }

    [Fact]
    public void PlayMusic_CrossFades_OutByAFiftiethPerFrame_ThenInToTheMusicVolume()
    {
        Request("Meadow");
        var first = FramesUntil(() => Music.volume >= 1f);
        // Frames at volume 0 are left out, since they belong to loading and to the start of the
        // clip. From 0 to 1 in steps of 0.02 leaves 50 frames.
        var fadeIn = first.Where(f => f.Volume > 0).Select(f => f.Volume).ToList();
        Assert.Equal(50, fadeIn.Count);
        AssertSteps(fadeIn, 0f, 0.02f);
        Assert.True(Music.isPlaying);

        Request("Rain");
        var cross = FramesUntil(() => Music.clip?.name == "Rain" && Music.volume >= 1f);
        // Frames still at full volume are left out, so the list runs from 0.98 down to 0.
        var fadeOut = cross.Where(f => f.Clip == "Meadow" && f.Volume < 1f).Select(f => f.Volume).ToList();
        Assert.Equal(50, fadeOut.Count);
        AssertSteps(fadeOut, 1f, -0.02f);
        // Compared exactly: the last step has to land on 0 itself, with no rounding remainder.
        Assert.Equal(0f, fadeOut[^1]);
        var rain = cross.SkipWhile(f => f.Clip != "Rain").ToList();
        // The frame that switches clips shows the new one at volume 0; the first step up comes one
        // frame later, hence the Skip(1) below.
        Assert.Equal(("Rain", 0f), rain[0]);
        AssertSteps(rain.Skip(1).Select(f => f.Volume), 0f, 0.02f);
        Assert.Equal(1f, rain[^1].Volume);
        // The old track's asset use went back when the new one started.
        Assert.Equal(0, SoundWorld.Uses("Meadow"));
        Assert.Equal(1, SoundWorld.Uses("Rain"));
    }

    [Fact]
    public void FadeIn_StopsExactlyAtALoweredMusicVolume_AndALowerVolumeReachesThePlayingTrack()
    {
        Sound.MusicVolume = 0.5f;
        MusicOn("Meadow");
        Assert.Equal(0.5f, Music.volume);
        Sound.MusicVolume = 0.3f;
        var down = FramesUntil(() => Music.volume <= 0.3f);
        // From 0.5 to 0.3 at 0.02 per frame is 10 frames: a lower volume is approached at the
        // fade's pace and not set at once.
        Assert.Equal(10, down.Count);
        // A few more frames show that the volume rests at the new level and does not go on
        // falling.
        w.Player.RunFrames(5);
        Assert.Equal(0.3f, Music.volume);
    }

    [Fact]
    public void MusicOff_FadesToSilenceAndStops_ATrackAskedForMeanwhileWaits_MusicOnSwitchesAndFadesIn()
    {
        MusicOn("Meadow");
        Sound.IsPlayMusic = false;
        var off = FramesUntil(() => !Music.isPlaying);
        // The source stops in the same frame in which the volume reaches 0; a stop one frame later
        // would give 51.
        Assert.Equal(50, off.Count);
        Assert.Equal(0f, Music.volume);

        Request("Rain");
        // Gives the waiting track time to start wrongly; while music is off it must stay in
        // NextBGM, with the old clip left on the silent source.
        w.Player.RunFrames(30);
        Assert.Equal("Meadow", Music.clip!.name);
        Assert.False(Music.isPlaying);

        Sound.IsPlayMusic = true;
        w.Player.Step();
        Assert.Equal("Rain", Music.clip!.name); // nothing left to fade out
        Assert.True(Music.isPlaying);
        var fadeIn = FramesUntil(() => Music.volume >= 1f);
        // The step above only switched the clip, at volume 0, so the whole fade of 50 frames is
        // still to come.
        Assert.Equal(50, fadeIn.Count);
    }

    [Fact]
    public void PlayMusic_ForTheTrackOnOrAlreadyWaiting_LoadsNothingMore_AndAnEmptyOrUnknownNameDoesNothing()
    {
        MusicOn("Meadow");
        Sound.PlayMusic(SoundWorld.Game, "Meadow");
        w.Player.RunFrames(10);
        Assert.Equal(1, SoundWorld.Uses("Meadow"));

        // With music off Rain stays waiting, so the second request meets a clip in NextBGM and not
        // one on the source.
        Sound.IsPlayMusic = false;
        Sound.PlayMusic(SoundWorld.Game, "Rain");
        w.UntilWaiting();
        Sound.PlayMusic(SoundWorld.Game, "Rain");
        w.Player.RunFrames(10);
        Assert.Equal(1, SoundWorld.Uses("Rain")); // the second arrival of the waiting clip gave its use back

        // Cleared so that the check below sees only lines from the two calls that follow. Thunder
        // is not among the world's clips.
        w.World.Log.Clear();
        Sound.PlayMusic(SoundWorld.Game, "");
        Sound.PlayMusic(SoundWorld.Game, "Thunder");
        w.Player.RunFrames(10);
        Assert.Equal("Rain", Sound.NextBGM!.name);
        Assert.DoesNotContain(w.World.Log.Lines, l => l.Contains("PlayMusic error", StringComparison.Ordinal));
    }

    [Fact]
    public void ATrackReplacingOneStillWaiting_GivesTheWaitingOnesUseBack()
    {
        // Music is off so that Meadow stays in NextBGM and Rain replaces a waiting clip, never a
        // playing one.
        Sound.IsPlayMusic = false;
        Sound.PlayMusic(SoundWorld.Game, "Meadow");
        w.UntilWaiting();
        Sound.PlayMusic(SoundWorld.Game, "Rain");
        w.UntilLoaded(() => Sound.NextBGM?.name == "Rain");
        Assert.Equal(0, SoundWorld.Uses("Meadow"));
    }

    [Fact]
    public void SixEffectsAtOnce_UseTheFiveSourcesLastFirst_TheSixthReplacesTheFirstSourcesEffect()
    {
        Sound.PlayAudio(SoundWorld.Game, "Pluck");
        w.UntilLoaded(() => Sound.EffectSources[4].isPlaying);
        Assert.False(Sound.EffectSources[3].isPlaying); // the last source first
        var firstRecord = Sound.EffectSources[4].clip;
        // Four more requests fill sources 3 to 0; the first effect must still be on source 4
        // afterwards, with the same record.
        for (var i = 0; i < 4; i++) Sound.PlayAudio(SoundWorld.Game, "Pluck");
        w.UntilLoaded(() => Sound.EffectSources.All(s => s.isPlaying));
        Assert.Same(firstRecord, Sound.EffectSources[4].clip);
        // All five sources are busy now, so the sixth effect falls to index 0, although the effect
        // on index 4 is the oldest.
        Sound.PlayAudio(SoundWorld.Game, "Chime");
        w.UntilLoaded(() => Sound.EffectSources[0].clip?.name == "Chime");
        Assert.All(Sound.EffectSources, s => Assert.True(s.isPlaying));
        Assert.Equal(["Chime", "Pluck", "Pluck", "Pluck", "Pluck"], Sound.EffectSources.Select(s => s.clip!.name));
        Assert.Equal(4, SoundWorld.Uses("Pluck")); // the replaced effect's use went back
        Assert.Equal(5, Sound.ClipPool.countAll); // its record was reused for the chime
    }

    [Fact]
    public void EffectsOff_StopsAllAndGivesTheirClipsBack_PlayAudioThenDoesNothingUntilOn()
    {
        Sound.AduioVolume = 0.25f;
        Sound.PlayAudio(SoundWorld.Game, "Pluck");
        Sound.PlayAudio(SoundWorld.Game, "Chime");
        w.UntilLoaded(() => Sound.EffectSources.Count(s => s.isPlaying) == 2);
        Assert.Equal(0.25f, Sound.EffectSources[4].volume);
        // No frame is stepped before the checks: the switch stops the sources and returns the
        // clips within the setter.
        Sound.IsPlayAudio = false;
        Assert.All(Sound.EffectSources, s => Assert.False(s.isPlaying));
        Assert.All(Sound.EffectSources, s => Assert.Null(s.clip));
        Assert.Equal(0, SoundWorld.Uses("Pluck") + SoundWorld.Uses("Chime"));

        Sound.PlayAudio(SoundWorld.Game, "Pluck");
        // Ten frames give a wrongly started load time to arrive before the sources are checked.
        w.Player.RunFrames(10);
        Assert.All(Sound.EffectSources, s => Assert.False(s.isPlaying));
        Sound.IsPlayAudio = true;
        Sound.PlayAudio(SoundWorld.Game, "Pluck");
        w.UntilLoaded(() => Sound.EffectSources[4].isPlaying);
    }

    [Fact]
    public void AfterStopAllAudio_AStoppedSourceChosenAgain_GivesNoRecordBackTwice()
    {
        Sound.PlayAudio(SoundWorld.Game, "Pluck");
        w.UntilLoaded(() => Sound.EffectSources[4].isPlaying);
        Sound.StopAllAudio();
        // Stopping has already put the record back in the pool. Choosing the same source again
        // must not release it a second time, so the counts below stay at one record and one use.
        Assert.Equal(1, Sound.ClipPool.countInactive);
        Sound.PlayAudio(SoundWorld.Game, "Pluck");
        w.UntilLoaded(() => Sound.EffectSources[4].isPlaying);
        Assert.Equal(1, SoundWorld.Uses("Pluck"));
        Assert.Equal(1, Sound.ClipPool.countAll);
        Assert.DoesNotContain(w.World.Log.Lines, l => l.Contains("already released", StringComparison.Ordinal));
    }

    [Fact]
    public void Effect_OnAFreeSource_EndsWithItsClip()
    {
        Sound.PlayAudio(SoundWorld.Game, "Pluck");
        w.UntilLoaded(() => Sound.EffectSources[4].isPlaying);
        w.Player.RunFrames(51); // 1 s of frames and one more
        Assert.False(Sound.EffectSources[4].isPlaying);
        Sound.PlayAudio(SoundWorld.Game, "Chime");
        w.UntilLoaded(() => Sound.EffectSources[4].clip?.name == "Chime");
        // Checked after Chime has taken the source: by then the finished effect's use must have
        // gone back.
        Assert.Equal(0, SoundWorld.Uses("Pluck"));
    }

    /// <summary>
    /// One value above the range, one below and one inside it: 1.5 becomes 1, -0.5 becomes 0 and
    /// 0.4 stays.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void Volumes_AreClampedAndWrittenUnderTheirKeys(float given, float stored)
    {
        Sound.MusicVolume = given;
        Sound.AduioVolume = given;
        Assert.Equal(stored, Sound.MusicVolume);
        Assert.Equal(stored, Sound.AduioVolume);
        // The default of -1 lies outside the range of 0 to 1, so a missing key cannot pass for a
        // stored value.
        Assert.Equal(stored, Prefs.GetFloat(ZrSoundManager.MusicVolumeKey, -1));
        Assert.Equal(stored, Prefs.GetFloat(ZrSoundManager.AudioVolumeKey, -1));
    }

    [Fact]
    public void SwitchesAndVolumes_SurviveARestart_TheSwitchesApplyAndTheVolumesStartAtOne()
    {
        Assert.True(Sound.IsPlayMusic);
        Assert.True(Sound.IsPlayAudio);
        Sound.IsPlayMusic = false;
        Sound.IsPlayAudio = false;
        Sound.MusicVolume = 0.4f;
        Sound.AduioVolume = 0.3f;
        w.Player.Step();
        var saved = File.ReadAllText(Prefs.FilePath);
        Assert.Contains("\"IsPlayMusicKey\": 0", saved, StringComparison.Ordinal);
        Assert.Contains("\"IsPlayAudioKey\": 0", saved, StringComparison.Ordinal);

        // A new world on the same folders: the settings store is read from its file again.
        _ = new HeadlessPlayer(0.02f, Application.PackageFolder, Application.DataFolder);
        // The new player has no manager yet; the next use of Sound creates one, which has to take
        // its switches from the settings file.
        Assert.False(ZrSoundManager.HasInstance);
        Assert.False(Sound.IsPlayMusic);
        Assert.False(Sound.IsPlayAudio);
        // Stored volumes are not applied to a new manager, and creating it must not overwrite
        // them: the keys still hold 0.4 and 0.3.
        Assert.Equal(1f, Sound.MusicVolume);
        Assert.Equal(1f, Sound.AduioVolume);
        Assert.Equal(0.4f, Prefs.GetFloat(ZrSoundManager.MusicVolumeKey));
        Assert.Equal(0.3f, Prefs.GetFloat(ZrSoundManager.AudioVolumeKey));

        Sound.IsPlayMusic = true;
        Sound.IsPlayAudio = true;
        w.Player.Step();
        _ = new HeadlessPlayer(0.02f, Application.PackageFolder, Application.DataFolder);
        Assert.True(Sound.IsPlayMusic);
        Assert.True(Sound.IsPlayAudio);
    }

    [Fact]
    public void Created_WithAListenerFiveEffectSourcesAndALoopingSilentMusicSource()
    {
        var obj = Sound.SceneObject;
        Assert.NotNull(obj.GetComponent<AudioListener>());
        Assert.Equal(5, Sound.EffectSources.Count);
        // Five effect sources and one for music.
        Assert.Equal(6, obj.GetComponents<ExtAudioSource>().Length);
        Assert.Equal(6, obj.GetComponents<AudioSource>().Length);
        Assert.True(Music.loop);
        Assert.Equal(0f, Music.volume);
        Assert.Null(Sound.NextBGM);
    }
}
