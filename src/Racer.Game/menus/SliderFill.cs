using System.Globalization;
using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Menus;

/// <summary>Keeps a volume bar's fill in step with the number beside it.</summary>
public sealed class SliderFill : Behaviour
{
    public Image? fill;

    protected override void OnFrame()
    {
        var label = Owner.GetComponent<Label>();
        if (fill == null || label == null) return;
        if (int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) fill.FillAmount = v / 100f;
    }
}
