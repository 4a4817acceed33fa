using System.Collections;
using Racer.Platform.Audio;
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;
using Racer.Platform.Services;

namespace Racer.Game.Race;

using Racer.Game.State;

/// <summary>
/// The race's pause dialog: opening it freezes the game 0.8 s later (time scale 0, all sound paused);
/// resume, restart the track, quit the application, or leave for a menu scene.
/// </summary>
public class PauseBtnClick : Behaviour
{
    public SceneObject? dialog;

    private Routine? pendingFreeze;

    protected override void OnFirstFrame() => dialog?.SetActive(false);

    public void ShowDialog()
    {
        Engine.Log.Info("dialog showing");
        dialog?.SetActive(true);
        CancelFreeze();
        pendingFreeze = StartRoutine(FreezeSoon());
    }

    private IEnumerator FreezeSoon()
    {
        yield return new WaitSeconds(0.8f);
        pendingFreeze = null;
        Engine.Clock.TimeScale = 0f;
        SetSoundPaused(true);
    }

    public void DismissDialog()
    {
        // A freeze still pending would stop the race after the dialog has gone, with nothing on
        // screen to lift it.
        CancelFreeze();
        Engine.Clock.TimeScale = 1f;
        ResumeSound();
        Engine.Log.Info("dialog dismissed");
        dialog?.SetActive(false);
    }

    public void RestartGame()
    {
        Engine.Log.Info("restarting");
        CancelFreeze();
        Engine.Clock.TimeScale = 1f;
        ResumeSound();
        var scene = Game.getInstance().player?.DefaultMap?.Scene_name ?? "";
        Engine.Scenes.Load(scene);
    }

    public void QuitGame()
    {
        if (dialog == null || !dialog.ActiveSelf) return;
        Engine.Log.Info("game end");
        Engine.GetSystem<AppLifetime>()?.Quit();
    }

    /// <summary>Restarts the clock and loads <paramref name="scene"/>; sound that was paused stays paused.</summary>
    public void changeMenuScene(string scene)
    {
        CancelFreeze();
        Engine.Clock.TimeScale = 1f;
        Engine.Scenes.Load(scene);
    }

    private void CancelFreeze()
    {
        if (pendingFreeze != null) StopRoutine(pendingFreeze);
        pendingFreeze = null;
    }

    /// <summary>
    /// Lifts the pause that the dialog put on the sound, but not for a player who switched the sound
    /// off: that setting is the same global pause, and lifting it would bring the sound back.
    /// </summary>
    private void ResumeSound()
    {
        var player = Game.getInstance().player;
        SetSoundPaused(player != null && !player.IsSoundOn);
    }

    private void SetSoundPaused(bool paused)
    {
        var audio = Engine.GetSystem<AudioSystem>();
        if (audio != null) audio.Paused = paused;
    }
}
