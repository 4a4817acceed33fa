/*
 * Compares the showcase's index and car count with the last pair written, and rewrites the label
 * only when either differs.
 */
using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Menus.Garage;

/// <summary>Shows which car of the list is on show ("3 / 7").</summary>
public sealed class ShowcaseCounter : Behaviour
{
    public CarShowcase? showcase;
    public Label? label;

    private int shownIndex = -1;
    /// <summary>
    /// No real count is -1, so the first comparison fails and the label gets written.
    /// </summary>
    private int shownCount = -1;

    protected override void OnAfterFrame()
    {
        if (showcase == null || label == null) return;
        int count = showcase.cars?.Length ?? 0;
        if (showcase.currentCar == shownIndex && count == shownCount) return;
        shownIndex = showcase.currentCar;
        shownCount = count;
        // Zero is handled first because Clamp throws when its maximum, here -1, is below its
        // minimum.
        label.Text = count == 0 ? "0 / 0" : $"{Math.Clamp(shownIndex, 0, count - 1) + 1} / {count}";
    }
}
