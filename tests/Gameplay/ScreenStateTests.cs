// The screen state machine with the player in a headless scene: Escape, Q and C move between the screens,
// the cursor, the look and block clicks follow the state, nothing works before the player has spawned,
// moving closes a screen, and the flying key toggles flying when it is enabled.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.Screens;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.GameplayTests;

/// <summary>
/// Presses keys in a scene that holds just the player and the screens, then reads the outcome from
/// the screen manager and from the static cursor and click flags. The constructor builds the scene
/// and runs one frame, which leaves the player disabled as it is before spawning. Tests that need
/// working keys enable it by hand. The player and the flying setting are static because the scene
/// builder reads or writes them, so the setting must be chosen before a scene is built.
/// </summary>
public sealed class ScreenStateTests : IDisposable
{
    static Player? player;
    static bool flyingAllowed;
    readonly Headless run;

    public ScreenStateTests()
    {
        run = new Headless(_ =>
        {
            player = PlayerBuilder.Build(new PlayerTable(), flyingAllowed);
            GameScreensBuilder.Build();
        });
        run.Host.Step();
    }

    public void Dispose()
    {
        // The flying test has already disposed this run itself, so disposing a Headless twice has
        // to be harmless.
        run.Dispose();
        // Static, so without the reset the next test's constructor would build a player that may
        // fly.
        flyingAllowed = false;
        Input.CursorLocked = false;
    }

    /// <summary>
    /// One frame with the key down and one with it up. Without the second frame, pressing Q twice
    /// would look like one long hold and not close the screen.
    /// </summary>
    void Press(Key key)
    {
        run.Host.Input.Press(key);
        run.Host.Step();
        run.Host.Input.Release(key);
        run.Host.Step();
    }

    static UIManager UI => UIManager.Instance!;

    /// <summary>
    /// Each row starts in play. Q C C goes to the inventory, then to crafting, and the second C
    /// closes it; C Escape closes the screen and does not go on to the options.
    /// </summary>
    [Theory]
    [InlineData("Escape", UIManager.State.Options)]
    [InlineData("Escape Escape", UIManager.State.None)]
    [InlineData("Q", UIManager.State.Inventory)]
    [InlineData("Q Q", UIManager.State.None)]
    [InlineData("Q C", UIManager.State.Crafting)]
    [InlineData("Q C C", UIManager.State.None)]
    [InlineData("C Escape", UIManager.State.None)]
    [InlineData("Escape Q", UIManager.State.Inventory)]
    [InlineData("Escape C", UIManager.State.Crafting)]
    public void Keys_switch_the_screens_and_the_look_follows(string keys, UIManager.State expected)
    {
        player!.Enabled = true;
        foreach (var k in keys.Split(' ')) Press(Enum.Parse<Key>(k));
        Assert.Equal(expected, UI.state);
        bool open = expected != UIManager.State.None;
        // The cursor is locked only in play. An open screen frees it, and also switches off block
        // clicks and the mouse look.
        Assert.Equal(!open, Input.CursorLocked);
        Assert.Equal(open, BlockEvents.clickingDisabled);
        Assert.All(player.mouseInput, m => Assert.Equal(!open, m.Enabled));
        Assert.Equal(expected == UIManager.State.Options, UI.optionsScreen!.Showing);
        // The inventory screen is shared by two states, while the player and crafting screens
        // beside it each belong to one.
        Assert.Equal(expected is UIManager.State.Inventory or UIManager.State.Crafting, UI.inventoryScreen!.Showing);
        Assert.Equal(expected == UIManager.State.Inventory, UI.playerScreen!.Showing);
        Assert.Equal(expected == UIManager.State.Crafting, UI.craftingScreen!.Showing);
        // The key C opens the small grid.
        if (expected == UIManager.State.Crafting) Assert.False(UI.craftingScreen.full);
    }

    [Fact]
    public void No_key_works_before_the_player_has_spawned()
    {
        Assert.False(player!.Enabled);
        foreach (var k in new[] { Key.Escape, Key.Q, Key.C, Key.R }) Press(k);
        Assert.Equal(UIManager.State.None, UI.state);
        Assert.False(BlockEvents.clickingDisabled);
        Assert.DoesNotContain(run.Log.Infos, l => l.Contains("show advert", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_third_press_of_the_inventory_key_asks_for_an_advert()
    {
        player!.Enabled = true;
        // Opening and closing presses both count. The third and the sixth each ask for an advert
        // and reset the counter, so six presses give two requests and end at 0.
        for (int i = 0; i < 6; i++) Press(Key.Q);
        Assert.Equal(2, run.Log.Count("show advert 131"));
        Assert.Equal(0, UI.toAd);
    }

    [Fact]
    public void Moving_while_a_screen_is_open_returns_to_play()
    {
        player!.Enabled = true;
        Press(Key.Q);
        Assert.Equal(UIManager.State.Inventory, UI.state);
        // The velocity is set directly, with no key pressed, so it must be the movement itself
        // that closes the screen.
        player.motor!.movement.velocity = new Vector3(0.5f, 0, 0);
        run.Host.Step();
        Assert.Equal(UIManager.State.None, UI.state);
        Assert.True(Input.CursorLocked);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_flying_key_flies_only_when_flying_is_enabled(bool enabled)
    {
        // The constructor built its player before this row's setting was known, so that scene is
        // dropped and a new one is built with it.
        run.Dispose();
        flyingAllowed = enabled;
        using var again = new Headless(_ =>
        {
            player = PlayerBuilder.Build(new PlayerTable(), flyingAllowed);
            GameScreensBuilder.Build();
        });
        again.Host.Step();
        var p = player!;
        p.Enabled = true;
        // Stands in for the handover after the spawning delay; otherwise the motor being off would
        // not show that flying had switched it off.
        p.motor!.Enabled = true;
        again.Host.Input.Press(Key.R);
        again.Host.Step();
        again.Host.Input.Release(Key.R);
        again.Host.Step();
        Assert.Equal(enabled, p.Flying);
        Assert.Equal(!enabled, p.motor.Enabled);
        var from = p.Transform.Position;
        again.Host.Input.Press(Key.Space);
        again.Host.RunSeconds(0.5f);
        again.Host.Input.Release(Key.Space);
        // Rising at 10 a second for half a second gives 5, compared after rounding to whole units.
        if (enabled) Assert.Equal(from.Y + 5, p.Transform.Position.Y, 0);
        // From flying this returns to walking; where flying is not enabled it must change nothing.
        // Both rows therefore end with the motor on.
        p.ToggleFlying();
        Assert.False(p.Flying);
        Assert.True(p.motor.Enabled);
    }
}
