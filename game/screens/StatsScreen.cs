// The statistics screen of the menu scene: a column of play counters whose rows fade in one after another.
// The rows are made each time the screen is shown and destroyed when it is hidden.
using System.Globalization;
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class StatsScreen : Behaviour
{
    public static StatsScreen? Instance;

    public const string OtherStats = "Other Stats";
    public const int RowCount = 24;

    public TransitionGroup? mainTransition;
    /// <summary>The object under which the rows lie (the content of a scroll view).</summary>
    public Transform? mainScrollView;
    public Template? rowTemplate;
    public readonly List<StatisticUIItem> uiElements = new();
    /// <summary>Shows the main menu again after the close button.</summary>
    public Action? showMainMenu;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        Instance = this;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void Show()
    {
        // A second showing without a hide in between lists the rows once, not twice.
        DestroyRows();
        SceneObject.SetActive(true);
        mainTransition?.TriggerGroupTransition();
        StatisticUIItem.index = 0;
        for (int row = 0; row < RowCount; row++)
        {
            var (title, count) = Row(row);
            var item = MakeRow();
            if (item == null) break;
            uiElements.Add(item);
            item.SetData(title, count.ToString(CultureInfo.InvariantCulture), row % 2 == 1);
        }
        foreach (var item in uiElements) item.transition?.TriggerTransition();
    }

    static (string title, int count) Row(int row) => row switch
    {
        0 => ("Blocks Chopped", Statistics.blocksChopped),
        1 => ("Blocks Shovelled", Statistics.blocksDug),
        2 => ("Blocks Mined", Statistics.blocksMined),
        3 => ("Blocks Placed", Statistics.blocksPlaced),
        4 => ("Enemies Killed", Statistics.enemiesKilled),
        5 => ("Times Died", Statistics.timesDied),
        6 => ("Animals Raised", Statistics.animalRaised),
        7 => ("Animals Killed", Statistics.animalsKilled),
        8 => ("Crops Harvested", Statistics.cropsHarvested),
        9 => ("Food Items Eaten", Statistics.foodEaten),
        _ => (OtherStats, 1),
    };

    StatisticUIItem? MakeRow()
    {
        if (rowTemplate == null || mainScrollView == null)
        {
            Log.Error("StatsScreen: no row template or row parent; no rows are shown", this);
            return null;
        }
        var o = Templates.Instantiate(rowTemplate, mainScrollView);
        var item = o.GetComponent<StatisticUIItem>();
        if (item == null)
        {
            Log.Error("StatsScreen: the row template made " + o.Name + " without a StatisticUIItem", this);
            SceneObject.Destroy(o);
        }
        return item;
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        DestroyRows();
    }

    void DestroyRows()
    {
        foreach (var item in uiElements) if (Alive(item)) SceneObject.DestroyImmediate(item.SceneObject);
        uiElements.Clear();
    }

    public void ClickedCloseButton()
    {
        Hide();
        showMainMenu?.Invoke();
    }
}
