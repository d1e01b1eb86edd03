/*
 * Plays effects and background music through SampleSound2D and Sound2D on a PlatformRig, and steps
 * its host to see when sources start, end and are used again. SampleSound2D takes short keys such
 * as "4007" and keeps the last id of each in sSoundKeys, while Sound2D is asked by id. The
 * constructor sets the static resolvers that turn a key into a clip, and Dispose clears them. Each
 * test calls Start before it plays anything; a saved mute has to be stored before that.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Game.Audio;
using Game.Platform;
using Game.Tests.Platform;

namespace Game.Tests.Audio;

public sealed class SoundTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each has its own rig and can expect its ids to
    /// count from 1.
    /// </summary>
    readonly PlatformRig mRig = new();

    public SoundTests()
    {
        SampleSound2D.OnKey2Audio = Sound2DKey2AudioProxy.OnKey2Audio;
        SampleSound2D.OnKey2AudioNoParam = Sound2DKey2AudioProxy.OnKey2AudioNoParam;
    }

    public void Dispose()
    {
        // The resolvers are static and would outlast this instance if they were not cleared.
        SampleSound2D.OnKey2Audio = null;
        SampleSound2D.OnKey2AudioNoParam = null;
        mRig.Dispose();
    }

    KoApplication Start() => mRig.Start<RecordingApp>();

    /// <summary>
    /// Counts the AudioSource components on the app's node, which shows whether a play reused a
    /// source or added one.
    /// </summary>
    int SourcesOn(KoApplication app)
    {
        var list = new List<AudioSource>();
        app.Node.GetComponents(list);
        return list.Count;
    }

    [Fact]
    public void Overlapping_effects_get_new_ids_and_new_pooled_sources_and_a_key_stops_its_last_one()
    {
        var app = Start();
        Assert.NotNull(app.GetComponent<AudioListener>());
        SampleSound2D.PlayEffect("4007");
        Assert.Equal(1, SampleSound2D.sSoundKeys["4007"]);
        var first = Sound2D.QueryEffect(1)!;
        Assert.Equal(("Sounds/4007", false, 0.8f), (first.Clip!.Name, first.Loop, first.Volume));

        // After half a second the first sound is still running, so the second play cannot take
        // over its source.
        mRig.Host.StepSeconds(0.5f);
        SampleSound2D.PlayEffect("4007");
        Assert.Equal(2, SampleSound2D.sSoundKeys["4007"]);
        Assert.NotSame(first, Sound2D.QueryEffect(2));
        Assert.Equal(2, SourcesOn(app));

        // The key now stands for id 2, so this ends the second play only. Id 1 plays on and can be
        // reached only by its id, as the key's entry is removed.
        SampleSound2D.StopEffect("4007");
        Assert.False(Sound2D.IsEffectPlaying(2));
        Assert.True(Sound2D.IsEffectPlaying(1));
        Assert.False(SampleSound2D.sSoundKeys.ContainsKey("4007"));

        // Both sources are free again once the first has played out: the pool does not grow.
        mRig.Host.StepSeconds(0.8f);
        SampleSound2D.PlayEffect("1002");
        SampleSound2D.PlayEffect("4003");
        // Ids go on to 3 and 4 although the sources are old ones: an id names one play, not a
        // source.
        Assert.Equal((3, 4), (SampleSound2D.sSoundKeys["1002"], SampleSound2D.sSoundKeys["4003"]));
        Assert.Equal(2, SourcesOn(app));
    }

    [Fact]
    public void An_ended_effect_is_forgotten_on_the_next_frame_while_its_key_stays_listed()
    {
        Start();
        SampleSound2D.PlayEffect("1002");
        var source = SampleSound2D.QueryEffect("1002")!;
        while (source.IsPlaying) mRig.Host.Step();
        // The sound has ended, but the clean-up has not run yet, so its id still leads to the
        // source.
        Assert.Same(source, Sound2D.QueryEffect(1));

        mRig.Host.Step();
        Assert.Null(Sound2D.QueryEffect(1));
        Assert.Null(SampleSound2D.QueryEffect("1002"));
        Assert.False(SampleSound2D.IsEffectPlaying("1002"));
        // The key is still listed with an id that is gone; queries through it answer null, false
        // and 0 instead of throwing.
        Assert.Equal(0f, SampleSound2D.GetEffectTime("1002"));
        Assert.True(SampleSound2D.sSoundKeys.ContainsKey("1002"));
    }

    [Fact]
    public void A_source_reused_before_the_clean_up_drops_its_ended_id()
    {
        Start();
        SampleSound2D.PlayEffect("1002");
        var source = SampleSound2D.QueryEffect("1002")!;
        // Ended in this frame's audio update; the clean-up runs at the next frame's start.
        while (source.IsPlaying) mRig.Host.Step();
        SampleSound2D.PlayEffect("4003");
        Assert.Same(source, SampleSound2D.QueryEffect("4003"));

        Assert.Null(SampleSound2D.QueryEffect("1002"));
        // If the old id were still tied to the shared source, this stop would silence 4003.
        SampleSound2D.StopEffect("1002");
        Assert.True(SampleSound2D.IsEffectPlaying("4003"));
    }

    [Fact]
    public void An_effect_started_every_frame_keeps_the_ids_in_step_with_the_sounds()
    {
        Start();
        for (int i = 0; i < 300; i++)
        {
            Sound2D.PlayEffect("Sounds/1002");
            mRig.Host.Step();
        }
        // 0.11 s clips at 60 frames a second: seven or eight overlap, never more ids than that.
        var live = Enumerable.Range(1, 300).Where(Sound2D.IsEffectPlaying).ToList();
        Assert.InRange(live.Count, 6, 8);
        // The plays get ids 1 to 300. With eight alive the oldest is 293, so an id of 290 or less
        // would be one that was never dropped.
        Assert.All(live, id => Assert.True(id > 290));
    }

    [Fact]
    public void A_delayed_effect_gets_its_id_at_once_and_starts_late()
    {
        Start();
        SampleSound2D.PlayEffect("4003", false, 0.5f, 0.7f);
        Assert.Equal(1, SampleSound2D.sSoundKeys["4003"]);
        // A sound that waits out its delay counts as playing, with its time at 0.
        Assert.True(SampleSound2D.IsEffectPlaying("4003"));
        mRig.Host.StepSeconds(0.45f);
        Assert.Equal(0f, SampleSound2D.GetEffectTime("4003"));
        mRig.Host.StepSeconds(0.25f);
        // 0.45 s and 0.25 s make 0.70 s since the call, which is 0.20 s past the delay of 0.5 s;
        // the range allows 0.05 s either way for whole frames.
        Assert.InRange(SampleSound2D.GetEffectTime("4003"), 0.15f, 0.25f);
        Assert.Equal(0.7f, SampleSound2D.QueryEffect("4003")!.Volume);
    }

    [Fact]
    public void Saved_mute_starts_effects_muted_but_running_and_a_change_is_saved_and_applied()
    {
        // Stored before Start, so that the player finds the mute when it reads the store.
        PreferenceStore.For(mRig.World).SetInt("IsSoundEffectMute", 1);
        Start();
        SampleSound2D.PlayEffect("4003");
        SampleSound2D.PlayEffect("4007");
        Assert.True(SampleSound2D.IsSoundEffectMute);
        Assert.All([Sound2D.QueryEffect(1)!, Sound2D.QueryEffect(2)!], s => Assert.True(s.IsPlaying && s.Mute));

        // The muted effects kept running, so lifting the mute makes them heard from where they
        // are, without a new play.
        SampleSound2D.IsSoundEffectMute = false;
        Assert.Equal(0, PreferenceStore.For(mRig.World).GetInt("IsSoundEffectMute", -1));
        Assert.All([Sound2D.QueryEffect(1)!, Sound2D.QueryEffect(2)!], s => Assert.False(s.Mute));
    }

    [Theory]
    [InlineData(Sound2D.SoundEffectMuteKey)]
    [InlineData(Sound2D.BackgroundMuteKey)]
    public void Each_mute_switch_keeps_to_its_own_key_and_reads_the_store_once_per_player(string key)
    {
        var store = PreferenceStore.For(mRig.World);
        store.SetInt(key, 1);
        var app = Start();
        // For the effect key the expected pair is (true, false), for the background key (false,
        // true).
        bool effects = key == Sound2D.SoundEffectMuteKey;
        Assert.Equal((effects, !effects), (Sound2D.IsSoundEffectMute, Sound2D.IsBackgroundMute));

        // Read once: a change behind the player's back is seen only by a new player.
        store.SetInt(key, 0);
        Assert.Equal((effects, !effects), (Sound2D.IsSoundEffectMute, Sound2D.IsBackgroundMute));
        // The added component is a new player: it reads the store afresh, and the static
        // properties now answer from it.
        app.AddComponent<Sound2D>();
        Assert.Equal((false, false), (Sound2D.IsSoundEffectMute, Sound2D.IsBackgroundMute));

        // Switching the other one writes the other key only.
        if (effects) Sound2D.IsBackgroundMute = true;
        else Sound2D.IsSoundEffectMute = true;
        Assert.Equal((0, 1), (store.GetInt(key, -1), store.GetInt(effects ? Sound2D.BackgroundMuteKey : Sound2D.SoundEffectMuteKey, -1)));
        Assert.Equal((false, true), effects ? (Sound2D.IsSoundEffectMute, Sound2D.IsBackgroundMute) : (Sound2D.IsBackgroundMute, Sound2D.IsSoundEffectMute));
    }

    [Fact]
    public void Background_music_fades_in_on_unscaled_time_and_replaces_the_old_track()
    {
        Start();
        // With the game's time stopped, the fade can move on unscaled time only.
        mRig.World.Time.TimeScale = 0f;
        Sound2D.PlayBackground("Sounds/bgm", 0.6f, 1f, 0.5f);
        var music = Sound2D.BackgroundSource!;
        Assert.True(music.IsPlaying && music.Loop);
        mRig.Host.StepSeconds(1.05f);
        Assert.Equal(0.6f, music.Volume, 3);

        // Asking for the track that is already playing changes nothing: the source stays, and its
        // volume remains 0.6 instead of going to 0.2.
        Sound2D.PlayBackground("Sounds/bgm", 0.2f, 1f, 0.5f);
        mRig.Host.Step(3);
        Assert.Same(music, Sound2D.BackgroundSource);
        Assert.Equal(0.6f, music.Volume, 3);

        Sound2D.IsBackgroundMute = true;
        SampleSound2D.PlayBackground("4003", 0f, 0.5f);
        var next = Sound2D.BackgroundSource!;
        Assert.NotSame(music, next);
        Assert.True(next.Mute && next.Loop);
        // 0.6 s outlasts the 0.5 s given to PlayBackground, so the old track's source has to be
        // gone by then.
        mRig.Host.StepSeconds(0.6f);
        Assert.True(music.IsDestroyed);
        Assert.Equal(1f, next.Volume, 3);
        Assert.Equal(1, PreferenceStore.For(mRig.World).GetInt("IsBackgroundMute", -1));

        SampleSound2D.StopBackground();
        Assert.False(next.IsPlaying);
    }

    [Fact]
    public void Without_a_resolver_or_a_record_nothing_plays()
    {
        Start();
        SampleSound2D.OnKey2Audio = null;
        SampleSound2D.PlayEffect("1002");
        Assert.Equal(["必须做一个Key转audio信息的代理！"], mRig.Lines(LogLevel.Error));
        // A play that fails still lists its key, with id 0, which no sound has because ids start
        // at 1.
        Assert.Equal(0, SampleSound2D.sSoundKeys["1002"]);

        SampleSound2D.OnKey2Audio = Sound2DKey2AudioProxy.OnKey2Audio;
        SampleSound2D.PlayEffect("9999");
        Assert.Equal(0, SampleSound2D.sSoundKeys["9999"]);
        Assert.Contains(mRig.Lines(LogLevel.Warning), l => l.Contains("\"9999\""));
        SampleSound2D.PlayEffect("1002");
        // The two failed plays used up no id.
        Assert.Equal(1, SampleSound2D.sSoundKeys["1002"]);

        SampleSound2D.StopAllEffect();
        Assert.Empty(SampleSound2D.sSoundKeys);
        Assert.False(Sound2D.IsEffectPlaying(1));
        // The call is the check: stopping a key that is not listed must not throw.
        SampleSound2D.StopEffect("never played");
    }

    [Fact]
    public void An_advertisement_silences_the_game_until_it_closes()
    {
        // The callbacks are sent to the app's node by name, and their effect is read from the
        // world's master volume, not from single sources.
        var node = Start().Node;
        node.SendMessage("callback_didShowAdWithTag", "Interstitial");
        Assert.Equal(0f, AudioSystem.Of(node.World).MasterVolume);
        node.SendMessage("callback_didHideAdWithTag", "Interstitial");
        Assert.Equal(1f, AudioSystem.Of(node.World).MasterVolume);
    }
}
