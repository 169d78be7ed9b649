// The minimap's passes over the columns around the player (its centre at negative coordinates, the wait
// between passes, an unloaded chunk keeping the last picture), the turn of the map and the needle, and the
// vitals bars following the player with the oxygen bar shown only under water.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Screens;
using Cubeholm.Tests.Support;
using Cubeholm.Tests.World;
using Cubeholm.World;

namespace Cubeholm.Tests.Screens;

public sealed class MapCompassAndVitalsTests
{
    [Theory]
    [InlineData(-0.4f, 0)]  // rounds to 0
    [InlineData(-1.6f, -1)] // rounds to -2, then raised by 1
    [InlineData(-2.5f, -1)] // halves round to even
    [InlineData(0.6f, 1)]
    [InlineData(15.4f, 15)]
    public void MapCentreRoundsAndRaisesNegativeColumns(float at, int column)
    {
        var centre = MiniMap.MapCentre(new Vector3(at, 70, at));
        Assert.Equal((column, column), (centre.X, centre.Z));
    }

    [Fact]
    public void PassesReadTheColumnsAroundThePlayerEveryTwoSeconds()
    {
        using var run = new Headless();
        using var world = new WorldFixture();
        int ground = WorldSettings.Current.groundLevelChunkY;
        var home = world.Add(0, ground, 0, BlockType.Air);
        var left = world.Add(new Index(-1, 0, 0), new Index(23, ground, 0));
        for (int x = 0; x < WorldFixture.W; x++)
            for (int z = 0; z < WorldFixture.W; z++)
            {
                WorldFixture.Set(home, x, 10, z, BlockType.Grass);
                WorldFixture.Set(left, x, 10, z, BlockType.Grass);
            }
        WorldFixture.Set(left, 15, 11, 7, BlockType.Sand); // world column (-1, 7)
        WorldFixture.Set(home, 3, 11, 2, BlockType.Sand);  // world column (3, 2)
        var colours = BlockDatabase.Instance!.blocks;
        Color sand = colours[(int)BlockType.Sand].mapPreviewColour, grass = colours[(int)BlockType.Grass].mapPreviewColour;
        Assert.NotEqual(sand, grass);

        var player = new FakeHudPlayer { Position = new Vector3(-1.6f, 90, 7.2f), Heading = 90 };
        var map = new SceneObject("Map").AddComponent<MiniMap>();
        map.player = player;
        var needle = new SceneObject("Needle");
        var compass = new SceneObject("Compass").AddComponent<Compass>();
        compass.needleImage = needle.Transform;
        compass.player = player;
        run.Host.RunSeconds(1.9f);
        Assert.Empty(map.blockData);
        Assert.Equal(90, map.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(90, needle.Transform.LocalEulerAngles.Z, 3);
        run.Host.RunSeconds(0.2f);

        // 32 x 32, the player's column at (16, 16) counted from the bottom left; rows follow z, columns x
        Assert.Equal((32, 16, 32 * 32), (map.width, map.halfWidth, map.blockData.Length));
        Assert.Equal(sand, map.blockData[16 * 32 + 16]);
        Assert.Equal(grass, map.blockData[16 * 32 + 15]);
        Assert.Equal(sand, map.blockData[(16 - 5) * 32 + 16 + 4]); // column (3, 2): 4 right, 5 down
        Assert.Equal(Color.Clear, map.blockData[0]); // below z 0 nothing is loaded
        var shown = map.texture!.Get(16, 31 - 16);
        Assert.Equal(sand.r, shown.r, 2);

        // standing over an unloaded chunk keeps the last picture
        var before = (Color[])map.blockData.Clone();
        player.Position = new Vector3(500, 90, 500);
        run.Host.RunSeconds(2.1f);
        Assert.Equal(before, map.blockData);

        // no passes while the player has not spawned
        player.Enabled = false;
        player.Position = new Vector3(3, 90, 2);
        run.Host.RunSeconds(2.1f);
        Assert.Equal(before, map.blockData);
        player.Heading = 0;
        run.Host.Step();
        Assert.Equal(0, needle.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void BarsShowTheVitalsShareAndOxygenOnlyUnderWater()
    {
        using var f = new HudFixture();
        IconProgressBar Bar(string name)
        {
            var bar = new SceneObject(name).AddComponent<IconProgressBar>();
            bar.maxValue = 10;
            return bar;
        }
        f.Hud.healthBar = Bar("Health");
        f.Hud.armourBar = Bar("Armour");
        f.Hud.hungerBar = Bar("Hunger");
        f.Hud.oxygenBar = Bar("Oxygen");
        f.Hud.oxygenTransition = Cubeholm.Scenes.ScreenParts.Fade(f.Hud.oxygenBar.SceneObject, 0.2f, deactivateWhenOut: false);
        var shade = f.Hud.oxygenBar.SceneObject.GetComponent<CanvasGroup>()!;
        var vitals = new SceneObject("Vitals").AddComponent<HudVitals>();
        vitals.hud = f.Hud;
        vitals.player = f.Player;
        f.Player.Oxygen = 12;
        f.Items.Run.Host.Step();
        Assert.Equal((5f, 10f, 2.5f, 4f), (f.Hud.healthBar.CurrentValue, f.Hud.armourBar.CurrentValue, f.Hud.hungerBar.CurrentValue, f.Hud.oxygenBar.CurrentValue));
        f.Items.Run.Host.RunSeconds(0.5f);
        Assert.Equal(0, shade.Alpha);
        f.Player.Underwater = true;
        f.Items.Run.Host.RunSeconds(0.5f);
        Assert.Equal(1, shade.Alpha);
        f.Player.Underwater = false;
        f.Items.Run.Host.RunSeconds(0.5f);
        Assert.Equal(0, shade.Alpha);
    }
}
