using System.Globalization;
using Racer.Platform.Audio;
using Racer.Platform.Behaviours;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Race;

using Racer.Game.Opponents;
using Racer.Game.State;

/// <summary>
/// The finish line. Counts the bots that complete the race (a bot entering with its finish-line
/// counter at the lap total) and, when the player's car enters on its last lap with every checkpoint
/// but the last one passed, settles the race: results dialog, place reward plus the remaining race
/// score into coins and score, gems for a win, the level rise, the saved player record; one second
/// later the scene clock stops and all audio pauses.
/// </summary>
public class RankCalculate : Behaviour
{
    public SceneObject? dialog;
    /// <summary>[0] track, [1] player, [2] place, [3] race time, [4] coins earned.</summary>
    public Label?[] dialog_texts = new Label?[5];
    public static int count;
    private List<ParticleEffect> checkpointsArry = [];
    private SceneObject? checkpointsObj;
    private SceneObject[] allBots = [];

    /// <summary>Optional results labels: the gems won and the race score that was left.</summary>
    public Label? resultGemsTxt;
    public Label? resultScoreTxt;

    private bool settled;
    private RaceStandings? standings;
    private readonly List<(SceneObject Bot, double Time)> botFinishes = [];

    /// <summary>The race has been settled for the player; later entries of the player's car change nothing.</summary>
    public bool Settled => settled;

    /// <summary>The player's place as the race was settled (1 for a win); 0 before.</summary>
    public int SettledPlace { get; private set; }

    /// <summary>The scene time at which the race was settled; negative before.</summary>
    public double SettledAt { get; private set; } = -1;

    /// <summary>
    /// Every bot entry that completed the race, in order, with the scene time it came in (seconds since
    /// the scene loaded). The standings and the benchmark read it; the rules only count.
    /// </summary>
    public IReadOnlyList<(SceneObject Bot, double Time)> BotFinishes => botFinishes;

    public IReadOnlyList<SceneObject> AllBots => allBots;

    protected override void OnFirstFrame()
    {
        count = 0;
        dialog?.SetActive(false);
        allBots = Engine.FindAllWithTag("Bot").ToArray();
        checkpointsObj = Engine.Find("checkpoints");
        checkpointsArry = checkpointManager.CheckpointChain(checkpointsObj);
        standings = Engine.FindBehaviours<RaceStandings>().FirstOrDefault();
    }

    protected override void OnFrame()
    {
        // The spawner may place the bots after this behaviour started.
        if (allBots.Length != 0) return;
        allBots = Engine.FindAllWithTag("Bot").ToArray();
        Engine.Log.Info("bot count is ******" + allBots.Length.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var entered = EnteringObject(other);
        if (entered.Tag == "thePlayer")
        {
            // Every lap ends on this line, the last one too, so the lap times are taken here.
            if (checkpointManager.checkHittedPointsCount == checkpointsArry.Count - 1 && !settled) standings?.NoteLapLine();
            if (checkpointManager.lap != checkpointManager.realLapCount) return;
            if (checkpointManager.checkHittedPointsCount != checkpointsArry.Count - 1) return;
            // A second crossing in the second before the freeze must not pay and save again.
            if (settled) return;
            settled = true;
            standings?.NoteFinish(entered);
            SettleRace();
            return;
        }
        if (entered.Tag != "Bot") return;
        // A bot without a finish-line counter is not counted.
        if (entered.GetComponent<BotCheckPointManager>() is not { } counter) return;
        int botCount = counter.count;
        Engine.Log.Info("mg.count........  " + botCount.ToString(CultureInfo.InvariantCulture));
        Engine.Log.Info("checkpointManager.lap........  " + checkpointManager.lap.ToString(CultureInfo.InvariantCulture));
        if (botCount == checkpointManager.lap)
        {
            Engine.Log.Info("COUNT +++++++++++++++++++++++++++++++++++++");
            count += 1;
            botFinishes.Add((entered, Engine.Clock.TimeSinceSceneLoad));
            standings?.NoteFinish(entered);
        }
    }

    /// <summary>
    /// The object whose collider came in; when the collider sits on an untagged part of a car, the
    /// car's body object, which carries the tag.
    /// </summary>
    private static SceneObject EnteringObject(Collider other)
    {
        var obj = other.Owner;
        if (obj.Tag is "thePlayer" or "Bot") return obj;
        return other.Body?.Owner ?? obj;
    }

    private void SettleRace()
    {
        SettledPlace = count + 1;
        SettledAt = Engine.Clock.TimeSinceSceneLoad;
        Engine.Log.Info("game over now");
        Engine.Log.Info(count > 0 ? "Bot win  " + count.ToString(CultureInfo.InvariantCulture) : "Player win");
        dialog?.SetActive(true);

        var player = Game.getInstance().player;
        var rewards = GameSystem.getInstance();
        SetText(0, player?.DefaultMap?.Name ?? "");
        SetText(1, player?.Name ?? "");
        SetText(2, (count + 1).ToString(CultureInfo.InvariantCulture) + "/" + (allBots.Length + 1).ToString(CultureInfo.InvariantCulture));
        SetText(3, UIManagerS.time.ToString(CultureInfo.InvariantCulture));

        int reward = count switch
        {
            0 => rewards.defaultWinCoinsPlace_1,
            1 => rewards.defaultWinCoinsPlace_2,
            2 => rewards.defaultWinCoinsPlace_3,
            _ => 0,
        };
        int gems = count == 0 ? rewards.defaultWinAdGems : 0;
        int earned = Saturating.Add(reward, UIManagerS.score);
        if (player != null) PayRace(player, earned, gems);
        SetText(4, earned.ToString(CultureInfo.InvariantCulture));
        if (resultGemsTxt != null) resultGemsTxt.Text = gems.ToString(CultureInfo.InvariantCulture);
        if (resultScoreTxt != null) resultScoreTxt.Text = UIManagerS.score.ToString(CultureInfo.InvariantCulture);
        CallLater(nameof(Do), 1f);
    }

    /// <summary>
    /// Pays a finished race into the player record and saves it: the gems, the coins and score
    /// earned (each stopping at the largest value), and the level rise of the new coin balance. One
    /// record, so one save: after a crash the reward and its level are stored together or not at all.
    /// </summary>
    public static bool PayRace(Player player, int earned, int gems)
    {
        ArgumentNullException.ThrowIfNull(player);
        player.Gems = Saturating.Add(player.Gems, gems);
        player.Coins = Saturating.Add(player.Coins, earned);
        player.Score = Saturating.Add(player.Score, earned);
        int c = player.Coins;
        if (c >= 2000 && c <= 2999) player.Level += 1;
        if (c >= 3000 && c <= 3999) player.Level += 1;
        if (c >= 4000 && c <= 4999) player.Level += 1;
        if (c >= 5000 && c <= 5999) player.Level += 1;
        return Player.saveLocally(player);
    }

    private void SetText(int index, string text)
    {
        if (index < dialog_texts.Length && dialog_texts[index] is { } label) label.Text = text;
    }

    private void Do()
    {
        Engine.Clock.TimeScale = 0f;
        var audio = Engine.GetSystem<AudioSystem>();
        if (audio != null) audio.Paused = true;
    }

    internal static void ResetStatics() => count = 0;
}
