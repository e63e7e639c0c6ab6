/*
 * Tests the sound manager, its volume setting and the audio source container against a small
 * content folder of generated WAV files. Each test boots the app on that folder, asks for sounds,
 * steps simulated time and then looks at the manager's two pools and at the audio sources on its
 * scene object. Music sources sit in their pool while they play, whereas effect sources enter
 * theirs only when they have finished. The clip lengths and the waits belong together, so changing
 * one means checking the other.
 */
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.media;

/// <summary>
/// xUnit makes a new instance for each test case, so each gets its own content folder, and one test
/// may add files without the others seeing them.
/// </summary>
public class SoundManagerTests : IDisposable
{
    /// <summary>
    /// The effect lasts half a second, so a wait of one second outlasts it, while three seconds of
    /// music also loop.
    /// </summary>
    readonly TestContent content = new TestContent()
        .Bytes("_common/sounds/bgm_main.wav", TinyWav.Seconds(3))
        .Bytes("_common/sounds/bgm_other.wav", TinyWav.Seconds(3))
        .Bytes("_common/sounds/mover.wav", TinyWav.Seconds(0.5));

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Looks the components up anew on each call and returns music and effects together, disabled
    /// ones included; tests tell them apart by Loop, Enabled or clip name.
    /// </summary>
    static AudioSource[] Sources => QLSoundManager.Instance.SceneObject.GetComponents<AudioSource>();

    [Fact]
    public void Two_musics_without_a_stop_play_together_and_pause_acts_on_the_first()
    {
        using var h = AppBoot.Boot(content.Directory);
        var sm = QLSoundManager.Instance;
        Assert.Equal("", sm.GetNameBGM());
        sm.PlayBGM("_common/sounds/bgm_main");
        sm.PlayBGM("_common/sounds/bgm_other");
        h.Frames(2);
        // A copy in the pool's order, so that both sources can still be checked one by one after
        // the manager changes the pool.
        var music = sm.audioBGMPool.ToArray();
        Assert.Equal(2, music.Length);
        Assert.All(music, s => Assert.True(s.IsPlaying && s.Loop && !s.PlayOnAwake));
        // Pause, resume and the name act on the head of the pool alone, so the second music plays
        // on.
        sm.PauseBGM();
        Assert.False(music[0].IsPlaying);
        Assert.True(music[1].IsPlaying);
        Assert.Equal("bgm_main", sm.GetNameBGM());
        sm.ResumeBGM();
        Assert.True(music[0].IsPlaying);
        sm.StopBGM();
        // The pool is emptied by the stop, but the components are looked for only after a frame,
        // when the destroyed ones are gone from the object.
        h.Frames(1);
        Assert.Empty(sm.audioBGMPool);
        Assert.Empty(Sources);
        Assert.Equal("", sm.GetNameBGM());
    }

    [Fact]
    public void Effect_sources_are_pooled_and_the_first_returned_is_reused()
    {
        using var h = AppBoot.Boot(content.Directory);
        var sm = QLSoundManager.Instance;
        for (int i = 0; i < 3; i++) sm.PlaySound("_common/sounds/mover", 0.7f);
        h.Seconds(0.2); // starts of one clip are spread
        var playing = Sources;
        Assert.Equal(3, playing.Length);
        Assert.All(playing, s => Assert.Equal(0.7f, s.Volume));
        h.Seconds(1);
        Assert.Equal(3, sm.audiosPool.Count);
        // A returned source gives up its clip and is disabled; that is how an idle one is told
        // from one in use.
        Assert.All(sm.audiosPool, s => Assert.True(s.Clip == null && !s.Enabled));
        var firstBack = sm.audiosPool.Peek();
        sm.PlaySound("_common/sounds/mover", 1f);
        // Still three components: the fourth request took the head of the pool and created
        // nothing.
        Assert.Equal(3, Sources.Length);
        Assert.True(firstBack.Enabled && firstBack.IsPlaying);
        Assert.Equal(2, sm.audiosPool.Count);
    }

    [Fact]
    public void A_burst_of_one_effect_is_spread_and_thinned_and_other_sounds_are_not_held_by_it()
    {
        using var h = AppBoot.Boot(content.Directory);
        var sm = QLSoundManager.Instance;
        for (int i = 0; i < 12; i++) sm.PlaySound("_common/sounds/mover", 1f);
        sm.PlaySound("_common/sounds/bgm_other", 1f);
        var starts = new List<double>();
        // Holds the sources heard at present. A source is dropped from it once it falls silent, so
        // that a reused one would count as a new start.
        var seen = new HashSet<AudioSource>();
        int most = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            var movers = Sources.Where(s => s.IsPlaying && s.Clip?.Name == "mover").ToList();
            most = Math.Max(most, movers.Count);
            foreach (var s in movers)
                if (seen.Add(s)) starts.Add(Time.UnscaledSeconds);
            // Checked before the first frame step: the other clip must sound at once although
            // twelve requests for "mover" came before it.
            if (frame == 0) Assert.Contains(Sources, s => s.IsPlaying && s.Clip?.Name == "bgm_other");
            seen.RemoveWhere(s => !s.IsPlaying);
            h.Frames(1);
        }
        Assert.Equal(QLSoundManager.SameClipAtOnce, most);
        // All twelve were asked for at once: three sound, one after another (to within a frame), the rest are dropped.
        Assert.Equal(3, starts.Count);
        // Pairs each start with the next one. Starts are noticed only once per frame, so a gap may
        // look shorter than the true spacing by up to one frame, a sixtieth of a second.
        Assert.All(starts.Zip(starts.Skip(1)), p => Assert.True(p.Second - p.First >= QLSoundManager.SameClipSpacing - 1.0 / 60, $"{p.First} then {p.Second}"));
    }

    [Fact]
    public void Stopping_all_sound_leaves_a_playing_effect_which_then_returns_to_the_pool()
    {
        using var h = AppBoot.Boot(content.Directory);
        var sm = QLSoundManager.Instance;
        sm.PlaySound("_common/sounds/mover", 1f);
        // Lets the first effect end, so that its source is in the pool and the next request reuses
        // it. It is then the single enabled source, which the test picks out.
        h.Seconds(1);
        sm.PlaySound("_common/sounds/mover", 1f);
        var effect = Sources.Single(s => s.Enabled);
        sm.PlaySound("_common/sounds/mover", 1f); // a second idle-less effect: a new source
        h.Seconds(0.1);
        sm.PlayBGM("_common/sounds/bgm_main");
        sm.StopAllSound();
        h.Frames(1);
        Assert.True(effect.IsPlaying);
        Assert.Empty(sm.audioBGMPool);
        // Empty because both effects are still playing; a source comes back only when its sound
        // ends, and the stop must not hurry or prevent that.
        Assert.Empty(sm.audiosPool);
        h.Seconds(1);
        Assert.Equal(2, sm.audiosPool.Count);
        Assert.Contains(effect, sm.audiosPool);
    }

    [Fact]
    public void Muting_with_an_empty_pool_mutes_only_the_music()
    {
        using var h = AppBoot.Boot(content.Directory);
        var sm = QLSoundManager.Instance;
        sm.PlayBGM("_common/sounds/bgm_main");
        sm.MuteAllSound(true);
        sm.PlaySound("_common/sounds/mover", 1f);
        Assert.True(sm.audioBGMPool.Peek().Mute);
        // Muting reaches the sources that exist in the pools at that moment. The effect's source
        // was created afterwards, so it is not muted.
        Assert.False(Sources.Single(s => !s.Loop).Mute);
        // After a second the effect's source lies idle in the pool, where the next mute call finds
        // it.
        h.Seconds(1);
        sm.MuteAllSound(true);
        sm.PlaySound("_common/sounds/mover", 1f);
        Assert.True(Sources.Single(s => !s.Loop).Mute); // a muted idle source stays muted when reused
    }

    [Fact]
    public void A_missing_clip_is_remembered_until_unloaded()
    {
        using var h = AppBoot.Boot(content.Directory);
        var sm = QLSoundManager.Instance;
        sm.PlaySound("_common/sounds/later", 1f);
        Assert.True(sm.memorizedClip!.ContainsKey("_common/sounds/later"));
        // A failed load is stored as null under its path. The later request reads that null and
        // stays silent even though the file now exists.
        Assert.Null(sm.memorizedClip["_common/sounds/later"]);
        File.WriteAllBytes(Path.Combine(content.Directory, "_common/sounds/later.wav"), TinyWav.Seconds(1));
        sm.PlayBGM("_common/sounds/later");
        Assert.False(sm.audioBGMPool.Peek().IsPlaying);
        // Clears the silent source from the head of the pool; otherwise the later Peek would look
        // at it instead of the new music.
        sm.StopBGM();
        sm.UnLoadSound("_common/sounds/later");
        sm.PlayBGM("_common/sounds/later");
        Assert.True(sm.audioBGMPool.Peek().IsPlaying);
        // One line for two failed requests: the second was answered from the stored null and
        // logged nothing.
        Assert.Equal(1, h.LogLines.Count(l => l.Text.Contains("_common/sounds/later 이(가) 존재하지 않습니다.")));
    }

    [Fact]
    public void An_awaited_sound_lets_its_caller_go_on_only_after_it_ends()
    {
        using var h = AppBoot.Boot(content.Directory);
        var owner = new SceneObject("caller").AddComponent<Probe>();
        bool after = false;
        owner.StartTask(Then(QLSoundManager.Instance.PlaySoundASync("_common/sounds/mover"), () => after = true));
        // The clip lasts 0.5 seconds, so the caller must still be waiting at 0.3 and be past it at
        // 0.7.
        h.Seconds(0.3);
        Assert.False(after);
        h.Seconds(0.4);
        Assert.True(after);
    }

    static System.Collections.IEnumerator Then(System.Collections.IEnumerator first, Action then)
    {
        // Yielding the inner enumerator makes the task runner finish it before this one resumes,
        // so the action marks the end of the sound.
        yield return first;
        then();
    }

    /// <summary>
    /// An empty component, needed only because a task has to be started on one.
    /// </summary>
    sealed class Probe : Component { }

    [Fact]
    public void A_cross_fade_replaces_the_music_over_a_second()
    {
        using var h = AppBoot.Boot(content.Directory);
        var sm = QLSoundManager.Instance;
        sm.PlayBGM("_common/sounds/bgm_main");
        var old = sm.audioBGMPool.Peek();
        sm.PlayFadeIO("_common/sounds/bgm_other", true);
        h.Seconds(0.5);
        // Halfway through the second the old music should be at about half volume; the range
        // allows for frame steps.
        Assert.InRange(old.Volume, 0.4f, 0.6f);
        h.Seconds(0.7);
        Assert.True(old.IsDestroyed);
        Assert.Equal("bgm_other", sm.GetNameBGM());
        Assert.InRange(sm.audioBGMPool.Peek().Volume, 0.95f, 1f);
    }

    [Theory]
    [InlineData(35f, 20f)]
    [InlineData(-100f, -80f)]
    [InlineData(-3.5f, -3.5f)]
    public void Volume_levels_are_clamped_and_announced(float set, float stored)
    {
        // Starts as null so that a callback that never came differs from an announced level.
        float? heard = null;
        SoundSetting.onChangeBGMVol = v => heard = v;
        SoundSetting.BGMVolume = set;
        // The callback is static, so it is cleared to keep this test's handler from being called
        // by later changes.
        SoundSetting.onChangeBGMVol = null;
        // Levels are held between -80 and 20, and the listener receives the limited value, not the
        // one that was set.
        Assert.Equal(stored, SoundSetting.BGMVolume);
        Assert.Equal(stored, heard);
    }

    [Fact]
    public void A_container_hands_out_free_sources_and_frees_them_when_their_clip_is_gone()
    {
        using var h = AppBoot.Boot(content.Directory);
        var box = new SceneObject("box").AddComponent<AudioSourceContainer>();
        var a = box.GetActiveAudioSource();
        var b = box.GetActiveAudioSource();
        Assert.NotSame(a, b);
        Assert.Equal(2, box.GetAllAudioSoucre().Count);
        h.Frames(1); // neither was given a clip: both free again
        // The first free source is handed out again and the list stays at two, so nothing new was
        // created.
        Assert.Same(a, box.GetActiveAudioSource());
        Assert.Equal(2, box.GetAllAudioSoucre().Count);
    }
}
