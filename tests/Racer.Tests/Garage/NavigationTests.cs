/*
 * Follows the garage and store buttons from scene to scene. Each case loads a start scene, clicks
 * one button by name and runs a frame before comparing, so a scene change requested by the click
 * has taken effect.
 */
using Racer.Tests.Menus;

namespace Racer.Tests.Garage;

using Racer.Game;

[Collection("GameStatics")]
public class NavigationTests
{
    [Theory]
    [InlineData(GameScenes.Garage, "doneBtn", GameScenes.TrackSelection)] // "race with it": on to the track screen
    [InlineData(GameScenes.Garage, "backBtn", GameScenes.MainMenu)]
    [InlineData(GameScenes.Store, "backBtn", GameScenes.MainMenu)]
    public void The_showroom_buttons_lead_where_they_say(string from, string button, string to)
    {
        using var h = MenuHarness.Start();
        GameScenes.Register(h.Engine.Scenes);
        h.Engine.Scenes.LoadNow(from);
        h.Engine.RunFrame();

        h.Click(button);
        h.Engine.RunFrame();

        Assert.Equal(to, h.Engine.CurrentScene.Name);
    }
}
