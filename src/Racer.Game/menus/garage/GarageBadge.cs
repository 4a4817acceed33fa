using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Menus.Garage;

/// <summary>The garage's badge: "YOUR RACE CAR" under the car shown, or, with no car owned, where to get one.</summary>
public sealed class GarageBadge : Behaviour
{
    public const string RaceCar = "YOUR RACE CAR";
    public const string NoCar = "NO CAR YET: VISIT THE STORE";

    public CarShowcase? showcase;
    public Label? label;

    protected override void OnAfterFrame()
    {
        if (showcase == null || label == null) return;
        string text = showcase.cars is { Length: > 0 } && showcase.lastCar != null ? RaceCar : NoCar;
        if (label.Text != text) label.Text = text;
    }
}
