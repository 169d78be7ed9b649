// The ui demo on the headless loop with scripted pointer input: it opens its menu, submenu, icon row and
// message box by itself, and a right click then a press on "Sort and Combine" writes into the message box.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework;

public class UiDemoSceneTests
{
    [Fact]
    public void TheDemoShowsItsWidgetsAndTheMenuAnswersThePointer()
    {
        using var h = new Headless(UiDemoBuilder.Build);
        h.Host.RunSeconds(2f);
        var menu = RightClickMenu.Instance!.mainMenu!;
        var sub = h.Scene.FindByName("Messages Menu")!.GetComponent<ContextMenu>()!;
        var icons = h.Scene.FindByType<IconList>()!;
        Assert.True(menu.SceneObject.ActiveSelf);
        Assert.True(sub.SceneObject.ActiveSelf);
        Assert.Equal(UiDemoBuilder.IconColours.Length, icons.pool.Count(i => i.SceneObject.ActiveSelf));
        Assert.True(MessageBox.Instance!.SceneObject.ActiveSelf);

        h.Host.Input.PointerPosition = new Vector2(900, 720 - 300);
        h.Host.Input.Press(MouseButton.Right); h.Host.Step();
        h.Host.Input.Release(MouseButton.Right);
        h.Host.RunSeconds(0.5f);
        Assert.Equal(new Vector2(900 - ContextMenuLook.Width, 300), menu.RectTransform.ScreenBounds().Min);
        Assert.False(sub.SceneObject.ActiveSelf);

        var item = menu.menuItems.Single(i => i.SceneObject.Name == RightClickMenu.SortAndCombine);
        var at = item.GetComponent<RectTransform>()!.ScreenBounds().Center;
        h.Host.Input.PointerPosition = new Vector2(at.X, 720 - at.Y);
        h.Host.Step();
        h.Host.Input.Press(MouseButton.Left); h.Host.Step();
        h.Host.Input.Release(MouseButton.Left);
        h.Host.RunSeconds(0.5f);
        Assert.False(menu.SceneObject.ActiveSelf);
        Assert.StartsWith("Sort and Combine", MessageBox.Instance.label!.Text);
        Assert.True(MessageBox.Instance.label.SceneObject.ActiveSelf);
        Assert.Empty(h.Log.Errors);
    }
}
