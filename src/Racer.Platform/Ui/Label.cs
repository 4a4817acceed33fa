using Racer.Platform.Scenes;

namespace Racer.Platform.Ui;

/// <summary>A line (or a few) of text on screen.</summary>
public class Label : Component
{
    public string text = "";
}
