using System.Text;
using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Menus;

using Racer.Game.State;

/// <summary>The pause dialog's list of driving controls, as they are bound now (refreshed while it shows, so a rebinding shows at once).</summary>
public sealed class ControlsHelp : Behaviour
{
    public Label? label;

    private string shownFor = "";

    protected override void OnFrame()
    {
        if (label == null) return;
        var o = GameOptions.Current;
        // The stored bindings decide the text; build it again only when they change.
        string key = string.Join(";", (o.Bindings ?? []).Select(b => b.Action + "=" + b.Key + "/" + b.PadButton));
        if (key == shownFor && label.Text.Length > 0) return;
        shownFor = key;
        label.Text = Text(o);
    }

    /// <summary>The keys that drive whatever is bound (the arrows, and left shift for nitro), shown beside the bound key.</summary>
    private static string? AlwaysKey(DriveAction action) => action.Name switch
    {
        "accelerate" => "Up",
        "reverse" => "Down",
        "left" => "Left",
        "right" => "Right",
        "nitro" => "Left Shift",
        _ => null,
    };

    public static string Text(GameOptions options)
    {
        var sb = new StringBuilder();
        foreach (var a in DriveBindings.Actions)
        {
            sb.Append(a.Label).Append(":  ").Append(DriveBindings.KeyName(DriveBindings.KeyOf(options, a)));
            if (AlwaysKey(a) is { } always) sb.Append(" / ").Append(always);
            sb.Append(" / ").Append(DriveBindings.PadName(DriveBindings.PadOf(options, a))).Append('\n');
        }
        sb.Append("Pause:  Esc / P / Start");
        return sb.ToString();
    }
}
