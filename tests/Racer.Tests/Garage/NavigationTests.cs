using Racer.Tests.Menus;

namespace Racer.Tests.Garage;

using Racer.Game.Content.Scenes;

[Collection("GameStatics")]
public class NavigationTests
{
    [Theory]
    [InlineData(GarageScenes.GarageName, "doneBtn", MenuScenes.TrackSelection)] // "race with it": on to the track screen
    [InlineData(GarageScenes.GarageName, "backBtn", MenuScenes.MainMenu)]
    [InlineData(GarageScenes.StoreName, "backBtn", MenuScenes.MainMenu)]
    public void The_showroom_buttons_lead_where_they_say(string from, string button, string to)
    {
        using var h = MenuHarness.Start();
        GarageScenes.Register(h.Engine.Scenes);
        h.Engine.Scenes.LoadNow(from);
        h.Engine.RunFrame();

        h.Click(button);
        h.Engine.RunFrame();

        Assert.Equal(to, h.Engine.CurrentScene.Name);
    }
}
