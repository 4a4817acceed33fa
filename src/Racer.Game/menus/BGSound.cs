using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;

namespace Racer.Game.Menus;

/// <summary>
/// The menu music, one object for the whole run: the first <see cref="BGSound"/> registers its music
/// object and is kept across scene loads; every later one switches that music back on (after a scene
/// that silenced it) and removes itself.
/// </summary>
public class BGSound : Behaviour
{
    public SceneObject? go;

    public static SceneObject? soundManager;
    public static BGSound? instance;

    public static SceneObject? getSoundManager() => soundManager;

    protected override void OnCreated()
    {
        // A music object that has gone (its engine or scene is no more) counts as none.
        if (soundManager is { IsRemoved: true }) soundManager = null;
        if (go != null && soundManager == null) soundManager = go;
        Engine.Log.Info("soundManager" + (soundManager?.ActiveSelf ?? false));
        soundManager?.SetActive(true);
        if (instance != null && instance != this && !instance.IsRemoved)
        {
            Owner.Remove();
            return;
        }
        instance = this;
        Engine.KeepAlive(Owner);
    }

    internal static void ResetStatics()
    {
        soundManager = null;
        instance = null;
    }
}
