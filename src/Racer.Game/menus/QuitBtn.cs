/*
 * Hides the dialog on the first frame, shows or hides it on request, and passes a quit on to
 * AppLifetime.
 */
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;
using Racer.Platform.Services;

namespace Racer.Game.Menus;

/// <summary>The quit button and its confirmation dialog; the game ends only from the shown dialog.</summary>
public class QuitBtn : Behaviour
{
    public SceneObject? dialog;

    protected override void OnFirstFrame() => dialog?.SetActive(false);

    public void ShowDialog()
    {
        Engine.Log.Info("dialog showing");
        dialog?.SetActive(true);
    }

    public void QuitGame()
    {
        // With no dialog, or one not active in the scene, the call returns before logging
        // anything, so a stray quit has no effect.
        if (dialog == null || !dialog.ActiveInHierarchy) return;
        Engine.Log.Info("game end");
        var lifetime = Engine.GetSystem<AppLifetime>();
        if (lifetime != null) lifetime.Quit();
        else Engine.Log.Info("there is no application to end");
    }

    public void DismissDialog()
    {
        Engine.Log.Info("dialog dismissed");
        dialog?.SetActive(false);
    }
}
