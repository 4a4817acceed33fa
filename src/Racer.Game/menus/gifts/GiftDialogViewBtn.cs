using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;
using Racer.Platform.Services;
using Racer.Platform.Ui;

namespace Racer.Game.Menus.Gifts;

using Racer.Game.State;

/// <summary>
/// The main menu's gift dialog: an icon for every gift found, a status line, and a button that opens
/// the maker's social-media page.
/// </summary>
public class GiftDialogViewBtn : Behaviour
{
    /// <summary>The maker's social-media page, opened by <see cref="openFB"/>.</summary>
    public const string SocialPage = "https://www.facebook.com/quolamber";

    public const string FoundFirst = "you\u2019ve found the 1st Secret gift Out of 3!";
    public const string FoundSecond = "you\u2019ve found the 2nd Secret gift Out of 3!";
    public const string FoundFinal = "you found the FINAL Secret gift!";

    public SceneObject? dialog;
    /// <summary>One icon per gift, shown once that gift is found.</summary>
    public SceneObject?[] icons = new SceneObject?[3];
    public Label? status_txt;

    protected override void OnFirstFrame()
    {
        dialog?.SetActive(false);
        var gifts = Game.getInstance().gifts;
        bool w1 = Won(gifts, 0), w2 = Won(gifts, 1), w3 = Won(gifts, 2);
        bool[] won = [w1, w2, w3];
        for (int k = 0; k < icons.Length && k < won.Length; k++) icons[k]?.SetActive(won[k]);
        if (status_txt == null) return;
        if (w1) status_txt.Text = FoundFirst;
        if (w1 && w2) status_txt.Text = FoundSecond;
        if (w1 && w2 && w3) status_txt.Text = FoundFinal;
    }

    public void showDialog() => dialog?.SetActive(true);

    public void dismissDialog() => dialog?.SetActive(false);

    public void openFB() => Engine.GetSystem<UrlOpener>()?.Open(SocialPage);

    private static bool Won(Gift[]? gifts, int i) => gifts != null && i < gifts.Length && gifts[i] is { IsWon: true };
}
