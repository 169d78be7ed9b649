// Block light and slab meshing per chunk of 16 x 32 x 16 with all 26 neighbours loaded, over four synthetic
// worlds: flat ground, hills with caves, half transparent blocks, and a checkerboard of solid and air.
using System.Numerics;
using Cubeholm.Render;

namespace Cubeholm.Bench;

public static class LightMeshBench
{
    const int W = 16, H = 32, Slabs = 2, Air = 1, Stone = 4, Leaves = 5, Glass = 6, Grass = 7;
    const double LightTarget = 0.3, MeshTarget = 0.1;

    public static void Run()
    {
        var table = Table();
        var transparency = table.Transparency;
        var settings = LightSettings.Defaults;
        var vertexLight = new VertexLight(settings.MaxLight, l => { float t = Math.Clamp(l / 16f, 0, 1); return t * t * (3 - 2 * t); });
        var fixtures = Fixtures().Select(f => (f.Item1, Build(f.Item2, transparency, settings))).ToArray();
        // Warm every path on every fixture first, so that no figure is taken from code the runtime has not optimised yet.
        var warm = new SlabMesher(2);
        for (int round = 0; round < 300; round++)
            foreach (var (_, c) in fixtures)
            {
                LightFill.ForThisThread.Fill(c, transparency, settings);
                warm.Run(c, table, (round & 1) * (H / Slabs) - 1, (round & 1) * (H / Slabs) + H / Slabs - 1, vertexLight);
            }
        foreach (var (name, cells) in fixtures)
        {
            var ground = Ground(cells, transparency);
            var lighter = LightFill.ForThisThread;
            void Light()
            {
                LightFill.Seed(cells.OwnLight, cells.OwnBlocks, transparency, W, H, ground, settings.MaxLight);
                lighter.Fill(cells, transparency, settings);
            }
            var lightMs = Report.TimeRuns(50, 400, Light);
            long lightBytes = Report.AllocatedBy(Light);
            Report.Add("light-mesh", name + " light median", Report.Median(lightMs), "ms", LightTarget);
            Report.Add("light-mesh", name + " light p95", Report.P95(lightMs), "ms", LightTarget);
            Report.Add("light-mesh", name + " light allocated", lightBytes, "bytes", null);

            var mesher = new SlabMesher(2);
            int h = H / Slabs;
            int slab = 0;
            void Mesh()
            {
                mesher.Run(cells, table, slab * h - 1, slab * h + h - 1, vertexLight);
                slab = (slab + 1) % Slabs;
            }
            var meshMs = Report.TimeRuns(50, 400, Mesh);
            Mesh(); // the next pass then meshes the same slab as a warm one
            long meshBytes = Report.AllocatedBy(Mesh);
            Report.Add("light-mesh", name + " mesh per slab median", Report.Median(meshMs), "ms", MeshTarget);
            Report.Add("light-mesh", name + " mesh per slab p95", Report.P95(meshMs), "ms", MeshTarget);
            Report.Add("light-mesh", name + " mesh allocated per pass", meshBytes, "bytes", null);
            Report.Add("light-mesh", name + " vertices in last slab", mesher.Vertices.Count, "count", null);
            var unlit = Report.TimeRuns(50, 400, () => { mesher.Run(cells, table, slab * h - 1, slab * h + h - 1, null); slab = (slab + 1) % Slabs; });
            Report.Add("light-mesh", name + " mesh per slab without light channel", Report.Median(unlit), "ms", MeshTarget);
        }
    }

    static MeshBlockTable Table()
    {
        var t = new MeshBlockTable(16);
        t.Define(0, MeshBlockTable.Solid);
        t.Define(Air, MeshBlockTable.Transparent);
        t.Define(Stone, MeshBlockTable.Solid, MeshBlockTable.ColliderCube, layers: new[] { 1 });
        t.Define(Leaves, MeshBlockTable.SemiTransparent, MeshBlockTable.ColliderCube, material: 1, layers: new[] { 2 });
        t.Define(Glass, MeshBlockTable.Transparent, MeshBlockTable.ColliderCube, material: 1, layers: new[] { 3 });
        t.Define(Grass, MeshBlockTable.Solid, MeshBlockTable.ColliderCube, layers: new[] { 4, 5, 6 });
        return t;
    }

    static IEnumerable<(string, Func<int, int, int, int>)> Fixtures()
    {
        yield return ("flat", (x, y, z) => y < 12 ? Stone : y == 12 ? Grass : Air);
        yield return ("hills+caves", (x, y, z) =>
        {
            int top = 12 + (int)(5 * MathF.Sin(x * 0.4f) * MathF.Cos(z * 0.3f));
            bool cave = MathF.Sin(x * 0.7f + y * 0.5f) * MathF.Cos(z * 0.6f - y * 0.3f) > 0.55f && y > 2;
            return y > top ? Air : cave ? Air : y == top ? Grass : Stone;
        });
        yield return ("half transparent", (x, y, z) => y > 20 ? Air : ((x * 7 + y * 3 + z * 5) % 4) switch { 0 => Glass, 1 => Leaves, 2 => Stone, _ => Air });
        yield return ("checkerboard", (x, y, z) => ((x + y + z) & 1) == 0 ? Stone : Air);
    }

    static ChunkCells Build(Func<int, int, int, int> fill, byte[] transparency, LightSettings settings)
    {
        var cells = new ChunkCells(W, H);
        for (int y = 0; y < H; y++) for (int z = 0; z < W; z++) for (int x = 0; x < W; x++) cells.OwnBlocks[cells.Flat(x, y, z)] = fill(x, y, z);
        var ground = Ground(cells, transparency);
        LightFill.Seed(cells.OwnLight, cells.OwnBlocks, transparency, W, H, ground, settings.MaxLight);
        LightFill.ForThisThread.Fill(cells, transparency, settings);
        // Every neighbour holds the same blocks, already lit.
        for (int e = 0; e < 27; e++)
        {
            if (e == ChunkCells.Self) continue;
            cells.Blocks[e] = (int[])cells.OwnBlocks.Clone();
            cells.Light[e] = (int[])cells.OwnLight.Clone();
        }
        return cells;
    }

    static int[] Ground(ChunkCells cells, byte[] transparency)
    {
        var g = new int[W * W];
        for (int x = 0; x < W; x++)
            for (int z = 0; z < W; z++)
            {
                g[x + z * W] = -1;
                for (int y = H - 1; y >= 0; y--)
                    if (cells.OwnBlocks[cells.Flat(x, y, z)] > Air) { g[x + z * W] = y; break; }
            }
        return g;
    }
}
