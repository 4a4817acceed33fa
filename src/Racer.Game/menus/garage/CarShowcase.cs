using System.Globalization;
using Racer.Platform.Behaviours;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Game.Menus.Garage;

using Racer.Game.State;

/// <summary>
/// What the garage's and the store's car showcases share: the fields the scene sets, the first frame
/// that picks the list and shows its first car, <see cref="setCar"/> and the browsing arrows. The
/// garage and the store differ only in the list they browse and in what showing a car means to them.
/// </summary>
public abstract class CarShowcase : Behaviour
{
    /// <summary>Placement template: each model copy takes its parent, local scale, world rotation and world position.</summary>
    public SceneObject? OldObjects;
    public int currentCar;
    public Game? game;
    public Car[]? cars;
    public SceneObject? lastCar;
    /// <summary>[0] name, [1] top speed, [2] acceleration, [3] handling; the store adds [4] coin price, [5] gem price.</summary>
    public Label?[] texts = [];
    /// <summary>[0] top-speed bar, [1] acceleration bar, [2] handling bar.</summary>
    public Image?[] progressImages = [];
    public SceneObject? newObject;
    /// <summary>The buy buttons (store only).</summary>
    public Button? b1;
    public Button? b2;

    protected override void OnFirstFrame()
    {
        game = Game.getInstance();
        // A run started straight in this scene (--scene Garage) has not been through the main menu's start-up.
        if (game.player == null) game.init();
        cars = ChooseList(game);
        setCar(0);
    }

    /// <summary>The list to browse; shared with the game state, never copied.</summary>
    protected abstract Car[]? ChooseList(Game game);

    /// <summary>The last step of showing a car: the garage makes it the default, the store shows its price.</summary>
    protected abstract void Chosen(Car car);

    /// <summary>
    /// Shows <c>cars[index]</c>. Every step runs inside one guard: a failure (no model, a statistic that is
    /// no number, an index outside the list, a missing label or bar) is logged and skips the rest, so
    /// the garage saves no default and the store keeps its last <c>selected_car</c>.
    /// </summary>
    public void setCar(int index)
    {
        SceneObject? made = null;
        try
        {
            Engine.Log.Info(index.ToString(CultureInfo.InvariantCulture));
            currentCar = index;
            lastCar?.SetActive(false);
            var list = cars ?? throw new ShowcaseFault("there is no list of cars");
            if ((uint)index >= (uint)list.Length) throw new ShowcaseFault($"there is no car {index} in a list of {list.Length}");
            var car = list[index] ?? throw new ShowcaseFault($"car {index} is missing");
            var template = OldObjects ?? throw new ShowcaseFault("no placement template is set");
            newObject = CarDisplay.Show(Engine, template, car.PrefabPath ?? "")
                ?? throw new ShowcaseFault($"no display model at {CarDisplay.DisplayFolder}{car.PrefabPath}");
            made = newObject;

            float topSpeed = Stat(car.TopSpeed, "topSpeed");
            float accelaration = Stat(car.Accelaration, "accelaration");
            float handling = Stat(car.Handling, "handling");
            Bar(0).FillAmount = topSpeed / 1000f;
            Bar(1).FillAmount = accelaration / -10f + 1f;
            Bar(2).FillAmount = handling / 10f;

            Text(0).Text = car.Name ?? "";
            Text(1).Text = car.TopSpeed + "KMH";
            Text(2).Text = car.Accelaration + "S";
            Text(3).Text = car.Handling + "GS";

            Chosen(car);
            lastCar = newObject;
        }
        catch (Exception e) when (e is ShowcaseFault or NullReferenceException or IndexOutOfRangeException)
        {
            Engine.Log.Info($"{GetType().Name}: showing car {index} failed: {e.Message}");
            // A model made before the step that failed goes too, or it would stand under the next car shown.
            if (made != null && made != lastCar)
            {
                made.Remove();
                if (newObject == made) newObject = null;
            }
        }
    }

    /// <summary>Next car (<paramref name="isRight"/>) or previous, wrapping round at either end.</summary>
    public void replaceObj(bool isRight)
    {
        int n = cars?.Length ?? 0;
        if (isRight)
        {
            if (currentCar <= n - 2) setCar(currentCar + 1);
            else
            {
                currentCar = 0;
                setCar(0);
                Engine.Log.Info("index reseted +");
            }
        }
        else
        {
            if (currentCar > 0) setCar(currentCar - 1);
            else
            {
                currentCar = n - 1;
                setCar(n - 1);
                Engine.Log.Info("index reseted -");
            }
        }
    }

    protected Label Text(int i) =>
        i < texts.Length && texts[i] != null ? texts[i]! : throw new ShowcaseFault($"label {i} is missing");

    private Image Bar(int i) =>
        i < progressImages.Length && progressImages[i] != null ? progressImages[i]! : throw new ShowcaseFault($"bar {i} is missing");

    private static float Stat(string? text, string what) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
            ? value
            : throw new ShowcaseFault($"{what} \"{text}\" is not a number");

    /// <summary>A step of showing a car that cannot go on.</summary>
    protected sealed class ShowcaseFault(string message) : Exception(message);
}
