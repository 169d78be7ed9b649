// The statistics screen in the menu scene: hidden at start, shown with its rows in place of the main menu
// by the Stats button, and the main menu back after its close button.
using Cubeholm.Screens;

namespace Cubeholm.Tests.Screens;

public sealed class MenuStatsTests
{
    [Fact]
    public void TheStatsButtonShowsTheStatisticsAndClosingReturnsToTheMenu()
    {
        using var menu = new MenuFixture();
        var stats = StatsScreen.Instance!;
        var main = MainMenuScreen.Instance!;
        Assert.False(stats.SceneObject.ActiveSelf);

        main.ClickedStats();
        menu.Run.Host.RunSeconds(0.5f);
        Assert.True(stats.SceneObject.ActiveSelf);
        Assert.False(main.SceneObject.ActiveSelf);
        Assert.Equal(StatsScreen.RowCount, stats.uiElements.Count);

        stats.ClickedCloseButton();
        menu.Run.Host.RunSeconds(0.5f);
        Assert.True(main.SceneObject.ActiveSelf);
        Assert.Empty(menu.Run.Log.Errors);
    }
}
