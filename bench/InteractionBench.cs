// A block edit on the main thread up to the rebuilt slab: breaking a block (its handler's drops, the write,
// the instant relight and remesh of the touched slabs and their hand-off to the engine meshes and colliders)
// and placing it back, in a streamed game world run headless. Figures: median and p95 of each edit, and of a
// break at the corner of chunk columns, which rebuilds the neighbours across both borders too.
using System.Diagnostics;
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.World;

namespace Cubeholm.Bench;

public static class InteractionBench
{
    const string Name = "interaction";

    public static void Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-bench-" + Guid.NewGuid().ToString("N"));
        // Every new world has the seed 666, whose start is in the open sea; the bench edits the ground of a
        // world that starts on grassland.
        Directory.CreateDirectory(Path.Combine(data, "Worlds"));
        File.WriteAllText(Path.Combine(data, "Worlds", "Save0.sav"), "I\nworldSeed,9\nF\nS\n");
        DataFolder.Override(data);
        Prefs.Reload();
        try { Measure(); }
        finally
        {
            DataFolder.Override(null);
            Prefs.Reload();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static void Measure()
    {
        // The game scene as played, with the player and its block interaction.
        Engine.RegisterScene("Interaction bench", MainSceneBuilder.Build);
        var host = new HeadlessHost("Interaction bench");
        host.Step();
        var manager = ChunkManager.Instance!;
        var camera = manager.services.Player!;
        host.RunUntilReal(() => camera.Entered, 60);
        host.RunUntilReal(() => manager.chunksSpawned >= 60, 60);

        // Cells just under the ground around the player, in built chunks, each broken and placed back in turn.
        var cells = new List<BlockInfo>();
        var p = camera.Transform.Position;
        for (int dx = -6; dx <= 6 && cells.Count < 40; dx += 3)
            for (int dz = -6; dz <= 6 && cells.Count < 40; dz += 3)
            {
                if (UnderGround(manager, (int)p.X + dx, (int)p.Z + dz, p.Y) is { } cell) cells.Add(cell);
            }
        Report.Add(Name, "cells edited", cells.Count, "count");
        if (cells.Count == 0) return;

        var types = cells.Select(c => c.GetBlockType()).ToArray();
        int next = 0;
        var breaks = new List<double>();
        var places = new List<double>();
        var clock = new Stopwatch();
        for (int round = 0; round < 240; round++)
        {
            int i = next++ % cells.Count;
            var cell = cells[i];
            clock.Restart();
            cell.DestroyBlock();
            clock.Stop();
            if (round >= 20) breaks.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            Block.PlaceBlock(cell, types[i], false, true);
            clock.Stop();
            if (round >= 20) places.Add(clock.Elapsed.TotalMilliseconds);
            // Frames between edits let the main thread's own work (pick-ups, uploads) run as in play.
            host.Step();
        }
        var b = breaks.OrderBy(v => v).ToArray();
        var s = places.OrderBy(v => v).ToArray();
        Report.Add(Name, "break to rebuilt slab median", Report.Median(b), "ms", 2.0);
        Report.Add(Name, "break to rebuilt slab p95", Report.P95(b), "ms", 2.0);
        Report.Add(Name, "place to rebuilt slab median", Report.Median(s), "ms", 2.0);
        Report.Add(Name, "place to rebuilt slab p95", Report.P95(s), "ms", 2.0);
        MeasureCorners(host, manager, p);
        host.Quit();
        host.Dispose();
    }

    // The cell just under the ground of column (x, z), in a built chunk; none where the column is not loaded.
    static BlockInfo? UnderGround(ChunkManager manager, int x, int z, float y)
    {
        var column = manager.GetChunkAtPosition(new System.Numerics.Vector3(x, y, z));
        if (column == null) return null;
        var ground = column.GetGroundPosition(x - column.indexX, z - column.indexZ);
        var chunk = manager.GetChunkAtPosition(new System.Numerics.Vector3(x, ground - 1, z));
        if (chunk == null || chunk.meshNeedsBuilt) return null;
        return new BlockInfo(new Cubeholm.World.Index(x - chunk.indexX, ground - 1 - chunk.indexY, z - chunk.indexZ), chunk, false);
    }

    // Cells just under the ground at the corner of four chunk columns: a break there rebuilds the chunk and the
    // two neighbours across its borders (three or four chunks when the cell also lies on a chunk's top or bottom row).
    static void MeasureCorners(HeadlessHost host, ChunkManager manager, System.Numerics.Vector3 p)
    {
        var cells = new List<BlockInfo>();
        int w = manager.chunkWidth;
        int baseX = (int)MathF.Floor(p.X / w) * w, baseZ = (int)MathF.Floor(p.Z / w) * w;
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
            {
                if (UnderGround(manager, baseX + dx * w, baseZ + dz * w, p.Y) is { } cell) cells.Add(cell);
            }
        Report.Add(Name, "corner cells edited", cells.Count, "count");
        if (cells.Count == 0) return;
        var types = cells.Select(c => c.GetBlockType()).ToArray();
        var breaks = new List<double>();
        var clock = new Stopwatch();
        for (int round = 0; round < 120; round++)
        {
            int i = round % cells.Count;
            clock.Restart();
            cells[i].DestroyBlock();
            clock.Stop();
            if (round >= 10) breaks.Add(clock.Elapsed.TotalMilliseconds);
            Block.PlaceBlock(cells[i], types[i], false, true);
            host.Step();
        }
        var b = breaks.OrderBy(v => v).ToArray();
        Report.Add(Name, "corner break to rebuilt slabs median", Report.Median(b), "ms", 2.0);
        Report.Add(Name, "corner break to rebuilt slabs p95", Report.P95(b), "ms", 2.0);
    }
}
