/*
 * Checks the settings screen and the sound of the menus: the player's name, the sound switch, the
 * music kept across scenes, the follow link and the button clicks. Each test starts a harness,
 * acts through a click or a direct call, and reads the effect from the stored player, the audio
 * objects and the messages in the sink. Where messages are compared, the sink is often cleared
 * just before the action, so that those of the scene load do not count. BGSound and the switch's t
 * are static, so the class shares the GameStatics collection.
 */
using System.Numerics;
using Racer.Platform.Audio;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;
using Racer.Tests.State;

namespace Racer.Tests.Menus;

using Racer.Game;
using Racer.Game.Menus;
using Racer.Game.State;

[Collection("GameStatics")]
public class SettingsAndSoundTests
{
    /// <summary>
    /// A typed name is written under the one key playerJSON and shown in the label; an empty field
    /// only logs "enter name", so the name, the stored copy and the saved keys stay as they were.
    /// </summary>
    [Theory]
    [InlineData("Speedy Joe", "Speedy Joe")]
    [InlineData("", "Quolamber")]
    public void Saving_the_name_stores_it_and_refreshes_the_labels_and_an_empty_field_stores_nothing(string typed, string expected)
    {
        using var h = MenuHarness.Start();
        h.Engine.Scenes.LoadNow(GameScenes.Settings);
        h.Engine.RunFrame();
        h.Sink.Clear();
        h.Object("name_txt").GetComponent<TextField>()!.Text = typed;

        h.Click("saveBtn");

        Assert.Equal(expected, Game.getInstance().player!.Name);
        Assert.Equal(expected, Player.getFromLocally()!.Name);
        Assert.Equal(expected, loadSinglePlayDetais.textsNew![0]!.Text);
        Assert.Equal(typed.Length == 0, h.Sink.Messages.Contains("enter name"));
        Assert.Equal(typed.Length == 0 ? [] : ["playerJSON"], h.SavedKeys());

        h.Click("clearBtn");
        Assert.Equal("", h.Object("name_txt").GetComponent<TextField>()!.Text);
    }

    /// <summary>A bare switch: 100 wide, a 40-wide knob, 5 of gap to the ends.</summary>
    private static void BuildSwitch(Scene scene)
    {
        var root = scene.CreateObject("switch");
        var bg = root.AddComponent<Button>(b => b.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 50f)));
        var knob = scene.CreateObject("knob", root);
        knob.AddComponent<Image>(i => i.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(40f, 40f)));
        var on = scene.CreateObject("on", root);
        on.AddComponent<FadeGroup>();
        var off = scene.CreateObject("off", root);
        off.AddComponent<FadeGroup>();
        // The end positions are read right after the load, before a frame has run, so the size,
        // knob and gap they depend on must be set here while the scene is built.
        root.AddComponent<ToggleController>(t =>
        {
            t.toggle = bg;
            t.toggleBgImage = bg;
            t.handle = knob;
            t.handleOffset = 5f;
            t.onIcon = on;
            t.offIcon = off;
            t.speed = 2f;
            t.onColorBg = new Rgba(0f, 1f, 0f);
            t.offColorBg = new Rgba(1f, 0f, 0f);
        });
    }

    [Fact]
    public void The_sound_switch_slides_to_off_then_pauses_the_audio_and_saves_the_setting()
    {
        using var h = MenuHarness.Start();
        h.Engine.Scenes.Register("Switch", BuildSwitch);
        h.Engine.Scenes.LoadNow("Switch");
        var toggle = h.Behaviour<ToggleController>();
        // Half the free width less the gap: (100 − 40) / 2 − 5 = 25, to the right for on and to
        // the left for off.
        Assert.Equal((25f, -25f), (toggle.onPosX, toggle.offPosX));

        h.Engine.RunFrame();
        Assert.True(toggle.isOn);
        Assert.Equal(25f, toggle.handle!.LocalPosition.X);
        Assert.Equal((true, false), (toggle.onIcon!.ActiveSelf, toggle.offIcon!.ActiveSelf));

        toggle.Switching();
        toggle.Switching(); // a second tap during the switch changes nothing
        int frames = h.RunUntil(() => !toggle.switching);

        // t grows by speed × frame time four times a frame: 1 / (4 × 2) s is 7.5 frames, so the 8th passes 1.
        Assert.Equal(8, frames);
        Assert.False(toggle.isOn);
        // t is static and so shared by the switches; it has to return to 0 for the next slide to
        // start from its beginning.
        Assert.Equal(0f, ToggleController.t);
        Assert.Equal(-25f, toggle.handle.LocalPosition.X);
        // The colour was blended before the last steps of t, so it stops just short of the off colour.
        Assert.InRange(toggle.toggleBgImage!.Color.R, 0.9f, 1f);
        Assert.Equal((0f, 1f), (toggle.onIcon.GetComponent<FadeGroup>()!.Alpha, toggle.offIcon.GetComponent<FadeGroup>()!.Alpha));
        Assert.Contains("False sound ", h.Sink.Messages);
        Assert.True(h.Engine.RequireSystem<AudioSystem>().Paused);
        Assert.False(Player.getFromLocally()!.IsSoundOn);
        // One message a frame: the single frame before the tap plus the 8 of the slide make 9.
        Assert.Equal(frames + 1, h.Sink.Messages.Count(m => m == "Toggle"));
    }

    [Fact]
    public void The_menu_music_is_one_object_kept_across_menus_silenced_by_a_race_and_restarted_by_the_next_menu()
    {
        using var h = MenuHarness.Start();
        // A scene holding only StopBGMusic stands for the race, so nothing else in it can silence
        // the music.
        h.Engine.Scenes.Register("Race", scene => scene.CreateObject("race").AddComponent<StopBGMusic>());
        h.Engine.Scenes.LoadNow(GameScenes.Loading);
        var first = BGSound.instance!;
        var music = BGSound.getSoundManager()!;
        Assert.True(music.IsKeptAlive);

        foreach (var menu in new[] { GameScenes.MainMenu, GameScenes.Settings })
        {
            h.Engine.Scenes.LoadNow(menu);
            h.Engine.RunFrame();
        }
        // After two more menus the first instance and its music object must still be the ones in
        // use, with a single BGSound root kept alive; a second would play over the first.
        Assert.Same(first, BGSound.instance);
        Assert.Same(music, BGSound.soundManager);
        Assert.Single(h.Engine.KeepAliveScene.Roots, r => r.Name == "BGSound");
        var source = music.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);

        h.Engine.Scenes.LoadNow("Race");
        h.Engine.RunFrame();
        // The race switches the whole object off, which also stops its source; the object itself
        // stays for the next menu.
        Assert.False(music.ActiveSelf);
        Assert.False(source.IsPlaying);

        h.Sink.Clear();
        // No frame is run after this load, so the load alone has to switch the music object back
        // on and start it playing.
        h.Engine.Scenes.LoadNow(GameScenes.TrackSelection);
        Assert.Equal("soundManagerFalse", h.Sink.Messages.First());
        Assert.True(music.ActiveSelf);
        Assert.True(source.IsPlaying);
        Assert.Single(h.Engine.KeepAliveScene.Roots, r => r.Name == "BGSound");
    }

    [Theory]
    [InlineData(GameScenes.Settings)]
    [InlineData(GameScenes.MainMenu)]
    public void The_follow_button_opens_the_makers_page_only_through_the_checked_opener(string scene)
    {
        using var h = new GameHarness(start: false);
        var started = new List<System.Diagnostics.ProcessStartInfo>();
        // Added before Start, so it is in place when the game comes up. It records the process it
        // is asked to start and answers true, so no browser opens.
        h.Engine.AddSystem(new Racer.Platform.Services.UrlOpener(info => { started.Add(info); return true; }));
        h.Start();
        GameScenes.Register(h.Engine.Scenes);
        Game.getInstance().init();
        h.Engine.Scenes.LoadNow(scene);
        h.Engine.RunFrame();
        var follow = h.Engine.CurrentScene.AllObjects().First(o => o.Name == "followBtn");
        for (var o = follow; o != null; o = o.Parent) o.SetActive(true); // the panel or dialog it sits in

        h.Click("followBtn");

        var run = Assert.Single(started);
        // Without the shell the address is passed as a plain argument to a program, here the last
        // one; a trailing slash is dropped before comparing.
        Assert.False(run.UseShellExecute);
        Assert.Equal(GameSettings.SocialPageAddress, run.ArgumentList[^1].TrimEnd('/'));
        Assert.StartsWith("https://", GameSettings.SocialPageAddress, StringComparison.Ordinal);
    }

    [Fact]
    public void A_menu_button_plays_its_click_over_earlier_clicks()
    {
        using var h = MenuHarness.Start();
        h.Engine.Scenes.LoadNow(GameScenes.Settings);
        h.Engine.RunFrame();
        var sound = h.Object("clearBtn").GetComponent<PlaySound>()!;

        h.Click("clearBtn");
        // Called between two clicks to show that the source is not left muted and that the second
        // click still plays; both count as one-shots, which overlap instead of cutting each other
        // off.
        sound.muteSound();
        h.Click("clearBtn");

        Assert.Equal(2, sound.source!.OneShotCount);
        Assert.False(sound.source.Mute);
        Assert.False(sound.source.PlayOnAwake);
    }
}
