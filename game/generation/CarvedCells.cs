// The writes of one carving stage, made straight into the cells of the chunk and of its generated neighbours
// under the cave rule: neighbours are looked up and each column's ground worked out once per stage, cells for
// chunks not generated yet are parked in one pass in the order they were carved, and the light and border
// marks of every chunk carved are sent once when the stage ends.
using Cubeholm.World;

namespace Cubeholm.Generation;

sealed class CarvedCells
{
    // Chunk offsets the slots cover on every axis: as far as a tunnel or ravine wanders from its chunk.
    const int Reach = 9, Span = 2 * Reach + 1;
    const int Unknown = int.MinValue;

    /// <summary>What the stage knows of one chunk offset from the origin.</summary>
    sealed class Slot
    {
        public bool readResolved;
        /// <summary>Where the slot stands in the table of offsets while a stage uses it.</summary>
        public int key;
        /// <summary>The chunk a read walk (one chunk per step) reaches, or none.</summary>
        public Chunk? read;
        /// <summary>The chunk the writes land in when their walk goes through generated chunks only.</summary>
        public Chunk? target;
        // Where the read and target chunks stood when found: a chunk object moved elsewhere meanwhile is not used.
        public Index readRegion, readChunk, targetRegion, targetChunk;
        // Per walk variant (bit per axis: the cell lies a whole number of chunks back, so the walk overshoots
        // by one chunk and comes back): 0 not walked yet, 1 reaches the target, 2 stops at a chunk not generated.
        public readonly byte[] walk = new byte[8];
        public readonly Index[] stopRegion = new Index[8], stopChunk = new Index[8];
        public int stopsWalked;
        public HeightMapData? heightMap;
        public int[] ground = [];
        public Chunk?[] above = [], below = [];
        public int aboveCount, belowCount;
        public bool carved;
        // One carved cell on each face of the target that has one, by Direction.
        public readonly int[] faceCell = new int[6];
        public int faces;
        // Cells waiting to be parked in this stage, in order, and one bit per cell for those already there.
        public readonly List<RawBlockData> parked = new();
        public ulong[] pending = [];
        /// <summary>The chunk offset from the origin.</summary>
        public int cx, cy, cz;
    }

    [ThreadStatic] static CarvedCells? current;

    static CarvedCells Current => current ??= new CarvedCells();

    readonly Slot?[] slots = new Slot?[Span * Span * Span];
    readonly List<Slot> used = new();
    readonly Stack<Slot> spare = new();
    // Slots with cells to park, in the order of their first.
    readonly List<Slot> parking = new();
    // Per block type: counts towards the ground, is a decoration; read from the table below.
    bool[] solid = [], decoration = [];
    Chunk? origin;
    ChunkManager? manager;
    int width, height, squaredWidth, ceiling, depth;
    // Sizes that are powers of two split coordinates with shifts; -1 otherwise.
    int widthShift, heightShift;
    bool fullPath, tablesRead;

    /// <summary>Opens a stage on a chunk (stages opened inside it join it) until the returned scope ends.</summary>
    public static Stage Open(Chunk chunk)
    {
        var c = Current;
        if (c.depth++ == 0) c.Begin(chunk);
        return new Stage(c);
    }

    public readonly struct Stage(CarvedCells cells) : IDisposable
    {
        public void Dispose()
        {
            if (--cells.depth == 0) cells.End();
        }
    }

    /// <summary>Carves one cell of the chunk (given in its coordinates, maybe outside it) to air in cave mode;
    /// false, writing nothing, when it holds Sand or Water, where every carving stops.</summary>
    public static bool TryCarve(Chunk chunk, int x, int y, int z)
    {
        var c = current;
        if (c != null && c.origin == chunk && !c.fullPath) return c.TryCarve(x, y, z);
        var type = chunk.GetBlockType(x, y, z);
        if (type == BlockType.Sand || type == BlockType.Water) return false;
        chunk.SetBlock(x, y, z, BlockType.Air, true, false, true, true);
        return true;
    }

    static bool StopsCarving(BlockType type) => type == BlockType.Sand || type == BlockType.Water;

    void Begin(Chunk chunk)
    {
        origin = chunk;
        manager = ChunkManager.Instance;
        width = chunk.Width;
        height = chunk.Height;
        squaredWidth = width * width;
        widthShift = (width & (width - 1)) == 0 ? System.Numerics.BitOperations.Log2((uint)width) : -1;
        heightShift = (height & (height - 1)) == 0 ? System.Numerics.BitOperations.Log2((uint)height) : -1;
        ceiling = WorldSettings.TerrainCeiling;
        var table = BlockDatabase.Instance ?? BlockDatabase.Missing();
        // Custom blocks take the player's facing on the full path only.
        fullPath = table.GetBlock(BlockType.Air).customMesh;
        tablesRead = false;
    }

    // The block table as the writes read it, once per stage that writes a cell itself.
    void ReadTables()
    {
        tablesRead = true;
        var table = BlockDatabase.Instance ?? BlockDatabase.Missing();
        // A cell counts towards the ground as its table entry says; a type without one is looked up (and
        // logged) cell by cell.
        int types = Math.Min(table.blocks.Length, (int)BlockType.Last);
        if (solid.Length != types)
        {
            solid = new bool[types];
            decoration = new bool[types];
        }
        for (int t = 0; t < types; t++)
        {
            solid[t] = table.blocks[t].type > BlockType.Air;
            decoration[t] = table.blocks[t].isDecoration;
        }
    }

    // Parks what waits, then sends the marks the stage's writes owe: each chunk carved is relit, then the
    // neighbours behind the faces its carved cells touched are told.
    void End()
    {
        Flush();
        // The cells were written straight: the version moves on, so a light or mesh job that read them before is
        // not applied.
        foreach (var s in used)
            if (s.carved) s.target!.cells.Touch();
        var m = manager;
        if (m != null)
        {
            foreach (var s in used)
                if (s.carved) s.target!.QueueRelight(m);
            foreach (var s in used)
            {
                if (!s.carved) continue;
                for (int f = 0; f < 6; f++)
                {
                    if ((s.faces & (1 << f)) == 0) continue;
                    int i = s.faceCell[f];
                    m.RunNeighbourChunkChecks(s.target!, i % width, i / squaredWidth, i % squaredWidth / width, false);
                }
            }
        }
        foreach (var s in used)
        {
            slots[s.key] = null;
            spare.Push(s);
            s.readResolved = s.carved = false;
            s.read = s.target = null;
            s.heightMap = null;
            s.faces = 0;
            s.stopsWalked = 0;
            Array.Clear(s.walk);
            Array.Clear(s.above);
            Array.Clear(s.below);
        }
        used.Clear();
        origin = null;
        manager = null;
    }

    static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    /// <summary>The chunk offset of a coordinate, and the coordinate within that chunk.</summary>
    static int Split(int v, int size, int shift, out int local)
    {
        if (shift >= 0)
        {
            local = v & (size - 1);
            return v >> shift;
        }
        int c = FloorDiv(v, size);
        local = v - c * size;
        return c;
    }

    // The slot of a chunk offset, or null beyond the reach.
    Slot? SlotAt(int cx, int cy, int cz)
    {
        int ix = cx + Reach, iy = cy + Reach, iz = cz + Reach;
        if ((uint)ix >= Span || (uint)iy >= Span || (uint)iz >= Span) return null;
        int key = ix + Span * (iy + Span * iz);
        var s = slots[key];
        if (s != null) return s;
        // Slots (and their buffers) serve one stage and then wait for the next one's offsets.
        s = spare.Count > 0 ? spare.Pop() : new Slot();
        s.key = key;
        s.cx = cx;
        s.cy = cy;
        s.cz = cz;
        slots[key] = s;
        used.Add(s);
        return s;
    }

    // Reads walk one chunk per step, x first, then y, then z; a missing chunk on the way reads as Uncalculated.
    void ResolveRead(Slot s)
    {
        s.readResolved = true;
        int cx = s.cx, cy = s.cy, cz = s.cz;
        Chunk? c = origin!;
        for (int i = 0; i < Math.Abs(cx) && c != null; i++) c = c.GetNeighbourChunk(cx < 0 ? Direction.Left : Direction.Right);
        for (int i = 0; i < Math.Abs(cy) && c != null; i++) c = c.GetNeighbourChunk(cy < 0 ? Direction.Bottom : Direction.Top);
        for (int i = 0; i < Math.Abs(cz) && c != null; i++) c = c.GetNeighbourChunk(cz < 0 ? Direction.Back : Direction.Front);
        s.read = c;
        if (c == null) return;
        s.readRegion = c.regionIndex;
        s.readChunk = c.chunkIndex;
    }

    // Writes walk as the full write path does: x, then y, then z, a whole distance per axis, going on only
    // through chunks whose terrain is made. A cell a whole number of chunks back goes one chunk further and
    // then one back. True when the walk reaches the target; otherwise the chunk it stopped at is kept.
    bool ResolveWrite(Slot s, int variant)
    {
        var m = manager;
        if (m == null) return false;
        Chunk c = origin!;
        if (!Axis(m, s, variant, ref c, s.cx, (variant & 1) != 0, Direction.Left, Direction.Right)
            || !Axis(m, s, variant, ref c, s.cy, (variant & 2) != 0, Direction.Bottom, Direction.Top)
            || !Axis(m, s, variant, ref c, s.cz, (variant & 4) != 0, Direction.Back, Direction.Front))
        {
            s.walk[variant] = 2;
            return false;
        }
        s.walk[variant] = 1;
        if (s.target == null) Adopt(s, c);
        return true;
    }

    static bool Axis(ChunkManager m, Slot s, int variant, ref Chunk c, int offset, bool overshoots, Direction back, Direction forward)
    {
        if (offset == 0) return true;
        if (offset > 0) return Hop(m, s, variant, ref c, forward, offset);
        if (!overshoots) return Hop(m, s, variant, ref c, back, -offset);
        return Hop(m, s, variant, ref c, back, 1 - offset) && Hop(m, s, variant, ref c, forward, 1);
    }

    static bool Hop(ChunkManager m, Slot s, int variant, ref Chunk c, Direction step, int distance)
    {
        var index = c.chunkIndex.GetAdjacentIndex(step, distance);
        var next = m.GetChunk(c.regionIndex, index);
        if (next != null && !next.terrainNeedsGenerated && !next.removed)
        {
            c = next;
            return true;
        }
        s.stopRegion[variant] = c.regionIndex;
        s.stopChunk[variant] = index;
        s.stopsWalked |= 1 << variant;
        return false;
    }

    void Adopt(Slot s, Chunk c)
    {
        s.target = c;
        s.targetRegion = c.regionIndex;
        s.targetChunk = c.chunkIndex;
        s.heightMap = manager?.GetHeightMap(c.regionIndex, c.chunkIndex);
        if (s.ground.Length != squaredWidth) s.ground = new int[squaredWidth];
        Array.Fill(s.ground, Unknown);
        // The chunks a column walk reaches from the target, one step at a time, above and below it.
        int up = Math.Max(0, FloorDiv(ceiling - c.indexY, height));
        int down = Math.Max(0, FloorDiv(c.indexY, height) + 1);
        if (s.above.Length < up) s.above = new Chunk?[up];
        if (s.below.Length < down) s.below = new Chunk?[down];
        s.aboveCount = Chain(c, Direction.Top, s.above, up);
        s.belowCount = Chain(c, Direction.Bottom, s.below, down);
    }

    static int Chain(Chunk from, Direction step, Chunk?[] into, int most)
    {
        int n = 0;
        Chunk? c = from;
        while (n < most && (c = c.GetNeighbourChunk(step)) != null) into[n++] = c;
        return n;
    }

    bool TryCarve(int x, int y, int z)
    {
        var o = origin!;
        Slot? s;
        if ((uint)x < (uint)width && (uint)y < (uint)height && (uint)z < (uint)width)
        {
            if (StopsCarving(o.blocks[o.cells.Flat(x, y, z)])) return false;
            // The origin is written whatever its stage.
            s = SlotAt(0, 0, 0)!;
            if (s.target == null) Adopt(s, o);
            CarveInside(s, o, x, y, z);
            return true;
        }
        int cx = Split(x, width, widthShift, out int lx);
        int cy = Split(y, height, heightShift, out int ly);
        int cz = Split(z, width, widthShift, out int lz);
        s = SlotAt(cx, cy, cz);
        if (s == null)
        {
            if (StopsCarving(o.GetBlockType(x, y, z))) return false;
            FullPath(x, y, z);
            // The walk may have reached a column a slot shares: the grounds are worked out again.
            ForgetGrounds();
            return true;
        }
        if (!s.readResolved) ResolveRead(s);
        var read = s.read;
        if (read != null && !Stands(read, s.readRegion, s.readChunk))
        {
            // Taken away or placed elsewhere meanwhile: this read walks, and the next finds its chunk again.
            s.read = null;
            s.readResolved = false;
            if (StopsCarving(o.GetBlockType(x, y, z))) return false;
        }
        else if (read != null && StopsCarving(read.blocks[read.cells.Flat(lx, ly, lz)])) return false;

        int variant = (x < 0 && lx == 0 ? 1 : 0) | (y < 0 && ly == 0 ? 2 : 0) | (z < 0 && lz == 0 ? 4 : 0);
        int state = s.walk[variant];
        if (state == 0) state = ResolveWrite(s, variant) ? 1 : 2;
        if (state == 2)
        {
            if (manager != null) Park(s, lx, ly, lz);
            return true;
        }
        var t = s.target!;
        // A neighbour taken away, reset or placed elsewhere meanwhile: the full path decides.
        if (t.terrainNeedsGenerated || !Stands(t, s.targetRegion, s.targetChunk))
        {
            FullPath(x, y, z);
            return true;
        }
        CarveInside(s, t, lx, ly, lz);
        return true;
    }

    static bool Stands(Chunk c, Index region, Index chunk) => !c.removed && c.chunkIndex == chunk && c.regionIndex == region;

    // A write the stage does not make itself, after everything parked so far, in order.
    void FullPath(int x, int y, int z)
    {
        Flush();
        origin!.SetBlock(x, y, z, BlockType.Air, true, false, true, true);
    }

    void Park(Slot s, int x, int y, int z)
    {
        int cell = x + y * squaredWidth + z * width;
        if (s.pending.Length * 64 < squaredWidth * height) s.pending = new ulong[(squaredWidth * height + 63) / 64];
        ulong bit = 1UL << (cell & 63);
        // The same cell parked again as air would take its first record's place unchanged.
        if ((s.pending[cell >> 6] & bit) != 0) return;
        s.pending[cell >> 6] |= bit;
        if (s.parked.Count == 0) parking.Add(s);
        s.parked.Add(new RawBlockData(x, y, z, BlockType.Air, true));
    }

    // Parks the cells waiting for chunks not generated yet, each chunk's in the order they were carved and the
    // chunks in the order of their first; a chunk whose terrain was finished meanwhile takes its strays at
    // once, as the full path would see to.
    void Flush()
    {
        var m = manager;
        if (parking.Count == 0 || m == null) return;
        var o = origin!;
        foreach (var s in parking)
        {
            var chunk = o.chunkIndex;
            m.RegisterStrayBlocks(o.regionIndex, new Index(chunk.X + s.cx, chunk.Y + s.cy, chunk.Z + s.cz), s.parked);
        }
        bool applied = false;
        foreach (var s in parking)
        {
            foreach (var r in s.parked) s.pending[(r.x + r.y * squaredWidth + r.z * width) >> 6] = 0;
            s.parked.Clear();
            for (int v = 0; v < 8; v++)
            {
                if ((s.stopsWalked & (1 << v)) == 0) continue;
                var next = m.GetChunk(s.stopRegion[v], s.stopChunk[v]);
                if (next == null || next.terrainNeedsGenerated || next.removed) continue;
                m.ApplyStrayFor(s.stopRegion[v], s.stopChunk[v]);
                applied = true;
            }
        }
        parking.Clear();
        if (applied) ForgetGrounds();
    }

    void CarveInside(Slot s, Chunk t, int x, int y, int z)
    {
        if (!tablesRead) ReadTables();
        int column = x + z * width;
        var map = s.heightMap;
        if (y >= t.maxBlockHeight) t.MaxBlockHeight = y + 1;
        int i = t.cells.Flat(x, y, z);
        if (t.blocks[i] == BlockType.Uncalculated)
        {
            // Unmade cells are carved without the ground test, and the column's cached ground is forgotten.
            if (map != null) map.data[column] = -1;
        }
        else
        {
            int g = s.ground[column];
            if (g == Unknown) s.ground[column] = g = Ground(s, t, x, z);
            if (map != null) map.data[column] = g;
            // Cells at or above the ground stay: the surface is never opened.
            if (t.indexY + y >= g) return;
        }
        t.cells.SetBlock(i, BlockType.Air);
        t.NeedsReseed();
        if (DecorationAbove(t, i, x, y, z))
        {
            Flush();
            t.SetBlock(x, y + 1, z, BlockType.Air, false, false, true, false);
            ForgetGrounds();
        }
        t.needsSaved = true;
        s.carved = true;
        int w1 = width - 1;
        if (x == 0) Face(s, Direction.Left, i);
        else if (x == w1) Face(s, Direction.Right, i);
        if (y == 0) Face(s, Direction.Bottom, i);
        else if (y == height - 1) Face(s, Direction.Top, i);
        if (z == 0) Face(s, Direction.Back, i);
        else if (z == w1) Face(s, Direction.Front, i);
    }

    bool DecorationAbove(Chunk t, int i, int x, int y, int z)
    {
        if (y + 1 >= height) return t.GetBlock(x, y + 1, z).isDecoration;
        var type = t.blocks[i + squaredWidth];
        if (type == BlockType.Last) type = BlockType.Uncalculated;
        return (uint)type < (uint)decoration.Length ? decoration[(int)type] : t.GetBlock(x, y + 1, z).isDecoration;
    }

    static void Face(Slot s, Direction face, int i)
    {
        int bit = 1 << (int)face;
        if ((s.faces & bit) != 0) return;
        s.faces |= bit;
        s.faceCell[(int)face] = i;
    }

    void ForgetGrounds()
    {
        foreach (var s in used)
            if (s.target != null) Array.Fill(s.ground, Unknown);
    }

    // The column's ground as the target itself finds it: the highest solid cell from the terrain ceiling down
    // to world y 1 through the chunks a step-by-step walk reaches, or −1.
    int Ground(Slot s, Chunk t, int x, int z)
    {
        int h = height;
        var table = solid;
        for (int n = ceiling; n > 0; n--)
        {
            int ly = n - t.indexY;
            Chunk? c;
            if (ly >= h)
            {
                int k = ly / h - 1;
                c = k < s.aboveCount ? s.above[k] : null;
                ly -= (k + 1) * h;
            }
            else if (ly < 0)
            {
                int k = (-ly - 1) / h;
                c = k < s.belowCount ? s.below[k] : null;
                ly += (k + 1) * h;
            }
            else c = t;
            if (c == null) continue;
            var type = c.blocks[c.cells.Flat(x, ly, z)];
            if (type == BlockType.Last) type = BlockType.Uncalculated;
            bool isSolid = (uint)type < (uint)table.Length ? table[(int)type]
                : (BlockDatabase.Instance ?? BlockDatabase.Missing()).GetBlock(type).type > BlockType.Air;
            if (isSolid) return n;
        }
        return -1;
    }
}
