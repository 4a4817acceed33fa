using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Menus.Garage;

/// <summary>
/// The settings screen's two tabs (settings and about). Here the "_1" image marks the open tab and
/// "_0" a closed one, the other way round from the store's tabs. Opens on the settings panel.
/// </summary>
public class ChangePanels : Behaviour
{
    public SceneObject? upgPanel;
    public SceneObject? rbupgPanel;
    public Button? settings;
    public Button? about;
    public IPicture? settings_img_0;
    public IPicture? about_img_0;
    public IPicture? settings_img_1;
    public IPicture? about_img_1;

    protected override void OnFirstFrame()
    {
        upgPanel?.SetActive(true);
        rbupgPanel?.SetActive(false);
        settings = Engine.Find("settingsBtn")?.GetComponent<Button>();
        about = Engine.Find("aboutBtn")?.GetComponent<Button>();
        settings_img_0 = Engine.Resources.Load<IPicture>("Images/settings_0");
        about_img_0 = Engine.Resources.Load<IPicture>("Images/about_0");
        settings_img_1 = Engine.Resources.Load<IPicture>("Images/settings_1");
        about_img_1 = Engine.Resources.Load<IPicture>("Images/about_1");
        if (settings != null) settings.Picture = settings_img_1;
    }

    public void UpgOpenPanel()
    {
        if (upgPanel == null) return;
        upgPanel.SetActive(true);
        rbupgPanel?.SetActive(false);
        if (settings != null) settings.Picture = settings_img_1;
        if (about != null) about.Picture = about_img_0;
    }

    public void RbOpenPanel()
    {
        if (rbupgPanel == null) return;
        upgPanel?.SetActive(false);
        rbupgPanel.SetActive(true);
        if (settings != null) settings.Picture = settings_img_0;
        if (about != null) about.Picture = about_img_1;
    }
}
