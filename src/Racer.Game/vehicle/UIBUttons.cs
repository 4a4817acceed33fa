using Racer.Platform.Behaviours;

namespace Racer.Game.Vehicle;

/// <summary>An empty behaviour; it only gives <see cref="CarTouchControlls.turnLeftBtn"/> its type.</summary>
public class UIBUttons : Behaviour
{
}
