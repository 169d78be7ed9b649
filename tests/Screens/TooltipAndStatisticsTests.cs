// The tooltip panel after a rest on an icon, never while an icon is carried, and left to finish a fade-in;
// the statistics screen's rows, their tints and delays, and a second showing that lists them once.
using Cubeholm.Framework;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.Screens;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Screens;

/// <summary>
/// Exercises the tooltip panel inside an open inventory and the statistics screen on a bare canvas.
/// Tooltip tests move the pointer with InventoryFixture and run the host for times measured against
/// the panel's own trigger time, so they keep working if that time changes. The statistics test
/// shows, closes and shows the screen again, comparing its row list with the children of the scroll
/// view. That test writes to a static counter and must put it back.
/// </summary>
public class TooltipAndStatisticsTests
{
    static bool PanelShown => ToolTips.Instance!.SceneObject.ActiveSelf;

    [Fact]
    public void ATooltipShowsOnlyAfterARestOnTheIcon()
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, 3), (ItemType.Apple, 2));
        f.Open();
        var panel = ToolTips.Instance!;
        float wait = panel.defaultTriggerTime;
        var coal = f.IconIn(f.Slot(0))!;
        var apple = f.IconIn(f.Slot(1))!;

        f.PointAt(coal);
        // Half the wait on the icon, then twice the wait away from it: a timer that kept running
        // after the pointer left would show the panel.
        f.Run.Host.RunSeconds(wait * 0.5f);
        f.PointAt(f.Slot(5));                       // left before the wait was over
        f.Run.Host.RunSeconds(wait * 2);
        Assert.False(PanelShown);

        f.PointAt(coal);
        // The extra 0.3 s lets the fade-in finish, so that moving away hides the panel. The
        // shorter 0.02 s used further down stops in the middle of the fade.
        f.Run.Host.RunSeconds(wait + 0.3f);
        Assert.True(PanelShown);
        Assert.Equal(f.Db.items[(int)ItemType.Coal].tooltip, panel.label!.Text);
        f.PointAt(f.Slot(5));
        f.Settle();
        Assert.False(PanelShown);

        // leaving while the panel still fades in leaves it to finish; the next hide that finds it shown fades it
        f.PointAt(apple);
        f.Run.Host.RunSeconds(wait + 0.02f);
        Assert.Equal(BaseTransition.TransitionState.TransitionIn, panel.transition!.State);
        f.PointAt(f.Slot(5));
        f.Settle();
        Assert.True(PanelShown);
        panel.Hide();
        f.Settle();
        Assert.False(PanelShown);
    }

    [Fact]
    public void ClosingTheInventoryTakesATooltipThatIsStillComingIn()
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, 3));
        f.Open();
        var panel = ToolTips.Instance!;
        f.PointAt(f.IconIn(f.Slot(0))!);
        f.Run.Host.RunSeconds(panel.defaultTriggerTime + 0.02f);
        Assert.Equal(BaseTransition.TransitionState.TransitionIn, panel.transition!.State);
        // Closing the inventory must hide the panel even in mid-fade, whereas moving the pointer
        // away at that point leaves it showing.
        f.Screen.Hide();
        f.Settle();
        Assert.False(PanelShown);
    }

    [Fact]
    public void NoTooltipShowsWhileAnIconIsCarriedByTaps()
    {
        using var f = new InventoryFixture();
        f.AddMain((ItemType.Coal, 3), (ItemType.Apple, 2));
        f.Open();
        f.Click(f.IconIn(f.Slot(0))!);
        Assert.True(FollowMouse.Carrying);
        f.PointAt(f.IconIn(f.Slot(1))!);
        f.Run.Host.RunSeconds(ToolTips.Instance!.defaultTriggerTime * 3);
        Assert.False(PanelShown);
        // Slot 4 is empty, so this tap puts the icon down, after which tooltips must be enabled
        // again.
        f.Click(f.Slot(4));
        Assert.False(ToolTips.Instance.disabled);
    }

    [Fact]
    public void TheStatisticsListTwentyFourRowsOnceWithAlternatingTintsAndDelays()
    {
        using var h = new Headless(s => StatsScreenBuilder.Build(Canvas.Create("Canvas")));
        h.Host.Step();
        var screen = StatsScreen.Instance!;
        Assert.False(screen.SceneObject.ActiveSelf);
        // Set before Show so that the rows pick it up; the value is static and is reset in the
        // finally block for later tests.
        Statistics.blocksDug = 12;
        try
        {
            screen.Show();
            screen.Show();                           // a second showing lists the rows once
            h.Host.RunSeconds(1.5f);
            var rows = screen.uiElements;
            Assert.Equal(StatsScreen.RowCount, rows.Count);
            Assert.Equal(StatsScreen.RowCount, screen.mainScrollView!.ChildCount);
            Assert.Equal(("Blocks Chopped", "0"), (rows[0].title!.Text, rows[0].count!.Text));
            Assert.Equal(("Blocks Shovelled", "12"), (rows[1].title!.Text, rows[1].count!.Text));
            // Rows at odd indices, such as 9 and 23, have a half-transparent backing, and row 10
            // an opaque one.
            Assert.Equal(("Food Items Eaten", 0.5f), (rows[9].title!.Text, rows[9].backing!.Color.a));
            Assert.Equal((StatsScreen.OtherStats, "1", 1f), (rows[10].title!.Text, rows[10].count!.Text, rows[10].backing!.Color.a));
            Assert.Equal(0.5f, rows[23].backing!.Color.a);
            // The delay grows with the index, so the last of the 24 rows waits 23 times RowDelay.
            Assert.Equal(23 * StatisticUIItem.RowDelay, rows[23].transition!.FirstTransition!.delay, 4);

            screen.ClickedCloseButton();
            // Closing empties both the list and the scroll view within a frame, so the next Show
            // builds the 24 rows anew instead of adding to old ones.
            h.Host.Step();
            Assert.Empty(screen.uiElements);
            Assert.Equal(0, screen.mainScrollView.ChildCount);
            screen.Show();
            h.Host.Step();
            Assert.Equal(StatsScreen.RowCount, screen.mainScrollView.ChildCount);
            Assert.Empty(h.Log.Errors);
        }
        finally { Statistics.blocksDug = 0; }
    }
}
