/*
 * Checks which sound wins when several are asked for, and how volumes move over time, on a
 * headless host whose clock the tests step by hand. Effects and Music each build a small scene and
 * return the player found in it: TheAudio with one source, TheMusic with separate sources for
 * music, effects and dialogue. The last test lets animation events drive a source through
 * PlayAudioAnim. The clip lengths matter, because a source counts as busy until its clip has run
 * out.
 */
using Kestrune.Frontend;
using Kestrune.Platform;

namespace Kestrune.Tests.Frontend;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    // effects of known lengths; "playing" lasts that long headless too
    private static readonly AudioClip Swap = new("swap", 0.2f);
    private static readonly AudioClip Match = new("match", 0.3f);
    private static readonly AudioClip Bomb = new("bomb", 0.5f);
    private static readonly AudioClip Victory = new("victory", 1.5f);
    private static readonly AudioClip Tune = new("tune", 30f);

    /// <summary>
    /// Priorities 0 to 2 map to their own clips and anything else gives Victory, which is how the
    /// row with priority 10 gets its clip.
    /// </summary>
    private static AudioClip ByPriority(int p) => p switch { 0 => Swap, 1 => Match, 2 => Bomb, _ => Victory };

    private TheAudio Effects()
    {
        TheAudio audio = null!;
        // The builder runs inside LoadScene, so the local is filled by the time it is returned.
        // The AudioSource is added before TheAudio, which picks it up as its sound_source.
        _host.runtime.RegisterScene("Audio", () =>
        {
            var go = new GameObject("Audio");
            go.AddComponent<AudioSource>();
            audio = go.AddComponent<TheAudio>();
            audio.swap_sound = Swap;
            audio.match_sound = Match;
            audio.bomb_sound = Bomb;
            audio.victory_sound = Victory;
        });
        _host.LoadScene("Audio");
        return audio;
    }

    [Theory]
    [InlineData(1, 2, true)]   // a bomb cuts off a circle
    [InlineData(0, 1, true)]   // a circle cuts off a swap
    [InlineData(2, 10, true)]  // the end of the match cuts off everything
    [InlineData(1, 1, false)]  // two circles in one frame: the second is dropped
    [InlineData(2, 0, false)]  // a swap never cuts off anything
    public void A_busy_effect_gives_way_only_to_a_higher_priority(int playing, int asked, bool cuts)
    {
        var audio = Effects();
        Assert.Same(audio, TheAudio.Get());
        var src = audio.sound_source!;
        // Both calls come without a frame between them, so the first clip is still playing when
        // the second is asked for. Clip, volume and priority must change together or not at all:
        // with 1 then 2 they become Bomb, 0.5 and 2, with 1 then 1 they stay Match, 0.8 and 1.
        audio.PlaySound(ByPriority(playing), 0.8f, playing);
        audio.PlaySound(ByPriority(asked), 0.5f, asked);
        Assert.Same(cuts ? ByPriority(asked) : ByPriority(playing), src.clip);
        Assert.Equal(cuts ? 0.5f : 0.8f, src.volume);
        Assert.Equal(cuts ? asked : playing, audio.current_priority);
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void Once_the_end_of_match_effect_has_finished_a_swap_plays_again()
    {
        var audio = Effects();
        audio.PlaySound(Bomb, 0.8f, 2);
        audio.PlaySound(Victory, 0.8f, 10);
        // One second into the 1.5 second clip the swap is still dropped. Another 0.6 seconds
        // brings the clock to 1.6, past the end, and then priority 0 is accepted although the last
        // effect had 10: the old priority counts only while the source is playing.
        _host.RunSeconds(1f);
        audio.PlaySound(Swap, 0.8f, 0);
        Assert.Same(Victory, audio.sound_source!.clip);
        _host.RunSeconds(0.6f);
        Assert.False(audio.sound_source.isPlaying);
        audio.PlaySound(Swap, 0.8f, 0);
        Assert.Same(Swap, audio.sound_source.clip);
        Assert.Equal(0, audio.current_priority);
    }

    [Fact]
    public void The_effect_player_takes_its_own_source_and_drops_effects_without_clip_or_source_with_one_line()
    {
        var audio = Effects();
        Assert.Same(audio.GetComponent<AudioSource>(), audio.sound_source);
        // Three calls have nothing to play or nothing to play on, one for the missing clip and two
        // for the missing source. Together they may leave just one line in the log, so a broken
        // scene does not flood it.
        audio.PlaySound(null);
        audio.sound_source = null;
        audio.PlaySound(Swap);
        audio.PlaySound(Match, 0.8f, 1);
        Assert.Single(_host.log.lines);

        // Once the scene is gone Get must return null rather than the player of the old scene.
        _host.runtime.LoadSceneNowEmpty();
        Assert.Null(TheAudio.Get());
    }

    // ---- the music player

    private TheMusic Music(float musicVol = 0.8f, float soundVol = 0.6f, float dialogueVol = 0.9f, bool full = true)
    {
        TheMusic music = null!;
        _host.runtime.RegisterScene("Music", () =>
        {
            var go = new GameObject("Music");
            music = go.AddComponent<TheMusic>();
            AudioSource Source(string name, float volume)
            {
                var s = new GameObject(name, go).AddComponent<AudioSource>();
                s.volume = volume;
                return s;
            }
            music.music_source = Source("Music", musicVol);
            music.sound_source = Source("Sound", soundVol);
            // The second source starts at 0.1, unlike the first, so a test can see it being
            // brought to the first one's volume at scene start. Passing full as false leaves it
            // out.
            music.sound_source2 = full ? Source("Sound 2", 0.1f) : null;
            music.dialogue_source = Source("Dialogue", dialogueVol);
        });
        _host.LoadScene("Music");
        return music;
    }

    [Fact]
    public void At_scene_start_the_scene_volumes_become_the_asked_ones_and_nothing_fades()
    {
        var m = Music();
        Assert.Same(m, TheMusic.Get());
        Assert.Equal(0.8f, m.current_music_vol);
        Assert.Equal(0.8f, m.target_music_volume);
        Assert.Equal(0.6f, m.current_sound_vol);
        Assert.Equal(0.6f, m.sound_source2!.volume);
        Assert.Equal(0.9f, m.current_dialogue_vol);
        // Current and target volume are equal from the start, so half a second of frames must
        // leave the source where it was.
        _host.RunFrames(30);
        Assert.Equal(0.8f, m.music_source!.volume);
    }

    [Fact]
    public void Music_fades_half_a_volume_per_second_and_lands_on_the_target()
    {
        var m = Music(musicVol: 0f);
        m.PlayMusic(Tune, loop: true);
        Assert.True(m.music_source!.isPlaying);
        Assert.True(m.music_source.loop);
        Assert.Equal(0f, m.music_source.volume);
        // Thirty frames are half a second, and at 0.5 per second the volume rises from 0 to 0.25.
        // The next 31 frames include one more than the fade needs, so the exact 0.5 shows that it
        // stops on the target instead of overshooting.
        _host.RunFrames(30);
        Assert.Equal(0.25f, m.music_source.volume, 4);
        _host.RunFrames(31);
        Assert.Equal(0.5f, m.music_source.volume);

        m.PlayMusic(Tune, volume: 1f);
        // From 0.5 to 1 takes one second; the extra frame absorbs rounding in the summed steps.
        _host.RunSeconds(1f);
        _host.Frame();
        Assert.Equal(1f, m.music_source.volume);

        // stopping fades out over two seconds and a refresh keeps it out
        m.StopMusic();
        // RefreshVolumes puts the asked volumes back on the sources. After StopMusic the asked
        // music volume is 0, so the refresh must not bring the music back.
        m.RefreshVolumes();
        Assert.Equal(0f, m.target_music_volume);
        _host.RunSeconds(1f);
        Assert.Equal(0.5f, m.music_source.volume, 3);
        _host.RunSeconds(1.05f);
        Assert.Equal(0f, m.music_source.volume);
        // Stopping only takes the volume down; the source itself keeps running silently.
        Assert.True(m.music_source.isPlaying);
    }

    [Fact]
    public void Effects_take_the_idle_source_and_a_busy_second_one_gives_way_to_an_equal_priority()
    {
        var m = Music();
        // The first source is idle, so it takes the effect. The fields current_sound_vol and
        // current_sound_priority then follow the latest accepted effect, whichever source it went
        // to.
        m.PlaySound(Bomb, 0.7f, 2);
        Assert.Same(Bomb, m.sound_source!.clip);
        // the first is busy, the second idle: it plays there whatever its priority
        m.PlaySound(Match, 0.4f, 1);
        Assert.Same(Match, m.sound_source2!.clip);
        Assert.Equal(0.4f, m.sound_source2.volume);
        Assert.Equal(0.4f, m.current_sound_vol);
        Assert.Equal(1, m.current_sound_priority);

        // both busy: lower than the last one is dropped, equal replaces the sound on the second
        m.PlaySound(Swap, 0.3f, 0);
        Assert.Same(Match, m.sound_source2.clip);
        // An equal priority is enough here, unlike in TheAudio, where it is dropped. Only the
        // second source is ever overwritten in this step, so the bomb on the first plays on.
        m.PlaySound(Swap, 0.3f, 1);
        Assert.Same(Bomb, m.sound_source.clip);
        Assert.Same(Swap, m.sound_source2.clip);

        // After 0.6 seconds both the 0.5 second bomb and the 0.2 second swap are over, so even
        // priority 0 finds the first source idle.
        _host.RunSeconds(0.6f);
        m.PlaySound(Victory, 1f, 0);
        Assert.Same(Victory, m.sound_source.clip);
        Assert.Equal(0, m.current_sound_priority);
    }

    [Fact]
    public void A_line_of_dialogue_cuts_off_the_one_before_and_a_refresh_restores_the_asked_volumes()
    {
        var m = Music();
        // Dialogue has no priority: the later line replaces the earlier one at once, and without a
        // volume argument it plays at 1.
        m.PlayDialogue(Match, 0.3f);
        m.PlayDialogue(Bomb);
        Assert.Same(Bomb, m.dialogue_source!.clip);
        Assert.Equal(1f, m.current_dialogue_vol);

        // Writing to the sources directly bypasses the player, so its asked volumes stay at 0.6
        // and 1, and the refresh has these to restore.
        m.sound_source!.volume = 0.05f;
        m.dialogue_source.volume = 0.05f;
        m.RefreshVolumes();
        Assert.Equal(0.6f, m.sound_source.volume);
        Assert.Equal(0.6f, m.sound_source2!.volume);
        Assert.Equal(1f, m.dialogue_source.volume);
    }

    [Fact]
    public void A_music_player_missing_a_source_says_so_and_keeps_playing_what_it_can()
    {
        var m = Music(full: false);
        Assert.Single(_host.log.lines, l => l.Contains("missing an audio source"));
        // With no second source there is nothing an equal priority could replace, so the bomb on
        // the busy first source must survive.
        m.PlaySound(Bomb, 1f, 5);
        m.PlaySound(Match, 1f, 5); // first busy, no second: dropped
        Assert.Same(Bomb, m.sound_source!.clip);
    }

    // ---- animation-driven audio

    [Fact]
    public void An_animation_drives_the_source_on_its_object_through_events()
    {
        AudioSource source = null!;
        PlayAudioAnim bare = null!;
        _host.runtime.RegisterScene("Anim", () =>
        {
            var go = new GameObject("Chest");
            source = go.AddComponent<AudioSource>();
            var driver = go.AddComponent<PlayAudioAnim>();
            var anim = go.AddComponent<Animator>();
            // Clip and volume are set at 0.2 seconds and playback starts at 0.5. The check at 0.3
            // seconds finds the source prepared but silent, the one at 0.6 finds it playing, well
            // before the bomb ends at 1.0.
            var clip = new AnimClip("Open", 1f)
                .Event(0.2f, () => driver.SetAudioSourceClip(Bomb))
                .Event(0.2f, () => driver.SetAudioSourceVolume(0.4f))
                .Event(0.5f, driver.PlayAudioSource);
            anim.AddClip(clip);
            anim.entry = "Open";

            bare = new GameObject("No source").AddComponent<PlayAudioAnim>();
        });
        _host.LoadScene("Anim");
        _host.RunSeconds(0.3f);
        Assert.Same(Bomb, source.clip);
        Assert.Equal(0.4f, source.volume);
        Assert.False(source.isPlaying);
        _host.RunSeconds(0.3f);
        Assert.True(source.isPlaying);

        Assert.Null(bare.audio_source);
        // With no source on its object the component must ignore these calls; the test passes if
        // none of them throws.
        bare.SetAudioSourceClip(Bomb);
        bare.SetAudioSourceVolume(0.1f);
        bare.PlayAudioSource();
    }
}
