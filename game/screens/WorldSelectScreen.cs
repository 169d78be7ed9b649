// The world list of the menu scene: one row per save slot, each empty or holding a world, from which a
// new world starts in the first free slot, a world is loaded, or deleted after a confirmation. Its
// bookkeeping is the menu store (slot -1); a slot is in use while its world folder exists.
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Save;

namespace Cubeholm.Screens;

public sealed class WorldSelectScreen : Behaviour
{
    public const string MaxSaveFiles = "maxSaveFiles";

    public static WorldSelectScreen? Instance;

    public TransitionGroup? mainTransition;
    public RectTransform? layout;
    /// <summary>Makes one row; the row's object carries a <see cref="SaveFileUI"/>.</summary>
    public Template? rowTemplate;
    public string mainSceneName = "Main Scene";
    public int minFilesToShow = 5;
    public int worldToDelete;
    /// <summary>One per row, in slot order.</summary>
    public readonly List<Fadework> transitions = new();
    public bool createSaveFiles;

    /// <summary>The rows, made on the first showing and reused by later ones.</summary>
    public readonly List<SaveFileUI> rows = new();

    /// <summary>Deletes a world folder with everything in it (tests replace it to make the delete fail).</summary>
    internal static Action<string> DeleteFolder = folder => Directory.Delete(folder, true);

    protected override void OnStart()
    {
        Instance = this;
        SceneObject.SetActive(false);
        var store = SceneObject.Scene?.FindByType<Saving>();
        if (store == null)
        {
            Log.Error("The world list found no save store in the scene; worlds cannot be listed");
            return;
        }
        Saving.Instance = store;
        store.saveFileNumber = -1;
        minFilesToShow = Math.Max(minFilesToShow, store.GetInt(MaxSaveFiles) + 1);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The folder that holds a slot's regions and water; the slot is in use while it exists.</summary>
    public static string WorldFolder(int slot)
    {
        var store = Saving.Instance;
        var root = store != null && store.savePath.Length > 0 ? store.savePath : Saving.WorldsFolder;
        return Path.Combine(root, "world" + slot);
    }

    public static bool SlotInUse(int slot) => Directory.Exists(WorldFolder(slot));

    public void Show()
    {
        if (createSaveFiles) return;
        if (rows.Count == 0)
        {
            for (int i = 0; i < minFilesToShow; i++)
            {
                if (rowTemplate == null || layout == null) break;
                var row = Templates.Instantiate(rowTemplate, layout.Transform).GetComponent<SaveFileUI>();
                if (row == null) { Log.Error("The world list's row template has no SaveFileUI"); break; }
                row.Transform.LocalScale = System.Numerics.Vector3.One;
                row.Initialise(i, !SlotInUse(i));
                rows.Add(row);
                if (row.transition != null) transitions.Add(row.transition);
            }
            if (mainTransition != null) mainTransition.transitions = [.. mainTransition.transitions, .. transitions];
        }
        else
        {
            // The rows are shown again as the slots are now.
            foreach (var row in rows) row.Initialise(row.fileIndex, !SlotInUse(row.fileIndex));
        }
        if (mainTransition != null) mainTransition.TriggerGroupTransition();
        else SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    public void ClickedCloseButton()
    {
        Hide();
        MainMenuScreen.Instance?.Show();
    }

    /// <summary>The smallest slot, counting from 0, whose world folder does not exist.</summary>
    public static int FirstFreeSlot()
    {
        int a = 0;
        while (a < Saving.HighestSlot && SlotInUse(a)) a++;
        return a;
    }

    public void StartNewGame()
    {
        int a = FirstFreeSlot();
        var store = Saving.Instance;
        if (store != null && store.GetInt(MaxSaveFiles) < a) store.SetInt(MaxSaveFiles, a);
        Prefs.SetInt(Saving.CurrentSaveFile, a);
        Log.Info("Starting a new world in slot " + a);
        Engine.LoadScene(mainSceneName);
        MyAds.ShowAdvert();
    }

    public void LoadWorld(int index)
    {
        // The store stamps this slot's last play time into the menu store when the scene ends.
        if (Saving.Instance != null) Saving.Instance.saveFileNumber = index;
        Prefs.SetInt(Saving.CurrentSaveFile, index);
        Log.Info("Loading the world in slot " + index);
        MyAds.ShowAdvert();
        Engine.LoadScene(mainSceneName);
    }

    public void DeleteWorld(int index)
    {
        worldToDelete = index;
        ConfirmPopUp.Instance?.Show(DeleteWorldFile);
        MyAds.ShowAdvert();
    }

    /// <summary>Deletes the waiting slot's world; false (the slot and its row untouched) when its folder cannot be deleted.</summary>
    bool DeleteWorldFile()
    {
        int w = worldToDelete;
        var folder = WorldFolder(w);
        try
        {
            if (Directory.Exists(folder)) DeleteFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not delete the world folder " + folder + ", so the world in slot " + w + " was kept: " + e.Message);
            return false;
        }
        var store = Saving.Instance;
        if (store != null)
        {
            // Switching slots drops what is not saved, so the menu store is written first.
            store.Save();
            store.saveFileNumber = w;
            store.DeleteAll();
            store.saveFileNumber = -1;
            store.DeleteKey(SaveFileUI.WorldName + w);
            // A later world in this slot must not show the old date.
            store.DeleteKey(SaveFileUI.LastPlayTime + w + Saving.LowBits);
            store.DeleteKey(SaveFileUI.LastPlayTime + w + Saving.HighBits);
            store.Save();
        }
        Log.Info("Deleted the world in slot " + w);
        foreach (var row in rows)
            if (row.fileIndex == w) row.Initialise(w, true);
        return true;
    }
}
