using System.Globalization;
using Racer.Platform.Behaviours;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Race;

using Racer.Game.State;

/// <summary>
/// The player's checkpoints and laps. One checkpoint at a time is armed and shows its effect; driving
/// through it arms the next, and passing the whole chain completes a lap. Publishes the lap total,
/// the lap being driven and the checkpoints passed in it for the finish line and the HUD.
/// </summary>
public class checkpointManager : Behaviour
{
    /// <summary>Laps a race runs when the track gives none, or no track is chosen.</summary>
    public const int FallbackLaps = 2;

    public static int lap;
    public static int realLapCount = 1;
    public static int checkHittedPointsCount;

    private List<ParticleEffect> checkpointsArry = [];
    private SceneObject? checkpointsObj;
    private int checkpointCount;
    private int hittedcheckpoints;

    public int laps;
    public int lapCount;
    public Label? laspTxt;

    /// <summary>Checkpoints passed in the lap being driven; also the index of the armed checkpoint.</summary>
    public int Hittedcheckpoints => hittedcheckpoints;

    public IReadOnlyList<ParticleEffect> Checkpoints => checkpointsArry;

    protected override void OnFirstFrame()
    {
        realLapCount = 1;
        checkHittedPointsCount = 0;
        laps = LapsOfDefaultTrack();
        checkpointsObj = Engine.Find("checkpoints");
        checkpointsArry = CheckpointChain(checkpointsObj);
        checkpointCount = checkpointsArry.Count;
        laspTxt = Engine.FindWithTag("laps")?.GetComponent<Label>();
        lap = laps;
        Engine.Log.Info("--------------------------------------   " + lapCount.ToString(CultureInfo.InvariantCulture));
        WriteLabel(lap);
        foreach (var effect in checkpointsArry) effect.Stop();
        Arm(0);
    }

    /// <summary>
    /// The lap count of the player's default track. A race with no player, no default track or a lap
    /// count below 1 would either fail here or never reach its last lap, so it runs 2 laps.
    /// </summary>
    private static int LapsOfDefaultTrack()
    {
        var player = Game.getInstance().player;
        if (player == null) return FallbackLaps;
        int count = player.DefaultMap?.LapCount ?? 0;
        return count >= 1 ? count : FallbackLaps;
    }

    /// <summary>
    /// The checkpoints in driving order: the particle effects of <paramref name="root"/> and its active
    /// descendants, the root first, then depth first. The finish line counts the same chain.
    /// </summary>
    public static List<ParticleEffect> CheckpointChain(SceneObject? root) =>
        root?.GetComponentsInChildren<ParticleEffect>() ?? [];

    protected override void OnTriggerEnter(Collider other)
    {
        var entered = other.Owner;
        if (entered.Tag != "checkpoint") return;
        var mark = entered.GetComponent<checpointCollideDetect>();
        if (mark == null || mark.playerHitted) return;

        hittedcheckpoints += 1;
        checkHittedPointsCount = hittedcheckpoints;
        if (hittedcheckpoints == checkpointCount)
        {
            checkHittedPointsCount = 0;
            if (lapCount != laps) lapCount += 1;
            realLapCount += 1;
            WriteLabel(laps);
            checkpointsArry[checkpointCount - 1].Stop();
            hittedcheckpoints = 0;
            Arm(0);
        }
        else
        {
            int k = hittedcheckpoints;
            checkpointsArry[k - 1].Stop();
            Arm(k);
            Engine.Log.Info(entered.Name + " hit!");
        }
        mark.playerHitted = true;
    }

    private void Arm(int index)
    {
        if (index < 0 || index >= checkpointsArry.Count) return;
        var effect = checkpointsArry[index];
        var mark = effect.Owner.GetComponent<checpointCollideDetect>();
        if (mark != null) mark.playerHitted = false;
        effect.Play();
    }

    private void WriteLabel(int total)
    {
        if (laspTxt != null)
            laspTxt.Text = lapCount.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);
    }

    internal static void ResetStatics()
    {
        lap = 0;
        realLapCount = 1;
        checkHittedPointsCount = 0;
    }
}
