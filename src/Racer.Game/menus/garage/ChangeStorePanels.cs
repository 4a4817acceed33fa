using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Menus.Garage;

/// <summary>
/// The store's three tabs (maps, cars, gems). The open tab shows its "_0" image, the closed ones their
/// "_1" image; the car showcase is visible only while the cars panel is open. Opens on the gems panel.
/// </summary>
public class ChangeStorePanels : Behaviour
{
    /// <summary>[0] maps panel, [1] cars panel, [2] gems panel.</summary>
    public SceneObject?[] panels = new SceneObject?[3];
    /// <summary>The object that holds the car showcase.</summary>
    public SceneObject? car;
    /// <summary>[0] maps tab, [1] cars tab, [2] gems tab.</summary>
    public Button?[] buttons = new Button?[3];
    public IPicture? gems_0;
    public IPicture? gems_1;
    public IPicture? cars_0;
    public IPicture? cars_1;
    public IPicture? maps_0;
    public IPicture? maps_1;

    protected override void OnFirstFrame()
    {
        initSprites();
        setGemsPanel();
    }

    public void initSprites()
    {
        gems_0 = Engine.Resources.Load<IPicture>("Images/Gems_0");
        gems_1 = Engine.Resources.Load<IPicture>("Images/Gems_1");
        cars_0 = Engine.Resources.Load<IPicture>("Images/Cars_0");
        cars_1 = Engine.Resources.Load<IPicture>("Images/Cars_1");
        maps_0 = Engine.Resources.Load<IPicture>("Images/Maps_0");
        maps_1 = Engine.Resources.Load<IPicture>("Images/Maps_1");
    }

    public void setMapsPanel() => Open(0, maps_0, cars_1, gems_1);

    public void setCarsPanel() => Open(1, maps_1, cars_0, gems_1);

    public void setGemsPanel() => Open(2, maps_1, cars_1, gems_0);

    private void Open(int which, IPicture? mapsImage, IPicture? carsImage, IPicture? gemsImage)
    {
        if (which >= panels.Length || panels[which] == null) return;
        for (int i = 0; i < panels.Length; i++) panels[i]?.SetActive(i == which);
        car?.SetActive(which == 1);
        SetImage(0, mapsImage);
        SetImage(1, carsImage);
        SetImage(2, gemsImage);
    }

    private void SetImage(int tab, IPicture? picture)
    {
        if (tab < buttons.Length && buttons[tab] is { } button) button.Picture = picture;
    }
}
