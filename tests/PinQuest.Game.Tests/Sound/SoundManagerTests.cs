/*
 * Pins down when SoundManager's cues and music are heard, judged by the scene's record of plays
 * and its log. Each test builds a SoundFixture, which lays out the manager with its two sources
 * and runs one frame, then calls cues and steps more frames. EffectPlays and MusicPlays split the
 * record by source path. The cues share one source, so a new cue stops the one before it. The ball
 * cue is also limited by game time and by the level being won.
 */
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Sound;

/// <summary>
/// Time is counted in fixture frames of 1/60 s, so Frames(6) is 0.1 s and Frames(60) is one second.
/// </summary>
public class SoundManagerTests
{
    /// <summary>Every cue: operation, log line and the sound it must make.</summary>
    public static TheoryData<string, string, string> Cues => new()
    {
        { nameof(SoundManager.ButtonClick), "sound ButtonClick", GameSounds.Click },
        { nameof(SoundManager.LevelWin), "LevelWin", GameSounds.Win },
        { nameof(SoundManager.GameOver), "GameOver", GameSounds.Lose },
        { nameof(SoundManager.swordAttack), "swordAttack", GameSounds.Sword },
        { nameof(SoundManager.EnimeDia), "EnimeDia", GameSounds.Grunt },
        { nameof(SoundManager.CoinCollectAffterWin), "CoinCollectAffterWin", GameSounds.Coins },
        { nameof(SoundManager.KeyRemove), "KeyRemove", GameSounds.Pin },
        { nameof(SoundManager.Boomb), "Boomb", GameSounds.Explosion },
        { nameof(SoundManager.RopCut), "RopCut", GameSounds.RopeSnap },
        { nameof(SoundManager.DestroyObject), "DestroyObject", GameSounds.WoodBreak },
        { nameof(SoundManager.Mode1CoinCollect), "Mode1CoinCollect", GameSounds.BallPop },
    };

    /// <summary>
    /// The cue name is looked up by reflection in SoundFixture.Call, so each cue must stay a public
    /// method without parameters.
    /// </summary>
    [Theory, MemberData(nameof(Cues))]
    public void A_cue_logs_its_line_and_plays_its_sound_on_the_shared_source(string cue, string line, string clip)
    {
        using var f = new SoundFixture();
        // The music has already been played by the fixture's first frame, so only plays after this
        // count belong to the cue.
        int before = f.Scene.Audio.Played.Count;
        SoundFixture.Call(f.Sound, cue);

        Assert.Equal(1, f.Scene.Log.Count(line));
        var play = Assert.Single(f.Scene.Audio.Played.Skip(before));
        Assert.Equal(clip, play.Clip);
        Assert.Equal(f.Effects.GameObject.Path, play.SourcePath);
        Assert.Equal(clip, f.Effects.Clip);
        Assert.True(f.Effects.IsPlaying);
        // A matching name is not enough: the scene's audio must also hold a clip under it.
        Assert.NotNull(f.Scene.Audio.GetClip(clip));
    }

    [Fact]
    public void With_sound_off_no_cue_plays_or_logs_but_the_music_goes_on()
    {
        // A stored 1 means off. The fixture applies this before it creates the scene, so the
        // manager never runs with sound on.
        using var f = new SoundFixture(store: s => s.SetInt(Keys.Sound, 1));
        foreach (var cue in Cues) SoundFixture.Call(f.Sound, (string)cue[0]);
        f.Frames(3);

        Assert.Empty(f.EffectPlays);
        // The log line doubles as the failure message, to show which cue spoke.
        foreach (var cue in Cues) Assert.False(f.Scene.Log.Contains((string)cue[1]), (string)cue[1]);
        Assert.True(f.MusicAudible);
    }

    [Fact]
    public void Two_cues_in_one_frame_only_the_second_is_heard()
    {
        using var f = new SoundFixture();
        // No frame runs between the two calls, so both plays carry the same time.
        f.Sound.KeyRemove();
        f.Sound.Boomb();
        f.Frames(1);

        var plays = f.EffectPlays;
        Assert.Equal(new[] { GameSounds.Pin, GameSounds.Explosion }, plays.Select(p => p.Clip));
        Assert.Equal(plays[0].Time, plays[0].StoppedAt); // cut as it started
        Assert.Null(plays[1].StoppedAt);
        Assert.True(f.Effects.IsPlaying);
    }

    [Fact]
    public void A_cue_repeated_while_it_sounds_starts_again_from_the_beginning()
    {
        using var f = new SoundFixture();
        f.Sound.Boomb();
        // Six frames put 0.1 s between the plays, so their times can be told apart.
        f.Frames(6);
        f.Sound.Boomb();
        var plays = f.EffectPlays;
        Assert.Equal(2, plays.Count);
        Assert.Equal(plays[1].Time, plays[0].StoppedAt);
        Assert.True(plays[1].Time > plays[0].Time);
    }

    [Fact]
    public void Twenty_balls_within_a_twentieth_of_a_second_give_one_ball_cue()
    {
        using var f = new SoundFixture();
        // The calls counter lives outside the inner loop, so the three frames make 7, 7 and 6
        // calls, twenty in all.
        for (int frame = 0, calls = 0; frame < 3; frame++) // 0.05 s
        {
            for (int k = 0; k < 7 && calls < 20; k++, calls++) f.Sound.Mode1CoinCollect();
            f.Frames(1);
        }
        Assert.Single(f.EffectPlays);
        // A throttled ball is dropped before it logs, so the line count matches the play count.
        Assert.Equal(1, f.Scene.Log.Count("Mode1CoinCollect"));

        // This makes seven frames, about 0.117 s. Six would land on 0.1 s itself, where float
        // rounding could decide the result.
        f.Frames(4); // past 0.1 s since the first: the next ball is heard again
        f.Sound.Mode1CoinCollect();
        Assert.Equal(2, f.EffectPlays.Count);
    }

    [Fact]
    public void The_ball_throttle_runs_on_game_time_so_it_holds_while_paused()
    {
        using var f = new SoundFixture();
        f.Sound.Mode1CoinCollect();
        // Sixty frames now pass without moving game time, so the throttle from the first ball is
        // still in force.
        f.Scene.Time.TimeScale = 0;
        f.Frames(60);
        f.Sound.Mode1CoinCollect();
        Assert.Single(f.EffectPlays);

        f.Scene.Time.TimeScale = 1;
        f.Frames(7);
        f.Sound.Mode1CoinCollect();
        Assert.Equal(2, f.EffectPlays.Count);
    }

    [Fact]
    public void Once_the_level_is_won_balls_are_silent_while_other_cues_still_play()
    {
        using var f = new SoundFixture(withGame: true);
        f.Sound.Mode1CoinCollect();
        // Ten frames, about 0.167 s, outlast the throttle. The silence after the win can then only
        // come from the win rule.
        f.Frames(10);
        Assert.Single(f.EffectPlays);

        f.Game!.LevelCompleted(); // the win cue
        f.Frames(10);
        f.Sound.Mode1CoinCollect();
        f.Frames(10);
        f.Sound.Mode1CoinCollect();

        // The win sound comes from LevelCompleted itself. Neither later ball adds a play, and the
        // log count shows they add no line either.
        Assert.Equal(new[] { GameSounds.BallPop, GameSounds.Win }, f.EffectPlays.Select(p => p.Clip));
        Assert.Equal(1, f.Scene.Log.Count("Mode1CoinCollect"));
        f.Sound.CoinCollectAffterWin();
        Assert.Equal(GameSounds.Coins, f.EffectPlays[^1].Clip);
    }

    [Fact]
    public void Music_follows_its_switch_from_the_next_frame()
    {
        using var f = new SoundFixture();
        Assert.True(f.MusicAudible);
        Assert.Equal(GameSounds.Music, f.MusicPlays[0].Clip);

        // The music switch uses the same sense as the sound switch: 1 is off and 0 is on.
        f.Store.SetInt(Keys.Music, 1);
        Assert.True(f.MusicAudible); // this frame is over already
        f.Frames(1);
        Assert.False(f.MusicAudible);
        Assert.NotNull(f.MusicPlays[^1].StoppedAt);
        f.Frames(30);
        // Thirty frames with the switch off must not keep starting and stopping the music, which
        // would add records.
        Assert.Single(f.MusicPlays);

        f.Store.SetInt(Keys.Music, 0);
        f.Frames(1);
        Assert.True(f.MusicAudible);
        // Switching on again starts a new play and does not reopen the stopped one, hence two
        // records.
        Assert.Equal(2, f.MusicPlays.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Music_that_is_off_at_start_is_never_heard(bool musicFirst)
    {
        using var f = new SoundFixture(musicFirst: musicFirst, store: s => s.SetInt(Keys.Music, 1));
        f.Frames(30);
        Assert.False(f.Music.IsPlaying);
        // Waking the source may record a play, but it must be stopped at the very time it started.
        // An empty list passes as well.
        Assert.All(f.MusicPlays, p => Assert.Equal(p.Time, p.StoppedAt));
    }

    [Fact]
    public void Music_woken_before_the_manager_that_makes_its_clip_still_plays()
    {
        using var f = new SoundFixture(musicFirst: true);
        f.Frames(2);
        Assert.True(f.MusicAudible);
        // The last play is checked, which leaves room for an earlier attempt made before the clip
        // existed.
        Assert.Equal(GameSounds.Music, f.MusicPlays[^1].Clip);
    }

    [Fact]
    public void A_cue_without_a_clip_or_without_a_source_plays_nothing_and_says_so_once()
    {
        // The array is indexed by cue number: LevelWin is 1 and finds an empty name, GameOver is 2
        // and finds its clip, and Boomb is 7, beyond the three entries.
        using var f = new SoundFixture(configure: s => s.Audioclips = new[] { GameSounds.Click, "", GameSounds.Lose });
        f.Sound.LevelWin();   // empty entry
        f.Sound.Boomb();      // past the end
        f.Sound.Boomb();
        f.Sound.GameOver();   // still works
        Assert.Equal(new[] { GameSounds.Lose }, f.EffectPlays.Select(p => p.Clip));
        // Boomb's own line is logged on both calls, while the warning about cue 7 comes only once.
        Assert.Equal(2, f.Scene.Log.Count("Boomb"));
        Assert.Single(f.Scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("cue 7"));
        Assert.Single(f.Scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("cue 1"));

        // The effects source still exists in the scene but the manager has no reference to it, so
        // cues must log and return without throwing.
        using var bare = new SoundFixture(configure: s => s.Sounds = null);
        bare.Sound.Boomb();
        bare.Sound.Mode1CoinCollect();
        Assert.Empty(bare.EffectPlays);
        Assert.True(bare.Scene.Log.Contains("Boomb"));
    }

    [Fact]
    public void The_clip_goes_on_the_first_source_of_the_effects_object()
    {
        // a second source on the same object: the clip is set on the first, the configured one is played
        using var f = new SoundFixture(configure: s =>
        {
            var second = (AudioSource)s.Sounds!.GameObject.AddComponent(new AudioSource { Clip = GameSounds.Coins });
            s.Sounds = second;
        });
        f.Sound.Boomb();
        Assert.Equal(GameSounds.Explosion, f.Effects.Clip);
        // Both sources sit on one object and share its path, so EffectPlays sees the second
        // source's play, still with its own Coins clip.
        Assert.Equal(GameSounds.Coins, Assert.Single(f.EffectPlays).Clip);
    }
}
