using Racer.Platform.Audio;
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;

namespace Racer.Game.Menus.Gifts;

using Racer.Game.State;

/// <summary>
/// A race scene's side of the secret gifts: on the first frame it shows the one candidate spot of each
/// gift that may be found now (gift 1 on "map1"; gifts 2 and 3, in order, on "map2") and owns the
/// three dialogs that the gift triggers show; <see cref="DismissDialog"/> closes them and lets the race go on.
/// </summary>
public class GiftManager : Behaviour
{
    /// <summary>[0] found-gift dialog (gifts 1 and 2), [1] final-gift dialog, [2] wrong-car dialog.</summary>
    public SceneObject?[] dialog = new SceneObject?[3];
    /// <summary>Candidate spots of the track's first gift: gift 1 on "map1", gift 2 on "map2".</summary>
    public SceneObject?[] gameObjects = [];
    /// <summary>Candidate spots of gift 3 on "map2".</summary>
    public SceneObject?[] gameObjects2 = [];
    public Gift[]? gifts;

    /// <summary>The dialogs of the race scene started last; the gift triggers show them through it.</summary>
    public static SceneObject?[]? dialogGift;

    protected override void OnFirstFrame()
    {
        gifts = Game.getInstance().gifts;
        dialogGift = dialog;
        string? scene = Game.getInstance().player?.DefaultMap?.Scene_name;
        bool w1 = Won(0), w2 = Won(1), w3 = Won(2);
        if (scene == GameScenes.Map1)
        {
            Spot(gameObjects, 0)?.SetActive(!w1);
        }
        else if (scene == GameScenes.Map2)
        {
            Spot(gameObjects, 1)?.SetActive(w1 && !w2);
            Spot(gameObjects2, 2)?.SetActive(w1 && w2 && !w3);
            Dialog(1)?.SetActive(false);
            Dialog(2)?.SetActive(false);
        }
        Dialog(0)?.SetActive(false);
    }

    /// <summary>From a dialog's close button: the race runs on, and the gift's spot goes.</summary>
    public void DismissDialog()
    {
        // A dialog closed before its 0.8 s freeze came must not leave a frozen race behind it.
        foreach (var spot in gameObjects.Concat(gameObjects2))
            if (spot != null)
                foreach (var trigger in spot.GetComponentsInChildren<GiftCollider>(includeInactive: true))
                    trigger.CancelCalls(nameof(GiftCollider.Doo));
        Engine.Clock.TimeScale = 1f;
        var audio = Engine.GetSystem<AudioSystem>();
        // A player who switched the sound off keeps it off.
        if (audio != null) audio.Paused = Game.getInstance().player is { IsSoundOn: false };
        Engine.Log.Info("dialog dismissed");
        Dialog(0)?.SetActive(false);
        string? scene = Game.getInstance().player?.DefaultMap?.Scene_name;
        if (scene == GameScenes.Map1)
        {
            Spot(gameObjects, 0)?.SetActive(false);
        }
        else if (scene == GameScenes.Map2)
        {
            Dialog(1)?.SetActive(false);
            Dialog(2)?.SetActive(false);
            Spot(gameObjects, 1)?.SetActive(false);
            Spot(gameObjects2, 2)?.SetActive(false);
        }
    }

    private bool Won(int gift) => gifts != null && gift < gifts.Length && gifts[gift] is { IsWon: true };

    /// <summary>The candidate spot that holds <paramref name="gift"/> (its giftLocationIndex), if the scene has it.</summary>
    private SceneObject? Spot(SceneObject?[] spots, int gift)
    {
        if (gifts == null || gift >= gifts.Length || gifts[gift] == null) return null;
        int index = gifts[gift].GiftLocationIndex;
        if ((uint)index >= (uint)spots.Length)
        {
            Engine.Log.Info($"GiftManager: gift {gift + 1} lies at spot {index}, which this track does not have");
            return null;
        }
        return spots[index];
    }

    private SceneObject? Dialog(int i) => i < dialog.Length ? dialog[i] : null;

    internal static void ResetStatics() => dialogGift = null;
}
