/*
 * Checks the race HUD over time: the start lights, the score and time counters, the pause dialog
 * with its delayed freeze, and the ways out to a restart or the menu. RaceFixture advances the
 * engine by frames or seconds, at 60 frames a second, and buttons are pressed with SimulateClick.
 * A freeze sets the clock's time scale to 0 and pauses the audio system, and the two are lifted
 * separately, so tests look at both. Scene changes take effect on a later frame, so a test that
 * leaves the race registers the target scene first and runs one more frame.
 */
using Racer.Platform.Audio;
using Racer.Platform.Services;

namespace Racer.Tests.Race;

using Racer.Game.Race;

[Collection("GameStatics")]
public class HudTests
{
    [Fact]
    public void The_start_lights_come_on_a_second_apart_and_GO_shows_from_3_5_to_4_5_seconds()
    {
        using var f = new RaceFixture();
        var c = f.Hud.Countdown;
        // Reads the object's own active flag; a light that was never assigned would fail the test
        // here.
        bool Shown(Racer.Platform.Scenes.SceneObject? o) => o!.ActiveSelf;

        Assert.True(c.audio!.IsPlaying);
        Assert.False(Shown(c.redFill));
        f.Frames(28);                      // 0.48 s
        Assert.False(Shown(c.redFill));
        // Red is due half a second in, so the checks stand just before and just after that moment.
        // The waits of one second below then land just after each following light.
        f.Frames(4);                       // 0.53 s
        Assert.True(Shown(c.redFill));
        Assert.False(Shown(c.orangeFill));
        f.Seconds(1f);
        Assert.True(Shown(c.orangeFill));
        f.Seconds(1f);
        Assert.True(Shown(c.greenFill));
        Assert.True(Shown(c.redFill));     // no light goes out again
        Assert.False(Shown(c.countdownText!.Owner));
        f.Seconds(1f);                     // 3.53 s
        Assert.True(Shown(c.countdownText.Owner));
        Assert.Equal("GO", c.countdownText.Text);
        // The panel with the lights goes as GO appears, so the two are never on screen together
        // here.
        Assert.False(Shown(c.countdownPanel));
        f.Seconds(0.45f);                  // 3.98 s: the cars set off with GO on screen
        Assert.True(Shown(c.countdownText.Owner));
        f.Seconds(0.55f);                  // 4.53 s
        Assert.False(Shown(c.countdownText.Owner));
        Assert.Contains("red", f.Log);
        Assert.Contains("orange", f.Log);
        Assert.Contains("green", f.Log);
    }

    [Fact]
    public void Counters_scale_with_the_laps_wait_four_seconds_count_down_and_up_and_the_score_stops_at_the_limit()
    {
        using var f = new RaceFixture(lapCount: 3);
        f.Frames(1);
        // Three laps give 3 × 150 = 450 points and a limit of 3 × 180 = 540 s.
        Assert.Equal((450, 540, 0), (UIManagerS.score, UIManagerS.gameTime, UIManagerS.time));

        f.Seconds(3.9f);
        Assert.Equal((450, 0), (UIManagerS.score, UIManagerS.time));
        // This crosses the four second mark, where both counters make their first step at once
        // without a further wait.
        f.Seconds(0.15f);
        Assert.Equal((449, 1), (UIManagerS.score, UIManagerS.time));
        Assert.Equal("Score : 449", f.Hud.ScoreLabel.Text);
        Assert.Equal("Time : 1", f.Hud.TimeLabel.Text);

        // Each step starts on the frame after the last one's wait ended: every 61 and 121 frames.
        f.Frames(600);
        // 600 frames hold nine full time steps of 61 frames, 1 + 9 = 10, and four score steps of
        // 121 frames, 449 - 4 = 445.
        Assert.Equal((445, 10), (UIManagerS.score, UIManagerS.time));

        // Paused, nothing moves.
        f.Engine.Clock.TimeScale = 0f;
        // Frames still run here, but with the time scale at 0 no game time passes and the waits do
        // not end.
        f.Seconds(5f);
        Assert.Equal((445, 10), (UIManagerS.score, UIManagerS.time));
        f.Engine.Clock.TimeScale = 1f;

        // At the limit the score stops for good; the clock goes on with the real race time.
        f.Seconds(540f);
        Assert.InRange(UIManagerS.time, 540, 542);
        Assert.Equal("Time : " + UIManagerS.time, f.Hud.TimeLabel.Text);
        int score = UIManagerS.score, time = UIManagerS.time;
        string scoreText = f.Hud.ScoreLabel.Text;
        f.Seconds(10f);
        Assert.Equal(score, UIManagerS.score);
        Assert.Equal(scoreText, f.Hud.ScoreLabel.Text);
        // 600 frames at 61 a step give nine or ten steps, depending on how far the current wait
        // had come.
        Assert.InRange(UIManagerS.time, time + 9, time + 10);
        Assert.Equal("Time : " + UIManagerS.time, f.Hud.TimeLabel.Text);
    }

    [Fact]
    public void The_score_does_not_fall_below_zero()
    {
        using var f = new RaceFixture();
        // Lets the start of the race pass first, so the score written next is not replaced by the
        // starting value.
        f.Seconds(4.5f);
        UIManagerS.score = 1;
        // Six seconds hold at least two score steps, which would take 1 down to -1 if nothing
        // stopped it at 0.
        f.Seconds(6f);
        Assert.Equal(0, UIManagerS.score);
        Assert.Equal("Score : 0", f.Hud.ScoreLabel.Text);
    }

    [Fact]
    public void Pausing_freezes_after_0_8_seconds_and_resuming_lifts_it()
    {
        using var f = new RaceFixture();
        var audio = f.Engine.RequireSystem<AudioSystem>();
        Assert.False(f.Hud.PauseDialog.ActiveSelf);

        f.Hud.PauseButton.SimulateClick();
        Assert.True(f.Hud.PauseDialog.ActiveSelf);
        Assert.Contains("dialog showing", f.Log);
        // The dialog is up at once while the world runs on for 0.8 s; the checks at 0.75 and 0.85
        // s stand on either side of the freeze.
        f.Seconds(0.75f);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        f.Seconds(0.1f);
        Assert.Equal(0f, f.Engine.Clock.TimeScale);
        Assert.True(audio.Paused);

        f.Hud.ResumeButton.SimulateClick();
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        Assert.False(audio.Paused);
        Assert.False(f.Hud.PauseDialog.ActiveSelf);
        Assert.Contains("dialog dismissed", f.Log);
    }

    [Fact]
    public void Dismissing_the_dialog_before_the_freeze_cancels_the_freeze()
    {
        using var f = new RaceFixture();
        f.Hud.PauseButton.SimulateClick();
        f.Seconds(0.3f);
        f.Hud.ResumeButton.SimulateClick();
        // Runs well past the moment when the freeze was due, so a delay that was still pending
        // would show up here.
        f.Seconds(1f);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Resume_and_restart_keep_the_sound_off_for_a_player_who_switched_it_off(bool soundOn, bool pausedAfter)
    {
        using var f = new RaceFixture();
        // An empty scene under the race's name is enough for the restart to have something to
        // load.
        f.Engine.Scenes.Register("map1", _ => { });
        f.Player.IsSoundOn = soundOn;
        var audio = f.Engine.RequireSystem<AudioSystem>();
        // A player who switched the sound off starts with the audio paused, and lifting the freeze
        // must not undo that.
        audio.Paused = !soundOn;

        f.Hud.PauseButton.SimulateClick();
        f.Seconds(1f);
        f.Hud.ResumeButton.SimulateClick();
        Assert.Equal(pausedAfter, audio.Paused);

        f.Hud.PauseButton.SimulateClick();
        // Waits until the freeze has happened, so the restart has a stopped clock to set going
        // again.
        f.Seconds(1f);
        f.Hud.RestartButton.SimulateClick();
        Assert.Equal(pausedAfter, audio.Paused);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        Assert.Contains("restarting", f.Log);
        f.Frames(1);
        Assert.Equal("map1", f.Engine.CurrentScene.Name);
    }

    [Fact]
    public void Quit_works_only_while_the_dialog_is_shown()
    {
        using var f = new RaceFixture();
        var lifetime = f.Engine.RequireSystem<AppLifetime>();

        // Called directly, as the button cannot be reached with the dialog closed; the request
        // must be ignored.
        f.Hud.Pause.QuitGame();
        Assert.False(lifetime.QuitRequested);

        f.Hud.PauseButton.SimulateClick();
        f.Hud.QuitButton.SimulateClick();
        Assert.True(lifetime.QuitRequested);
        Assert.Contains("game end", f.Log);
    }

    [Fact]
    public void Leaving_for_the_menu_restarts_the_clock_but_keeps_the_sound_paused()
    {
        using var f = new RaceFixture(checkpoints: 2, lapCount: 1);
        f.Engine.Scenes.Register(RaceHud.DefaultMenuScene, _ => { });
        var audio = f.Engine.RequireSystem<AudioSystem>();

        // From the frozen results dialog.
        f.DriveToFinish();
        // Passes the one second between the finish and the freeze, so the exit starts from a
        // stopped clock.
        f.Seconds(1.1f);
        Assert.Equal(0f, f.Engine.Clock.TimeScale);
        f.Hud.ExitButton.SimulateClick();
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        // Unlike resume, leaving for the menu lifts only the time scale and leaves the sound
        // paused.
        Assert.True(audio.Paused);
        f.Frames(1);
        Assert.Equal(RaceHud.DefaultMenuScene, f.Engine.CurrentScene.Name);
    }

    [Fact]
    public void Leaving_the_pause_dialog_for_the_menu_restarts_the_clock_but_keeps_the_sound_paused()
    {
        using var f = new RaceFixture();
        f.Engine.Scenes.Register(RaceHud.DefaultMenuScene, _ => { });
        var audio = f.Engine.RequireSystem<AudioSystem>();

        f.Hud.PauseButton.SimulateClick();
        // Longer than the 0.8 s delay, so the menu button is pressed with the race already frozen.
        f.Seconds(1f);
        f.Hud.MenuButton.SimulateClick();
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        Assert.True(audio.Paused);
        f.Frames(1);
        Assert.Equal(RaceHud.DefaultMenuScene, f.Engine.CurrentScene.Name);
    }
}
