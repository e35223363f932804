/*
 * Checks how the sound manager plays effects and music: the volume of overlapping effects, the
 * panel filter, the reuse of pooled players and the volume settings. Each test builds a Rig, a
 * small scene holding just a UI manager, a pool of effect players, a music source and the sound
 * manager. Tests then call the manager, run the scene so that clips end, and read events from the
 * audio bus or the state of the players.
 */
using Depthbreaker.Engine;
using Depthbreaker.Engine.Audio;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.UI;

public class SoundTests
{
    /// <summary>
    /// The order of construction matters: the pool and the clips are in place before the scene
    /// loads. One step is then run and the bus cleared, so that a test sees only the events it
    /// causes itself.
    /// </summary>
    private sealed class Rig
    {
        public readonly Scene Scene = new();
        public readonly SFX_manager Sfx;
        public readonly UI_manager Ui;
        public readonly SceneObject[] Players;
        public readonly AudioSource Music;
        public readonly AudioBus Bus;

        public Rig(int players = 5)
        {
            Ui = Scene.CreateObject("ui").AddComponent<UI_manager>();
            Players = Enumerable.Range(0, players).Select(i =>
            {
                // Players start inactive, since an active player stands for one that is sounding;
                // the tests read ActiveSelf that way.
                var o = Scene.CreateObject("sfx" + i, active: false);
                o.AddComponent<AudioSource>();
                return o;
            }).ToArray();
            var pool = Scene.CreateObject("pools").AddComponent<Polling_manager>();
            pool.Polling_List[(int)Objects_Type.SFX] = new Polling_manager.Object_struct { Object_str = "SFX", Objects = Players };
            var bgm = Scene.CreateObject("bgm");
            Music = bgm.AddComponent<AudioSource>();
            Sfx = Scene.CreateObject("sfx").AddComponent<SFX_manager>(s =>
            {
                s.BGM_Source = Music;
                s.Main_BGM = new AudioClip("bgm/main", 30f);
                s.Contents_BGM = new AudioClip("bgm/contents", 30f);
                // Each effect lasts exactly one second, which the run times in the tests rely on.
                for (int i = 0; i < 12; i++) s.Clips[i] = new AudioClip("sfx/" + (SFX_type)i, 1f);
            });
            Bus = AudioBus.Of(Scene);
            Scene.Load();
            Scene.Step(1f / 60f);
            Bus.Clear();
        }

        /// <summary>
        /// Reading drains the bus, so a second call returns only what was played in between.
        /// </summary>
        public List<AudioEvent> Take()
        {
            var l = new List<AudioEvent>();
            while (Bus.TryTake(out var e)) l.Add(e);
            return l;
        }
    }

    [Fact]
    public void Overlapping_effects_get_quieter_by_the_square_root_rule()
    {
        var r = new Rig();
        // With n effects already sounding, a new one plays at 0.7 * 1.414 / sqrt(n + 2). That
        // gives about 0.70 for n = 0, 0.57 for n = 1 and 0.29 for n = 10. Eleven plays on five
        // players also show that the count follows sounds, not players.
        for (int i = 0; i < 11; i++) r.Sfx.Play(SFX_type.Tik);
        var volumes = r.Take().Select(e => e.Volume).ToArray();
        Assert.Equal(11, volumes.Length);
        Assert.Equal(0.7f, volumes[0], 2);           // a lone effect at about the effect level
        Assert.Equal(0.7f * 0.8165f, volumes[1], 2); // the second overlapping one at about 0.82 of it
        Assert.Equal(0.7f / MathF.Sqrt(12f) * 1.414f, volumes[10], 5); // the eleventh, ten still sounding
        Assert.Equal(11, r.Sfx.Now_SFX);
        r.Scene.RunSeconds(1.05);
        Assert.Equal(0, r.Sfx.Now_SFX);
        Assert.All(r.Players, p => Assert.False(p.ActiveSelf));
        r.Sfx.Play(SFX_type.Tik);
        Assert.Equal(0.7f, r.Take().Single().Volume, 2); // back to full once they ended
    }

    [Fact]
    public void Turret_sounds_play_only_for_the_panel_in_view()
    {
        var r = new Rig();
        var shot = new AudioClip("turret/shot", 0.2f);
        // With the turret panel in view, both forms of Play must drop a sound meant for the mine,
        // and a dropped sound must not raise the count, or later effects would be made quieter for
        // nothing.
        r.Ui.current_Mode = UI_Type.Turret;
        r.Sfx.Play(shot, UI_Type.Mine);
        r.Sfx.Play(SFX_type.Upgrade, UI_Type.Mine);
        Assert.Empty(r.Take());
        Assert.Equal(0, r.Sfx.Now_SFX);
        r.Sfx.Play(shot, UI_Type.Turret);
        Assert.Equal("turret/shot", r.Take().Single().Clip.Key);
    }

    [Fact]
    public void A_late_end_of_a_reused_player_does_not_cut_its_newer_sound()
    {
        var r = new Rig(players: 2);
        r.Sfx.Play(SFX_type.Button);             // player 0, ends at ~1.0 s
        r.Scene.RunSeconds(0.5);
        r.Sfx.Play(SFX_type.Button);             // player 1
        r.Sfx.Play(SFX_type.Button);             // player 0 taken back, ends at ~1.5 s
        // At 1.1 s the end of player 0's first sound has passed, yet the player must stay active
        // for its newer one. Three sounds started and one ended, so the count is 2; by 1.6 s the
        // others are over as well.
        r.Scene.RunSeconds(0.6);
        Assert.True(r.Players[0].ActiveSelf);
        Assert.Equal(2, r.Sfx.Now_SFX);
        r.Scene.RunSeconds(0.5);
        Assert.False(r.Players[0].ActiveSelf);
        Assert.Equal(0, r.Sfx.Now_SFX);
    }

    [Fact]
    public void Music_starts_at_its_default_level_and_follows_the_slider_at_half()
    {
        var r = new Rig();
        Assert.Equal(0.35f, r.Music.Volume);
        Assert.True(r.Music.IsPlaying);
        Assert.Equal("bgm/main", r.Music.Clip!.Key);
        Assert.Equal(0.7f, r.Sfx.SFX_Volume);
        // The source gets half of the level that is set, so 0.4 becomes 0.2.
        r.Sfx.BGM_Volume_Setting(0.4f);
        Assert.Equal(0.2f, r.Music.Volume, 5);
        r.Sfx.SFX_Volume_Setting(float.NaN); // bad slider input keeps a sane level
        Assert.InRange(r.Sfx.SFX_Volume, 0f, 1f);
        // A level above the range is held at 1.
        r.Sfx.SFX_Volume_Setting(3f);
        Assert.Equal(1f, r.Sfx.SFX_Volume);
        r.Sfx.BGM_Contents();
        Assert.Equal("bgm/contents", r.Music.Clip!.Key);
        r.Sfx.BGM_Reload(); // no content run: back to the main music
        Assert.Equal("bgm/main", r.Music.Clip!.Key);
        r.Sfx.BGM_Pause();
        Assert.False(r.Music.IsPlaying);
    }
}
