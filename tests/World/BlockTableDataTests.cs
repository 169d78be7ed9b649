// The authored block table against the rules the world, the mesher and the player code rely on, and
// the texture painter that supplies its layers.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

public class BlockTableDataTests
{
    static readonly BlockTable table = BlockTableLoader.LoadDefault();

    static IEnumerable<Block> Placeable => table.blocks.Where(b => b.type > BlockType.PlayerPlacedWater && b.type < BlockType.Last);

    [Fact]
    public void EveryNamedLayerHasARecipeAndEveryDrawnBlockHasRealTextures()
    {
        Assert.Empty(table.errors);
        Assert.All(table.textureLayers, name => Assert.True(BlockTexturePainter.Has(name), "no recipe for layer " + name));
        var missing = Array.IndexOf(table.textureLayers, "missing");
        foreach (var block in Placeable)
        {
            Assert.True(block.texture.Length > 0, block + " has no texture");
            Assert.DoesNotContain(missing, block.texture);
            var mesh = table.customMeshData[(int)block.type];
            if (block.customMesh && !mesh.ignoreUVData)
                Assert.All(mesh.customMeshUVs, uv => Assert.NotEqual(missing, (int)uv.Z));
        }
    }

    [Fact]
    public void LayerAlphaMatchesHowBlocksUseIt()
    {
        // See-through texels on a solid cube show holes into the world and on the opaque material draw black;
        // a plant without them is a flat card.
        var layers = BlockTexturePainter.PaintAll(table.textureLayers);
        static bool Opaque(Pixels p) => Enumerable.Range(0, p.Width * p.Height).All(i => p.Data[i * 4 + 3] == 255);
        foreach (var block in Placeable)
        {
            if ((block.transparency == Transparency.Solid && !block.customMesh) || block.materialIndex == 0)
                Assert.All(block.texture, layer => Assert.True(Opaque(layers[layer]), block + ": layer " + table.textureLayers[layer] + " is not opaque"));
            if (block.isDecoration)
                Assert.False(Opaque(layers[block.texture[0]]), block + ": a decoration needs a transparent background");
        }
    }

    [Fact]
    public void CustomMeshesAreNeverSolidAndFaceOutwards()
    {
        foreach (var block in Placeable.Where(b => b.customMesh))
        {
            // a Solid custom block would hide its neighbours' faces towards it and leave holes around the mesh
            Assert.NotEqual(Transparency.Solid, block.transparency);
            var mesh = table.customMeshData[(int)block.type];
            Assert.Equal(mesh.customMeshVertices.Length, mesh.customMeshVerticeCount);
            // closed shapes (steps, slabs, posts, doors, the torch) enclose a positive volume with outward faces;
            // double-sided cards (plants, ladders, rails) enclose none
            Assert.True(SignedVolume(mesh) > -1e-4f, block + " has faces turned inwards");
        }
        Assert.Equal(0.75f, SignedVolume(table.customMeshData[(int)BlockType.StoneSteps]), 3);
        Assert.Equal(0.5f, SignedVolume(table.customMeshData[(int)BlockType.StoneSlab]), 3);
        Assert.NotEqual(BlockEventType.FencePost, table.blocks[(int)BlockType.FenceRailing].eventType);
    }

    static float SignedVolume(CustomMeshData mesh)
    {
        float volume = 0;
        var v = mesh.customMeshVertices;
        for (int i = 0; i + 2 < mesh.customMeshFaces.Length; i += 3)
            volume += Vector3.Dot(v[mesh.customMeshFaces[i]], Vector3.Cross(v[mesh.customMeshFaces[i + 1]], v[mesh.customMeshFaces[i + 2]])) / 6f;
        return volume;
    }

    [Fact]
    public void DropsAndGroupsAreWhatTheWorldCodeExpects()
    {
        foreach (var block in table.blocks)
            for (int i = 0; i < block.spawnOnDestroy.Length; i++)
            {
                if (block.spawnOnDestroy[i] == ItemType.Block)
                    Assert.InRange(block.spawnOnDestroySubType[i], BlockType.Dirt, BlockType.Reed);
                else
                    Assert.Equal(BlockType.Uncalculated, block.spawnOnDestroySubType[i]);
                Assert.InRange(block.spawnOnDestroyChances[i], 0.001f, 1f);
            }
        // water flows only into what its group calls water, so lava must not be in it
        Assert.Equal(new[] { BlockType.PlayerPlacedWater, BlockType.Water },
            table.blocks.Where(b => b.groupType == ItemGroups.Water).Select(b => b.type));
        foreach (var block in Placeable.Where(b => b.isDecoration))
            Assert.True(block.colliderType == ColliderType.None || block.colliderIsTrigger, block + " would block the way");
        Assert.True(table.blocks[(int)BlockType.Torch].lightIntensity > 0);
        Assert.True(table.blocks[(int)BlockType.Lava].lightIntensity > 0);
        Assert.Equal(BlockSubType.Mined, table.blockSubTypes[(int)BlockType.Stone]);
        Assert.Equal(BlockSubType.Shovelled, table.blockSubTypes[(int)BlockType.Dirt]);
        Assert.Equal(BlockSubType.Chopped, table.blockSubTypes[(int)BlockType.OakWood]);
    }

    [Fact]
    public void EveryDropCountCanComeOut()
    {
        // count = min + share * (max - min), cut to a whole number, with share = ratio(random 0..1) clamped to 0..1:
        // a curve that only reaches 1 at the very end leaves max all but impossible
        foreach (var block in table.blocks)
            for (int i = 0; i < block.spawnOnDestroy.Length; i++)
            {
                int min = block.minSpawnCount[i], max = block.maxSpawnCount[i];
                if (min == max) continue;
                var counts = new int[max - min + 1];
                const int steps = 1000;
                for (int s = 0; s < steps; s++)
                {
                    float share = Math.Clamp(block.spawnRatios[i].Evaluate(s / (float)(steps - 1)), 0f, 1f);
                    counts[(int)(min + share * (max - min)) - min]++;
                }
                Assert.All(counts, n => Assert.True(n >= steps / 20, block + " drop " + i + ": counts " + string.Join("/", counts)));
            }
    }

    [Fact]
    public void ThePainterIsRepeatableAndEveryLayerIsItsOwn()
    {
        var first = BlockTexturePainter.PaintAll(BlockTexturePainter.Names);
        var second = BlockTexturePainter.PaintAll(BlockTexturePainter.Names);
        var seen = new Dictionary<string, string>();
        for (int i = 0; i < first.Count; i++)
        {
            Assert.Equal((16, 16), (first[i].Width, first[i].Height));
            Assert.Equal(first[i].Data, second[i].Data);
            var key = Convert.ToBase64String(first[i].Data);
            Assert.False(seen.TryGetValue(key, out var twin), BlockTexturePainter.Names[i] + " paints the same as " + twin);
            seen[key] = BlockTexturePainter.Names[i];
        }
        using var log = Log.Capture();
        Assert.Null(BlockTexturePainter.Paint("no_such_layer"));
        Assert.Contains("No texture recipe named: no_such_layer", log.Errors);
        Assert.Equal(first[0].Data, BlockTexturePainter.PaintAll(new[] { "no_such_layer" })[0].Data);
    }

    [Fact]
    public void CracksGrowWithTheStage()
    {
        int Dark(Pixels p) => Enumerable.Range(0, 256).Count(i => p.Data[i * 4 + 3] > 0);
        var counts = Enumerable.Range(0, BlockTexturePainter.CrackStages).Select(s => Dark(BlockTexturePainter.PaintCrack(s))).ToArray();
        Assert.True(counts[0] > 0);
        for (int s = 1; s < counts.Length; s++) Assert.True(counts[s] > counts[s - 1], "stage " + s + " is not heavier than " + (s - 1));
    }

    [Fact]
    public void IconsShowTheBlockOnAClearBackground()
    {
        var layers = BlockTexturePainter.PaintAll(table.textureLayers);
        Pixels Icon(BlockType t) => BlockPreview.Icon(table.blocks[(int)t], table.customMeshData[(int)t], layers);
        int Covered(Pixels p) => Enumerable.Range(0, p.Width * p.Height).Count(i => p.Data[i * 4 + 3] > 0);
        var stone = Icon(BlockType.Stone);
        Assert.Equal(255, stone.Data[(16 * 32 + 16) * 4 + 3]);
        Assert.Equal(0, stone.Data[3]);
        Assert.Equal(stone.Get(16, 16), Icon(BlockType.Stone).Get(16, 16));
        // a torch covers a sliver, a cube most of the square, and a block with no faces nothing
        Assert.InRange(Covered(Icon(BlockType.Torch)), 1, Covered(stone) / 5);
        Assert.Equal(0, Covered(Icon(BlockType.Air)));
    }
}
