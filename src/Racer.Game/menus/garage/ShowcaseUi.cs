using System.Numerics;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Menus.Garage;

using Racer.Game.Content.Scenes;
using Racer.Game.State;

/// <summary>
/// The screen furniture around the showroom: the top bar (back, title, the player's coins and gems),
/// the car's information card (name, the three statistics with their bars), the browsing arrows and
/// the "n / N" counter. The garage and the store build theirs from these.
/// </summary>
public static class ShowcaseUi
{
    public static readonly string[] StatCaptions = ["TOP SPEED", "ACCELERATION", "HANDLING"];
    /// <summary>Width of the player panel at the top right; the store's tabs keep clear of it.</summary>
    public const float PlayerPanelWidth = 436f;

    private static readonly Rgba[] BarColors = [Rgba.FromHex(0x3CC8FF), Rgba.FromHex(0xFF9A3C), Rgba.FromHex(0x56D67A)];

    /// <summary>The back button, the title and the player panel (its labels named as in the main menu).</summary>
    public static Button TopBar(Scene scene, SceneObject canvas, string title, Action back)
    {
        var button = MenuUi.CardButton(scene, canvas, "backBtn", "BACK", Vector2.Zero, new Vector2(24, 20), new Vector2(150, 60), Rgba.FromHex(0x3A4252), back, 24);
        MenuUi.CardText(scene, canvas, "title_txt", title, new Vector2(196, 20), new Vector2(220, 60), 44, Align.Left, bold: true).Shadow = true;

        // Room for seven-digit coins and five-digit gems, with a gap before each icon.
        var panel = MenuUi.CardPanel(scene, canvas, "playerPanel", new Vector2(1, 0), new Vector2(-24, 20), new Vector2(PlayerPanelWidth, 60), corner: 30f);
        var labels = new Label?[4];
        labels[0] = MenuUi.CardText(scene, panel.Owner, "name_txt", "", new Vector2(22, 5), new Vector2(120, 28), 20, bold: true);
        // A long name is cut with an ellipsis before it shrinks past reading.
        labels[0]!.MinFontSize = 15f;
        labels[1] = MenuUi.CardText(scene, panel.Owner, "level_txt", "", new Vector2(22, 31), new Vector2(120, 24), 16, color: MenuUi.Muted);
        MenuUi.Token(scene, panel.Owner, "coinIcon", new Vector2(150, 14), 32, MenuUi.CoinGold, "Images/coin");
        labels[2] = MenuUi.CardText(scene, panel.Owner, "coins_txt", "", new Vector2(188, 10), new Vector2(104, 40), 24, bold: true);
        MenuUi.Token(scene, panel.Owner, "gemIcon", new Vector2(304, 14), 32, MenuUi.Teal, "Images/gem");
        labels[3] = MenuUi.CardText(scene, panel.Owner, "gems_txt", "", new Vector2(342, 10), new Vector2(PlayerPanelWidth - 356, 40), 24, bold: true);
        panel.Owner.AddComponent<loadSinglePlayDetais>(p => p.texts = labels);
        return button;
    }

    /// <summary>The information card: <paramref name="texts"/> [0] name, [1..3] the statistics; <paramref name="bars"/> the three fills.</summary>
    public static Image InfoCard(Scene scene, SceneObject parent, float height, Label?[] texts, Image?[] bars)
    {
        var card = MenuUi.CardPanel(scene, parent, "carInfo", Vector2.Zero, new Vector2(24, 100), new Vector2(430, height));
        texts[0] = MenuUi.CardText(scene, card.Owner, "carName_txt", "", new Vector2(24, 16), new Vector2(382, 52), 34, bold: true);
        for (int i = 0; i < 3; i++)
        {
            float y = 84 + i * 78;
            MenuUi.CardText(scene, card.Owner, $"statCaption_{i}", StatCaptions[i], new Vector2(24, y), new Vector2(200, 28), 19, color: MenuUi.Muted);
            texts[i + 1] = MenuUi.CardText(scene, card.Owner, $"statValue_{i}", "", new Vector2(206, y), new Vector2(200, 28), 22, Align.Right, bold: true);
            var back = MenuUi.CardPanel(scene, card.Owner, $"statBar_{i}", Vector2.Zero, new Vector2(24, y + 34), new Vector2(382, 16), new Rgba(1f, 1f, 1f, 0.1f), 8f);
            back.Pivot = Vector2.Zero;
            int k = i;
            bars[i] = scene.CreateObject($"statFill_{i}", back.Owner).AddComponent<Image>(f =>
            {
                f.Color = BarColors[k];
                f.CornerRadius = 8f;
                f.Fill = FillMethod.Horizontal;
                f.FillAmount = 0f;
            });
        }
        return card;
    }

    /// <summary>The previous and next arrows either side of the car, and the counter under it.</summary>
    public static void Arrows(Scene scene, SceneObject parent, CarShowcase showcase)
    {
        var previous = MenuUi.CardButton(scene, parent, "prevCarBtn", "<", new Vector2(0, 0.5f), new Vector2(482, 20), new Vector2(84, 84), new Rgba(0.1f, 0.13f, 0.19f, 0.85f), () => showcase.replaceObj(false), 44);
        var next = MenuUi.CardButton(scene, parent, "nextCarBtn", ">", new Vector2(1, 0.5f), new Vector2(-24, 20), new Vector2(84, 84), new Rgba(0.1f, 0.13f, 0.19f, 0.85f), () => showcase.replaceObj(true), 44);
        previous.BorderWidth = next.BorderWidth = 2f;
        previous.BorderColor = next.BorderColor = new Rgba(1f, 1f, 1f, 0.3f);
        var counter = MenuUi.CardPanel(scene, parent, "carCounter", new Vector2(0, 1), new Vector2(786, -28), new Vector2(160, 44), corner: 22f);
        var label = MenuUi.FillText(scene, counter.Owner, "carCounter_txt", "", 22);
        counter.Owner.AddComponent<ShowcaseCounter>(c => { c.showcase = showcase; c.label = label; });
        MenuUi.CardText(scene, parent, "dragHint_txt", "Drag sideways to spin the car", new Vector2(716, 614), new Vector2(300, 26), 18, Align.Center, color: MenuUi.Muted);
    }
}
