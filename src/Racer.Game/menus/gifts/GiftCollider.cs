using Racer.Platform.Audio;
using Racer.Platform.Behaviours;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Game.Menus.Gifts;

using Racer.Game.State;

/// <summary>
/// One gift's trigger volume on a track. The player's car driving into it finds the gift (in order:
/// 1, then 2, then 3, and 3 only with the car "car_2"), shows a dialog and, 0.8 s later, stops the race
/// until the dialog is closed.
/// </summary>
public class GiftCollider : Behaviour
{
    public const string PlayerTag = "thePlayer";
    public const string FinalGiftCar = "car_2";

    /// <summary>Which gift this is: 1, 2 or 3.</summary>
    public int type;

    protected override void OnTriggerEnter(Collider other)
    {
        Engine.Log.Info("on trigger");
        if (IsPlayer(other?.Owner)) showDialog();
    }

    /// <summary>The car's colliders may sit on its parts; the car is the object tagged "thePlayer" above them.</summary>
    private static bool IsPlayer(SceneObject? obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.Tag == PlayerTag) return true;
        return false;
    }

    public void showDialog()
    {
        Engine.Log.Info("going to show dialog");
        var game = Game.getInstance();
        var gifts = game.gifts;
        bool w1 = Won(gifts, 0), w2 = Won(gifts, 1), w3 = Won(gifts, 2);
        bool shown = false, found = false;
        switch (type)
        {
            case 1:
                Engine.Log.Info("gift 1");
                if (w1) break;
                Engine.Log.Info("dialog gift 1 showing");
                shown = Show(0);
                found = SetWon(gifts, 0);
                break;
            case 2:
                Engine.Log.Info("gift 2");
                if (w2 || !w1) break;
                Engine.Log.Info("dialog gift 2 showing");
                shown = Show(0);
                found = SetWon(gifts, 1);
                break;
            case 3:
                Engine.Log.Info("gift 3");
                if (w3 || !w1 || !w2) break;
                if (game.player?.DefaultCar?.PrefabPath == FinalGiftCar)
                {
                    Engine.Log.Info("dialog gift 3 showing");
                    shown = Show(1);
                    found = SetWon(gifts, 2);
                }
                else
                {
                    Engine.Log.Info("dialog gift 3 wrong showing");
                    shown = Show(2);
                }
                break;
        }
        if (found) Gift.saveLocally(gifts);
        if (shown) CallLater(nameof(Doo), 0.8f);
    }

    /// <summary>Stops the race under the dialog: time scale 0 and all audio paused.</summary>
    public void Doo()
    {
        Engine.Clock.TimeScale = 0f;
        var audio = Engine.GetSystem<AudioSystem>();
        if (audio != null) audio.Paused = true;
        Engine.Log.Info("bg pause");
    }

    private bool Show(int dialog)
    {
        var dialogs = GiftManager.dialogGift;
        var d = dialogs != null && dialog < dialogs.Length ? dialogs[dialog] : null;
        if (d == null || d.IsRemoved)
        {
            // Without a dialog to close, freezing the race would leave it frozen for good.
            Engine.Log.Info($"GiftCollider: there is no gift dialog {dialog} to show");
            return false;
        }
        d.SetActive(true);
        return true;
    }

    private static bool Won(Gift[]? gifts, int i) => gifts != null && i < gifts.Length && gifts[i] is { IsWon: true };

    private static bool SetWon(Gift[]? gifts, int i)
    {
        if (gifts == null || i >= gifts.Length || gifts[i] == null) return false;
        gifts[i].IsWon = true;
        return true;
    }
}
