using Racer.Platform.Rendering;
namespace Racer.Game.State;

/// <summary>
/// The one in-memory game state: the track and car catalogues, the gifts and the player. Created on
/// first use and kept for the whole run; <see cref="init"/> refills it from the store each time the
/// main menu starts, building and saving the defaults of any section that has nothing usable stored.
/// </summary>
public class Game
{
    /// <summary>
    /// Null until init has run; checkpointManager and mapControlls allow for that when they read
    /// it.
    /// </summary>
    public Player? player;
    public Map[] maps;
    public Car[] cars;
    /// <summary>
    /// Filled while the default maps are built. When the maps come from the store, this and
    /// levels_m2 are left untouched, null on a fresh instance, so read levels through Map.Levels.
    /// </summary>
    public Level[]? levels_m1;
    public Level[]? levels_m2;
    public Gift[] gifts;

    private static Game? game;

    private bool isMapSave;
    private bool isCarSave;
    private bool isPlayerSave;
    private bool isGiftSave;

    private Game()
    {
        maps = new Map[MapCount];
        cars = new Car[CarCount];
        gifts = new Gift[GiftCount];
    }

    public static Game getInstance()
    {
        game ??= new Game();
        return game;
    }

    /// <summary>Loads every section from the store, or builds and saves its defaults. Sections decide independently.</summary>
    public void init()
    {
        isMapSave = false;
        isCarSave = false;
        isPlayerSave = false;
        isGiftSave = false;
        initMaps();
        initCars();
        initPlayer();
        initGift();
        unlockOwnedCars();
    }

    /// <summary>The number of tracks, cars and gifts of the built-in catalogue; a stored one with fewer is unusable.</summary>
    public const int MapCount = 2, CarCount = 7, GiftCount = 3;

    /// <summary>
    /// A stored catalogue shorter than the built-in one: the start-up reaches for every built-in
    /// entry, so it cannot be used. It is kept aside like any unreadable value and rebuilt.
    /// </summary>
    private static T[]? WholeOrNothing<T>(T[]? read, int count, string key)
    {
        if (read == null || (read.Length >= count && read.Take(count).All(r => r != null))) return read;
        Prefs.KeepAside(key, null, $"it holds {read.Count(r => r != null)} entries where the game has {count}");
        return null;
    }

    /// <summary>
    /// Every car the player owns is unlocked in the catalogue, and saved so: after a damaged
    /// catalogue was rebuilt all locked, the store would otherwise sell an owned car again.
    /// </summary>
    private void unlockOwnedCars()
    {
        if (player?.Cars == null) return;
        bool changed = false;
        foreach (var owned in player.Cars)
        {
            if (owned?.Name == null) continue;
            foreach (var car in cars)
            {
                if (car == null || car.Name != owned.Name || !car.IsLocked) continue;
                car.IsLocked = false;
                changed = true;
            }
        }
        if (changed) Car.saveLocally(cars);
    }

    private void initMaps()
    {
        var read = WholeOrNothing(Map.getFromLocally(), MapCount, "mapsJSON");
        if (read != null && !isMapSave)
        {
            maps = read;
            return;
        }
        var a = new Map { Name = "Wild Ruins", Price = 200.2, Distance = "1.5KM", Scene_name = GameScenes.Map1, Img = LoadPicture("Images/map1_img"), IsLocked = false };
        var b = new Map { Name = "Colombo Dash", Price = 300.2, Distance = "2.5KM", Scene_name = GameScenes.Map2, Img = LoadPicture("Images/map2_img"), IsLocked = false };
        initLevels();
        a.Levels = levels_m1;
        b.Levels = levels_m2;
        if (maps.Length != MapCount) maps = new Map[MapCount];
        maps[0] = a;
        maps[1] = b;
        Map.saveLocally(maps);
    }

    private void initLevels()
    {
        // Reads the length alone: on a first run the slots are still null here, because initMaps
        // fills them afterwards.
        for (int i = 0; i < maps.Length; i++)
        {
            if (i == 0)
            {
                GameRuntime.Log.Info("in 0");
                levels_m1 = BuildLevels();
                GameRuntime.Log.Info("tot level in map 1" + levels_m1.Length);
            }
            else if (i == 1)
            {
                GameRuntime.Log.Info("in 1");
                levels_m2 = BuildLevels();
                GameRuntime.Log.Info("tot level in map 2 " + levels_m2.Length);
            }
        }
    }

    private static Level[] BuildLevels()
    {
        var levels = new Level[10];
        for (int k = 0; k < levels.Length; k++)
        {
            // Level_no equals the array index: k = 0 gives a locked "level 0", k = 1 an open
            // "level 1", and 2 to 9 are locked again.
            levels[k] = new Level { Level_name = "level " + k, Level_no = k, IsLock = k != 1 };
            GameRuntime.Log.Info(levels[k].Level_name!);
        }
        return levels;
    }

    private void initCars()
    {
        var read = WholeOrNothing(Car.getFromLocally(), CarCount, "carJSON");
        if (read != null && !isCarSave)
        {
            cars = read;
            return;
        }
        if (cars.Length != CarCount) cars = new Car[CarCount];
        cars[0] = new Car(0, 0, "car_1", "Muscle Coupe", "225", "7", "1.280", true);
        cars[1] = new Car(50000, 1000, "car_2", "Lamborghini Aventador", "500", "5.9", "3.11", true);
        cars[2] = new Car(1500, 60, "car_3", "Battle Buggy", "300", "3", "1.300", true);
        cars[3] = new Car(0, 0, "car_4", "Lancer Box", "100", "9", "1.3", true);
        cars[4] = new Car(2500, 50, "car_5", "Ford-F Raptor", "170", "8.0", "1.100", true);
        cars[5] = new Car(1000, 200, "car_6", "Dodge Ram", "235", "4", "1.275", true);
        cars[6] = new Car(5000, 100, "car_7", "Dodge Monster", "180", "7.5", "1.100", true);
        Car.saveLocally(cars);
    }

    private void initPlayer()
    {
        var read = Player.getFromLocally();
        if (read != null && !isPlayerSave)
        {
            player = read;
            return;
        }
        // DefaultMap is left null, which makes checkpointManager run its fallback of 2 laps.
        player = new Player
        {
            Id = "player001",
            Name = "Quolamber",
            Coins = 0,
            Gems = 0,
            Score = 0,
            Level = 1,
            DefaultCar = cars[0],
            IsSoundOn = true,
        };
        setDefaultMapsToPlayer();
        // DefaultCar is the same object as cars[0], so unlocking it here, before the save, also
        // puts an unlocked default car into the player record.
        setDefaultCarsToPlayer();
        Player.saveLocally(player);
    }

    private void setDefaultMapsToPlayer()
    {
        var owned = new Map[2];
        owned[0] = maps[0];
        owned[1] = maps[1];
        player!.Maps = owned;
        GameRuntime.Log.Info(player.Name + " have " + owned.Length + " maps");
    }

    private void setDefaultCarsToPlayer()
    {
        var owned = new Car[2];
        player!.Cars = owned;
        // Indexes 0 and 3 are the default cars priced 0 in both coins and gems. initCars saved
        // them locked, hence the second catalogue save below.
        cars[0].IsLocked = false;
        cars[3].IsLocked = false;
        owned[0] = cars[0];
        owned[1] = cars[3];
        Car.saveLocally(cars);
        GameRuntime.Log.Info(player.Name + " have " + owned.Length + " cars");
    }

    private void initGift()
    {
        var read = WholeOrNothing(Gift.getFromLocally(), GiftCount, "giftJSON");
        if (read != null && !isGiftSave)
        {
            gifts = read;
            return;
        }
        if (gifts.Length != GiftCount) gifts = new Gift[GiftCount];
        gifts[0] = new Gift(NewGenerator().Range(0, 5), true, false, 1, GameScenes.Map1);
        gifts[1] = new Gift(NewGenerator().Range(0, 5), false, false, 2, GameScenes.Map2);
        gifts[2] = new Gift(NewGenerator().Range(0, 5), false, false, 3, "map3");
        Gift.saveLocally(gifts);
    }

    /// <summary>
    /// Without a running engine the generator is seeded from the system tick count instead.
    /// </summary>
    private static Racer.Platform.Scenes.GameRandom NewGenerator() =>
        GameRuntime.Engine?.Random.Create() ?? new Racer.Platform.Scenes.GameRandom(Environment.TickCount);

    private static Picture? LoadPicture(string path) => GameRuntime.Engine?.Resources.Load<Picture>(path);

    internal static void ResetStatics() => game = null;
}
