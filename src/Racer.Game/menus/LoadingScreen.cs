using System.Collections;
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Menus;

/// <summary>
/// The persistent loading bar: one for the whole run, kept across scene loads. After
/// <see cref="loadLevelTime"/> seconds it loads the main menu and runs its bar per frame (not per
/// second) over the first frames of the new scene; <see cref="LoadLevelAsync"/> shows the real
/// progress of a background load instead.
/// </summary>
public class LoadingScreen : Behaviour
{
    public static LoadingScreen? instance;

    public SceneObject? loadingBarHolder;
    public Image? loadingBarFill;
    public float progressValue = 1.1f;
    public float progressMultiplier1 = 0.5f;
    public float progressMultiplier2 = 0.07f;
    public float loadLevelTime = 2f;

    protected override void OnCreated() => MakeSingleton();

    /// <summary>The first bar stays; any later one removes its object at once.</summary>
    public void MakeSingleton()
    {
        if (instance != null && instance != this && !instance.IsRemoved)
        {
            Owner.Remove();
            return;
        }
        instance = this;
        Engine.KeepAlive(Owner);
    }

    protected override void OnFirstFrame() => StartRoutine(LoadSomeLevel());

    protected override void OnFrame() => ShowLoadingScreen();

    private IEnumerator LoadSomeLevel()
    {
        yield return new WaitSeconds(loadLevelTime);
        LoadLevel(GameScenes.MainMenu);
    }

    public void ShowLoadingScreen()
    {
        if (progressValue >= 1f) return;
        progressValue += progressMultiplier1 * progressMultiplier2;
        SetFill(progressValue);
        if (progressValue >= 1f)
        {
            progressValue = 1.1f;
            SetFill(0f);
            loadingBarHolder?.SetActive(false);
        }
    }

    public void LoadLevel(string levelName)
    {
        loadingBarHolder?.SetActive(true);
        progressValue = 0f;
        Engine.Scenes.Load(levelName);
    }

    public void LoadLevelAsync(string levelName) => StartRoutine(LoadAsynchronously(levelName));

    private IEnumerator LoadAsynchronously(string levelName)
    {
        var operation = Engine.Scenes.LoadInBackground(levelName);
        if (operation == null) yield break; // the director has logged why
        loadingBarHolder?.SetActive(true);
        while (!operation.IsDone)
        {
            float progress = operation.Progress / 0.9f;
            SetFill(progress);
            if (progress >= 1f) loadingBarHolder?.SetActive(false);
            yield return null;
        }
        // Whatever the last poll saw, a finished load leaves no bar on screen.
        loadingBarHolder?.SetActive(false);
    }

    private void SetFill(float value)
    {
        if (loadingBarFill != null) loadingBarFill.FillAmount = value;
    }

    internal static void ResetStatics() => instance = null;
}
