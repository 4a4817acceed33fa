using Racer.Platform.Behaviours;

namespace Racer.Game.Menus;

/// <summary>Silences the menu music in scenes that want quiet (the races) until a menu switches it on again.</summary>
public class StopBGMusic : Behaviour
{
    protected override void OnFirstFrame() => BGSound.soundManager?.SetActive(false);
}
