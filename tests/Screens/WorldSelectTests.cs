// The world list over prepared slots: which slot a new world takes, what "maxSaveFiles" becomes, how many
// rows show and what they hold, loading a slot, and deleting with its confirmation.
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Screens;

namespace Cubeholm.Tests.Screens;

/// <summary>
/// Runs the world list against slots prepared on disk. MenuFixture takes the world folders that
/// exist, the text of the menu's store and the minimum number of rows; the tests then act through
/// the list, its rows and the confirmation pop-up. Results are read from the chosen slot in the
/// preferences, the files in the worlds folder and the log. The menu's store, Save-1.sav, holds
/// names and play times for all slots, while each world has its own folder and store file.
/// </summary>
public class WorldSelectTests
{
    /// <summary>
    /// The row count is the larger of minFilesToShow and the stored maximum plus one: a stored 7
    /// with a minimum of 2 gives 8 rows. The slot taken is the lowest without a folder, so folders
    /// 0 and 2 give slot 1. The maximum afterwards is the larger of the old one and the slot taken,
    /// so it stays at 2 there but goes from 3 to 4 when slots 0 to 3 are full.
    /// </summary>
    public static TheoryData<int[], int?, int, int, int, int> Slots => new()
    {
        // folders present, stored "maxSaveFiles", minFilesToShow, rows shown, slot taken, "maxSaveFiles" after
        { [], null, 3, 3, 0, 0 },
        { [0, 2], 2, 3, 3, 1, 2 },
        { [0, 1, 2], null, 3, 3, 3, 3 },
        { [0, 1, 2, 3], 3, 2, 4, 4, 4 },
        { [1], 7, 2, 8, 0, 7 },
    };

    [Theory, MemberData(nameof(Slots))]
    public void ANewWorldTakesTheFirstFreeSlotAndTheListReachesTheHighestSlotEverStarted(
        int[] folders, int? storedMax, int minFiles, int rowsShown, int slotTaken, int maxAfter)
    {
        var store = storedMax is { } m ? "I\nmaxSaveFiles," + m + "\nF\nS\n" : null;
        using var menu = new MenuFixture(folders, store, minFiles);
        menu.OpenWorldList();
        Assert.Equal(rowsShown, MenuFixture.List.rows.Count);
        Assert.Equal(Enumerable.Range(0, rowsShown), MenuFixture.List.rows.Select(r => r.fileIndex));
        // A row is empty exactly when its slot has no folder, whatever the stored maximum says.
        Assert.All(MenuFixture.List.rows, r => Assert.Equal(!folders.Contains(r.fileIndex), r.IsEmpty));
        Assert.Equal(Enumerable.Range(1, rowsShown).Select(n => n.ToString()), MenuFixture.List.rows.Select(r => r.fileNumberLabel!.Text));

        MenuFixture.List.StartNewGame();
        menu.Run.Host.Step();
        Assert.Equal(MenuFixture.GameStandIn, Engine.ActiveScene!.Name);
        // The default of -5 is no slot, so a missing preference fails the check instead of passing
        // as slot 0.
        Assert.Equal(slotTaken, Prefs.GetInt(Saving.CurrentSaveFile, -5));
        // The menu store reached its file when the menu scene ended.
        var saved = File.ReadAllText(Path.Combine(menu.Worlds, "Save-1.sav"));
        Assert.Contains("maxSaveFiles," + maxAfter + "\n", saved);
        Assert.True(menu.Run.Log.Contains("show advert 131"));
    }

    [Fact]
    public void TheNextVisitListsTheNewWorldInTheLastRow()
    {
        using var menu = new MenuFixture([0, 1, 2], null, 3);
        MenuFixture.List.StartNewGame();
        menu.Run.Host.Step();
        // The game scene makes the slot's folder when it first writes a region.
        Directory.CreateDirectory(menu.WorldFolder(3));
        Engine.LoadScene(Scenes.GameScenes.MenuScene);
        // The reloaded scene has a new list screen, so the minimum is set again before its first
        // frames run.
        Engine.ActiveScene!.FindByType<WorldSelectScreen>()!.minFilesToShow = 3;
        menu.Run.Host.RunFrames(2);
        menu.OpenWorldList();
        // Starting slot 3 raised the stored maximum to 3, which gives four rows, one more than the
        // minimum.
        Assert.Equal(4, MenuFixture.List.rows.Count);
        Assert.False(menu.Row(3).IsEmpty);
    }

    [Fact]
    public void ShowingTheListAgainReusesItsRows()
    {
        using var menu = new MenuFixture([1], null, 3);
        menu.OpenWorldList();
        var first = MenuFixture.List.rows.ToList();
        MenuFixture.List.ClickedCloseButton();
        menu.Run.Host.RunSeconds(0.5f);
        Assert.True(MainMenuScreen.Instance!.SceneObject.ActiveSelf);
        menu.OpenWorldList();
        // Compares the row objects themselves, so rows rebuilt with the same content would not
        // pass.
        Assert.Equal(first, MenuFixture.List.rows);
        Assert.Equal(3, MenuFixture.List.layout!.Transform.ChildCount);
        // One transition besides the three rows' own; a second showing must not append the rows'
        // transitions again.
        Assert.Equal(1 + 3, MenuFixture.List.mainTransition!.transitions.Length);
    }

    [Fact]
    public void ARowShowsItsWorldsNameAndLastPlayTimeAndLoadingItOpensThatSlot()
    {
        // The store's integers are too small for 64-bit ticks, so the time is kept as two halves
        // under separate keys.
        Saving.SplitLong(new DateTime(2026, 3, 7, 9, 5, 0).Ticks, out var low, out var high);
        var store = "I\nlastPlayTime2_lowBits," + low + "\nlastPlayTime2_highBits," + high + "\nF\nS\nworldName2,Hill Town\nworldName0,Old Name\n";
        using var menu = new MenuFixture([0, 2], store, 3);
        // Starts on another slot, so the 2 read later must come from ClickedPlay.
        Prefs.SetInt(Saving.CurrentSaveFile, 0);
        menu.OpenWorldList();
        var row = menu.Row(2);
        Assert.Equal("3", row.fileNumberLabel!.Text);
        Assert.Equal("Hill Town", row.worldNameLabel!.Value);
        Assert.Equal("7/3/2026 09:05", row.lastPlayedDateLabel!.Text);
        // Folder 0 with no play time keeps the row's own text; slot 1 has no folder and shows empty.
        Assert.Equal("Never played", menu.Row(0).lastPlayedDateLabel!.Text);
        Assert.True(menu.Row(1).IsEmpty);

        // Cleared so that the advert count covers only the loading of the world.
        menu.Run.Log.Clear();
        row.ClickedPlay();
        menu.Run.Host.Step();
        Assert.Equal(MenuFixture.GameStandIn, Engine.ActiveScene!.Name);
        Assert.Equal(2, Prefs.GetInt(Saving.CurrentSaveFile, -5));
        Assert.Equal(1, menu.Run.Log.Count("show advert 131"));
        // Leaving the menu stamps the loaded slot's last play time.
        var saved = File.ReadAllText(Path.Combine(menu.Worlds, "Save-1.sav"));
        // The old low bits must be gone while the key remains, which tells a new stamp from a
        // removed entry.
        Assert.DoesNotContain("lastPlayTime2_lowBits," + low + "\n", saved);
        Assert.Contains("lastPlayTime2_lowBits,", saved);
    }

    [Theory]
    [InlineData(2026, 3, 7, 9, 5, "7/3/2026 09:05")]
    [InlineData(2026, 7, 3, 10, 30, "3/7/2026 10:30")]
    [InlineData(2026, 12, 31, 0, 0, "31/12/2026 00:00")]
    [InlineData(1, 1, 1, 23, 59, "1/1/1 23:59")]
    public void PlayTimesReadDayMonthYearAndAZeroPaddedClock(int y, int mo, int d, int h, int mi, string shown) =>
        Assert.Equal(shown, SaveFileUI.FormatPlayTime(new DateTime(y, mo, d, h, mi, 0).Ticks));

    [Fact]
    public void PlayTimesOutsideTheCalendarDoNotThrow()
    {
        // Ticks outside the range of DateTime are held to its ends: -5 reads as the first minute
        // of year 1 and the largest long as the last minute of 9999.
        Assert.Equal("1/1/1 00:00", SaveFileUI.FormatPlayTime(-5));
        Assert.Equal("31/12/9999 23:59", SaveFileUI.FormatPlayTime(long.MaxValue));
    }

    /// <summary>
    /// Builds a menu with one named and dated world in slot 2, with its own store file and a region
    /// file, so that deletion meets a folder that is not empty. It returns with the list open and
    /// the log cleared, and the caller disposes it.
    /// </summary>
    static MenuFixture WorldInSlot2()
    {
        Saving.SplitLong(new DateTime(2026, 3, 7, 9, 5, 0).Ticks, out var low, out var high);
        var menu = new MenuFixture([2], "I\nlastPlayTime2_lowBits," + low + "\nlastPlayTime2_highBits," + high + "\nF\nS\nworldName2,Hill Town\n", 3);
        File.WriteAllText(Path.Combine(menu.Worlds, "Save2.sav"), "I\nworldSeed,7\nF\nS\n");
        File.WriteAllText(Path.Combine(menu.WorldFolder(2), "region0,0,0.vxd"), "");
        menu.OpenWorldList();
        menu.Run.Log.Clear();
        return menu;
    }

    [Fact]
    public void CancellingTheDeletionDeletesNothing()
    {
        using var menu = WorldInSlot2();
        menu.Row(2).ClickedDelete();
        menu.Run.Host.RunSeconds(0.5f);
        Assert.True(ConfirmPopUp.Instance!.IsShown);
        // The advert is shown when deletion is asked for, before the player has confirmed or
        // cancelled.
        Assert.Equal(1, menu.Run.Log.Count("show advert 131"));
        ConfirmPopUp.Instance.HitCancel();
        menu.Run.Host.RunSeconds(0.5f);
        Assert.False(ConfirmPopUp.Instance.SceneObject.ActiveSelf);
        Assert.True(Directory.Exists(menu.WorldFolder(2)));
        Assert.True(File.Exists(Path.Combine(menu.Worlds, "Save2.sav")));
        Assert.Equal("Hill Town", MenuFixture.Store.GetString("worldName2"));
        Assert.False(menu.Row(2).IsEmpty);
    }

    [Fact]
    public void ConfirmingTheDeletionDeletesTheWorldItsStoreItsNameAndItsPlayTime()
    {
        using var menu = WorldInSlot2();
        menu.Row(2).ClickedDelete();
        // No frame runs after ClickedDelete, so the pop-up must accept the confirmation at once.
        ConfirmPopUp.Instance!.HitConfirm();
        menu.Run.Host.RunSeconds(0.5f);
        Assert.False(ConfirmPopUp.Instance.IsShown);
        Assert.False(Directory.Exists(menu.WorldFolder(2)));
        Assert.False(File.Exists(Path.Combine(menu.Worlds, "Save2.sav")));
        // The menu's own store must still be the current one after the world's store file has been
        // deleted.
        Assert.Equal(-1, MenuFixture.Store.saveFileNumber);
        var saved = File.ReadAllText(Path.Combine(menu.Worlds, "Save-1.sav"));
        Assert.DoesNotContain("worldName2", saved);
        Assert.DoesNotContain("lastPlayTime2", saved);
        Assert.True(menu.Row(2).IsEmpty);
        // A new world takes the slot again and shows no old date.
        Directory.CreateDirectory(menu.WorldFolder(2));
        menu.Row(2).Initialise(2, false);
        Assert.Equal("Never played", menu.Row(2).lastPlayedDateLabel!.Text);
    }

    [Fact]
    public void AWorldFolderThatCannotBeDeletedIsReportedAndKeptWithItsRow()
    {
        using var menu = WorldInSlot2();
        // The delegate is static and shared by later tests, so it is kept here and restored in the
        // finally block even if a step throws.
        var delete = WorldSelectScreen.DeleteFolder;
        WorldSelectScreen.DeleteFolder = _ => throw new IOException("in use");
        try
        {
            menu.Row(2).ClickedDelete();
            ConfirmPopUp.Instance!.HitConfirm();
            menu.Run.Host.RunSeconds(0.5f);
        }
        finally { WorldSelectScreen.DeleteFolder = delete; }
        Assert.Contains(menu.Run.Log.Errors, e => e.Contains("Could not delete the world folder") && e.Contains("in use"));
        // The pop-up stays open and the store file, name and row survive, so a failed folder
        // deletion must stop the rest of the removal.
        Assert.True(ConfirmPopUp.Instance.IsShown);
        Assert.True(File.Exists(Path.Combine(menu.Worlds, "Save2.sav")));
        Assert.Equal("Hill Town", MenuFixture.Store.GetString("worldName2"));
        Assert.False(menu.Row(2).IsEmpty);
    }

    [Fact]
    public void AnEditedNameIsStoredAndANameWithALineBreakIsRefused()
    {
        using var menu = WorldInSlot2();
        var field = menu.Row(2).worldNameLabel!;
        field.Value = "Lake Camp";
        menu.Row(2).FinishedEditingName();
        // The name is in the file while the menu is still open, so finishing the edit writes it
        // without waiting for the scene to end.
        Assert.Contains("worldName2,Lake Camp\n", File.ReadAllText(Path.Combine(menu.Worlds, "Save-1.sav")));

        field.Value = "Two\nLines";
        menu.Row(2).FinishedEditingName();
        Assert.Contains(menu.Run.Log.Warnings, w => w.Contains("line break"));
        // The store keeps one entry per line, so a line break would cut the name in two. The
        // previous name stays stored and the field returns to it.
        Assert.Equal("Lake Camp", MenuFixture.Store.GetString("worldName2"));
        Assert.Equal("Lake Camp", field.Value);
    }
}
