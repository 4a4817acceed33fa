using System.Collections;
using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Menus;

using Racer.Game.State;

/// <summary>
/// The track loading screen: shows the default track's picture and loads its scene ("map1" or
/// "map2") in the background, the bar adding each frame's progress to itself.
/// </summary>
public class LoadingScreenAsync : Behaviour
{
    public Image? progressBarFill;
    public Image? img;
    public IPicture? s1;
    public IPicture? s2;

    /// <summary>Where the player goes when the track's scene cannot be loaded, so no one is left on this screen.</summary>
    public string fallbackScene = GameScenes.MainMenu;

    protected override void OnFirstFrame()
    {
        var map = Game.getInstance().player?.DefaultMap;
        string? sceneName = map?.Scene_name;
        if (sceneName == GameScenes.Map1) SetPicture(s1);
        else if (sceneName == GameScenes.Map2) SetPicture(s2);
        else Engine.Log.Info("no map");
        StartRoutine(LoadAsyncOperation(sceneName));
    }

    private IEnumerator LoadAsyncOperation(string? sceneName)
    {
        var operation = string.IsNullOrEmpty(sceneName) ? null : Engine.Scenes.LoadInBackground(sceneName);
        if (operation == null)
        {
            Engine.Log.Info($"the track scene '{sceneName}' could not be loaded; back to {fallbackScene}");
            Engine.Scenes.Load(fallbackScene);
            yield break;
        }
        while (operation.Progress < 1f)
        {
            if (progressBarFill != null) progressBarFill.FillAmount += operation.Progress;
            yield return WaitEndOfFrame.Instance;
        }
    }

    private void SetPicture(IPicture? picture)
    {
        if (img != null) img.Picture = picture;
    }
}
