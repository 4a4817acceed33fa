using Racer.Game;
using Racer.Game.Menus.Garage;
using Racer.Game.Menus.Gifts;
using Racer.Game.Race;
using Racer.Game.State;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using GameState = Racer.Game.State.Game;

namespace Racer.StoreProbe;

/// <summary>
/// The game's own saves, one at a time, for the kill tests: "setup" makes a saved game with the
/// coins to spend; "purchase", "gift" and "race" each run one of the game's changes through its
/// real code. Around the change the probe writes the marker files ".shim-arm" and ".shim-disarm"
/// into the data folder, so that a kill shim loaded into the process counts (and kills at) only the
/// I/O of the change itself.
/// </summary>
public static class GameProbe
{
    public static int Run(string mode, string folder)
    {
        var engine = new Engine(Log.Silent(), 1);
        var error = Bootstrap.Start(engine, new GameLaunch(folder, Headless: true, TouchControls: false));
        if (error != null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        try
        {
            var g = GameState.getInstance();
            g.init();
            var player = g.player!;
            switch (mode)
            {
                case "setup":
                    player.Coins = 100_000;
                    return Player.saveLocally(player) ? 0 : 1;
                case "setup-race":
                    player.Coins = 0;
                    return Player.saveLocally(player) ? 0 : 1;
                case "purchase":
                    StoreCarChange.selected_car = g.cars[1];
                    var store = engine.CreateObject("store").AddComponent<StoreClick>();
                    Arm(folder);
                    store.buyCarWithCoins();
                    break;
                case "gift":
                    var gift = engine.CreateObject("gift").AddComponent<GiftCollider>(c => c.type = 1);
                    Arm(folder);
                    gift.showDialog();
                    break;
                case "race":
                    Arm(folder);
                    RankCalculate.PayRace(player, 2500, 5);
                    break;
                default:
                    Console.Error.WriteLine($"unknown mode {mode}");
                    return 2;
            }
            Disarm(folder);
            return 0;
        }
        finally
        {
            Bootstrap.Stop();
        }
    }

    private static void Arm(string folder) => File.WriteAllText(Path.Combine(folder, ".shim-arm"), "1");

    private static void Disarm(string folder) => File.WriteAllText(Path.Combine(folder, ".shim-disarm"), "1");
}
