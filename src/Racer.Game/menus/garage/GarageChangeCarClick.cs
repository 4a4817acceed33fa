namespace Racer.Game.Menus.Garage;

using Racer.Game.State;

/// <summary>
/// The garage's showcase: pages through the cars the player owns; the car on show becomes the
/// player's default car at once and is saved, so the next race uses it.
/// </summary>
public class GarageChangeCarClick : CarShowcase
{
    protected override Car[]? ChooseList(Game game) => game.player?.Cars;

    protected override void Chosen(Car car)
    {
        var player = game?.player ?? throw new ShowcaseFault("there is no player");
        player.DefaultCar = car;
        Player.saveLocally(player);
    }
}
