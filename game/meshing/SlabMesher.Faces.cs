// Cube faces in two steps: the pass notes each shown face (cell, face, texture layer, what it writes besides), and
// the faces noted since the last other piece are then written channel by channel, each in one tight loop.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Cubeholm.Platform;

namespace Cubeholm.Meshing;

public sealed partial class SlabMesher
{
    // Written as two little-endian eight-byte words: the cell, face and kind, then the layer and material.
    [StructLayout(LayoutKind.Sequential)]
    struct CubeFace
    {
        public short X, Y, Z;
        public byte Face, Kind;
        public float Layer;
        public int Material;
    }

    // The thread's list of noted faces, taken at the start of each pass.
    GrowBuffer<CubeFace> pending = null!;
    int[] materialQuads = Array.Empty<int>(), materialAt = Array.Empty<int>();

    // The texture coordinates of a face, (0, 0), (1, 0), (1, 1), (0, 1) with the layer third, and of its reversed
    // copy, (0, 1), (1, 1), (1, 0), (0, 0): the lanes where the layer goes, and the others.
    static readonly Vector128<float> LayerLanes0 = Vector128.Create(0, 0, -1, 0).AsSingle(),
        LayerLanes1 = Vector128.Create(0, -1, 0, 0).AsSingle(), LayerLanes2 = Vector128.Create(-1, 0, 0, -1).AsSingle();
    static readonly Vector128<float> FrontUv0 = Vector128.Create(0f, 0, 0, 1), FrontUv1 = Vector128.Create(0f, 0, 1, 1),
        FrontUv2 = Vector128.Create(0f, 0, 1, 0);
    static readonly Vector128<float> BackUv0 = Vector128.Create(0f, 1, 0, 1), BackUv1 = Vector128.Create(1f, 0, 1, 0),
        BackUv2 = Vector128<float>.Zero;
    // The triangles of a quad from its first vertex, and of the reversed copy from its own.
    static readonly Vector128<int> FrontTriangles = Vector128.Create(0, 1, 3, 1), BackTriangles = Vector128.Create(3, 2, 1, 3);

    // Per type, what a cube of it writes besides its faces (solid or trigger collider faces, reversed copies), and
    // whether its face layers change with its direction.
    byte[] cubeKinds = Array.Empty<byte>();
    const int SolidFaces = 1, TriggerFaces = 2, TwoSided = 4, Turns = 8;

    /// <summary>The kinds of the table's types; the face layer table is made first.</summary>
    byte[] CubeKinds(MeshBlockTable t)
    {
        var kinds = new byte[t.Count];
        for (int type = 0; type < kinds.Length; type++)
        {
            int k = 0;
            var layers = MemoryMarshal.Cast<float, int>(faceLayerTable.AsSpan(type * 24, 24));
            for (int order = 1; order < 4; order++)
                if (!layers[..6].SequenceEqual(layers.Slice(order * 6, 6))) k |= Turns;
            if (t.Collider[type] == MeshBlockTable.ColliderCube) k |= t.Trigger[type] ? TriggerFaces : SolidFaces;
            if (t.Transparency[type] == Transparent) k |= TwoSided;
            kinds[type] = (byte)k;
        }
        return kinds;
    }

    // Per type, slot order and face in the order of the face bits, the noted face of a cube of that type at cell
    // (0, 0, 0): a cube's faces are these with its cell put in.
    CubeFace[] faceTemplates = Array.Empty<CubeFace>();
    static readonly bool littleEndian = BitConverter.IsLittleEndian;

    /// <summary>The noted faces of the table's types; the face layer table and the kinds are made first.</summary>
    CubeFace[] FaceTemplates(MeshBlockTable t)
    {
        var templates = new CubeFace[t.Count * 4 * 6];
        for (int type = 0; type < t.Count; type++)
            for (int order = 0; order < 4; order++)
                for (int face = 0; face < 6; face++)
                {
                    int i = (type * 4 + order) * 6 + face;
                    templates[i] = new CubeFace { Face = (byte)face, Kind = cubeKinds[type], Layer = faceLayerTable[i], Material = t.Material[type] };
                }
        return templates;
    }

    /// <summary>Makes the cells of column (x, y) that lane <paramref name="k"/> of the row masks in hand names, z
    /// ascending: water and custom blocks as their pieces, cubes by noting their shown faces as CreateCube does,
    /// but without a branch per face: all six are written in turn at the next free slot, which moves on past those
    /// shown.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void MakeColumn(ref uint lanes, int k, int x, int y, int column)
    {
        uint todo = Unsafe.Add(ref lanes, 64 + k);
        uint water = Unsafe.Add(ref lanes, 48 + k), other = water | Unsafe.Add(ref lanes, 56 + k);
        uint front = Unsafe.Add(ref lanes, k), back = Unsafe.Add(ref lanes, 8 + k), top = Unsafe.Add(ref lanes, 16 + k);
        uint bottom = Unsafe.Add(ref lanes, 24 + k), left = Unsafe.Add(ref lanes, 32 + k), right = Unsafe.Add(ref lanes, 40 + k);
        var types = blocks;
        int width = w;
        var kinds = cubeKinds;
        var templates = faceTemplates;
        var noted = pending;
        // Room for six faces a cube; the count is kept here and handed back before any other piece is made.
        noted.EnsureRoom(6 * BitOperations.PopCount(todo));
        var items = noted.Items;
        int count = noted.Count;
        while (todo != 0)
        {
            int z = BitOperations.TrailingZeroCount(todo);
            todo &= todo - 1;
            uint bit = 1u << z;
            int type = types[column + width * z];
            uint shown = ((front >> z) & 1) | ((back >> z) & 1) << 1 | ((top >> z) & 1) << 2 | ((bottom >> z) & 1) << 3
                       | ((left >> z) & 1) << 4 | ((right >> z) & 1) << 5;
            if ((other & bit) != 0 || !littleEndian)
            {
                noted.Advance(count - noted.Count);
                if ((water & bit) != 0) CreateWaterBlock(type, x, y, z);
                else if ((other & bit) == 0) CreateCube(type, x, y, z, (int)shown);
                else if (!CheckAllAdjacent(x, y, z)) CreateCustomMesh(type, x, y, z);
                items = noted.Items;
                count = noted.Count;
                continue;
            }
            int at = type * 24;
            if ((kinds[type] & Turns) != 0)
            {
                int turn = cells.Directions[column + width * z] - 2;
                at += ((uint)turn < 4u ? TurnOrder[turn] : 0) * 6;
            }
            ref Vector128<ulong> template = ref Unsafe.As<CubeFace, Vector128<ulong>>(ref templates[at + 5]);
            template = ref Unsafe.Subtract(ref template, 5);
            ref Vector128<ulong> slot = ref Unsafe.As<CubeFace, Vector128<ulong>>(ref items[count + 5]);
            slot = ref Unsafe.Subtract(ref slot, 5);
            var cell = Vector128.CreateScalar((ulong)(ushort)x | (ulong)(ushort)y << 16 | (ulong)(ushort)z << 32);
            slot = template | cell;
            int n = (int)(shown & 1);
            Unsafe.Add(ref slot, n) = Unsafe.Add(ref template, 1) | cell;
            n += (int)((shown >> 1) & 1);
            Unsafe.Add(ref slot, n) = Unsafe.Add(ref template, 2) | cell;
            n += (int)((shown >> 2) & 1);
            Unsafe.Add(ref slot, n) = Unsafe.Add(ref template, 3) | cell;
            n += (int)((shown >> 3) & 1);
            Unsafe.Add(ref slot, n) = Unsafe.Add(ref template, 4) | cell;
            n += (int)((shown >> 4) & 1);
            Unsafe.Add(ref slot, n) = Unsafe.Add(ref template, 5) | cell;
            count += n + (int)((shown >> 5) & 1);
        }
        noted.Advance(count - noted.Count);
    }

    void CreateCube(int type, int x, int y, int z, int faces)
    {
        byte kind = cubeKinds[type];
        // The stored direction picks one of the four slot orders: Right, Left and Back turn the sides, any other
        // none; a type whose sides are alike in every order need not read it.
        int order = 0;
        if ((kind & Turns) != 0)
        {
            int turn = cells.Directions[x + w * (z + y * w)] - 2;
            order = (uint)turn < 4u ? TurnOrder[turn] : 0;
        }
        ref float faceLayers = ref faceLayerTable[(type * 4 + order) * 6];
        int material = table.Material[type];
        int at = pending.Reserve(BitOperations.PopCount((uint)faces));
        if (!BitConverter.IsLittleEndian)
        {
            for (int bits = faces, i = at; bits != 0; bits &= bits - 1, i++)
            {
                int face = BitOperations.TrailingZeroCount(bits);
                pending.Items[i] = new CubeFace
                {
                    X = (short)x, Y = (short)y, Z = (short)z, Face = (byte)face, Kind = kind,
                    Layer = Unsafe.Add(ref faceLayers, face), Material = material,
                };
            }
            return;
        }
        ref ulong f = ref Unsafe.As<CubeFace, ulong>(ref pending.Items[at]);
        ulong cell = (ushort)x | (ulong)(ushort)y << 16 | (ulong)(ushort)z << 32 | (ulong)kind << 56;
        ulong high = (ulong)(uint)material << 32;
        for (int bits = faces; bits != 0; bits &= bits - 1)
        {
            int face = BitOperations.TrailingZeroCount(bits);
            f = cell | (ulong)face << 48;
            Unsafe.Add(ref f, 1) = high | BitConverter.SingleToUInt32Bits(Unsafe.Add(ref faceLayers, face));
            f = ref Unsafe.Add(ref f, 2);
        }
    }

    /// <summary>Writes the faces noted since the last other piece, in the order they were noted: each face, then
    /// for a transparent block its reversed copy, with collider copies for blocks with a cube collider. The
    /// <paramref name="last"/> faces of a pass first hand the render lists to the pass's result, if it has one.</summary>
    void EmitFaces(bool last = false)
    {
        int count = pending.Count;
        if (count == 0)
        {
            if (last) Deliver(0, false);
            return;
        }
        if (vertexLight != null) CatchUpLight();
        var faces = pending.Items.AsSpan(0, count);
        if (materialQuads.Length != Triangles.Length)
        {
            materialQuads = new int[Triangles.Length];
            materialAt = new int[Triangles.Length];
        }
        Array.Clear(materialQuads);
        int quads = 0, solid = 0, trigger = 0;
        foreach (ref readonly var f in faces)
        {
            int q = (f.Kind & TwoSided) != 0 ? 2 : 1;
            quads += q;
            if ((f.Kind & SolidFaces) != 0) solid++;
            else if ((f.Kind & TriggerFaces) != 0) trigger++;
            materialQuads[f.Material] += q;
        }
        if (last) Deliver(quads, true);
        int v = Vertices.Reserve(4 * quads);
        bool makeNormals = normalsByPiece && Normals.Count == v;
        if (makeNormals) Normals.Reserve(4 * quads);
        else normalsByPiece = false;
        int u = Uvs.Reserve(4 * quads);
        for (int m = 0; m < materialQuads.Length; m++)
            materialAt[m] = materialQuads[m] == 0 ? 0 : Triangles[m].Reserve(6 * materialQuads[m]);
        // A list of faces alone has its corners written only when asked for.
        bool solidCorners = !SolidFacesOnly, triggerCorners = !TriggerFacesOnly;
        int solidAt = solidCorners ? solidVertices.Reserve(4 * solid) : 0, solidTrianglesAt = solidCorners ? solidTriangles.Reserve(6 * solid) : 0;
        int triggerAt = triggerCorners ? triggerVertices.Reserve(4 * trigger) : 0, triggerTrianglesAt = triggerCorners ? triggerTriangles.Reserve(6 * trigger) : 0;

        WritePositions(faces, v, solidCorners ? solidAt : -1, solidTrianglesAt, triggerCorners ? triggerAt : -1, triggerTrianglesAt,
            SolidColliderFaces.Reserve(solid), TriggerColliderFaces.Reserve(trigger));
        WriteUvs(faces, u);
        if (makeNormals) WriteNormals(faces, v);
        if (vertexLight != null) WriteLight(faces, Light.Reserve(4 * quads));
        WriteTriangles(faces, v);
        pending.Clear();
    }

    /// <summary>The faces' corners, the collider faces, and for the collider lists that take corners (solidAt,
    /// triggerAt not −1) their corners and triangles.</summary>
    void WritePositions(Span<CubeFace> faces, int v, int solidAt, int solidTrianglesAt, int triggerAt, int triggerTrianglesAt,
        int solidFacesAt, int triggerFacesAt)
    {
        bool solidCorners = solidAt >= 0, triggerCorners = triggerAt >= 0;
        solidAt = Math.Max(solidAt, 0);
        triggerAt = Math.Max(triggerAt, 0);
        ref BlockFace sf = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(SolidColliderFaces.Items), solidFacesAt);
        ref BlockFace tf = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(TriggerColliderFaces.Items), triggerFacesAt);
        ref float vs = ref Unsafe.As<Vector3, float>(ref Vertices.Items[v]);
        // A list reserved for none of these faces is not written; its reference then points at its first slot.
        ref float sv = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetArrayDataReference(solidVertices.Items));
        sv = ref Unsafe.Add(ref sv, 3 * solidAt);
        ref int st = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(solidTriangles.Items), solidTrianglesAt);
        ref float tv = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetArrayDataReference(triggerVertices.Items));
        tv = ref Unsafe.Add(ref tv, 3 * triggerAt);
        ref int tt = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(triggerTriangles.Items), triggerTrianglesAt);
        ref Vector128<float> corners = ref MemoryMarshal.GetArrayDataReference(FaceCornerLanes);
        int s = solidAt, t = triggerAt;
        foreach (ref readonly var f in faces)
        {
            // The centre as the vertex array lays out four corners: x y z x, y z x y, z x y z.
            var p0 = Vector128.Create((float)f.X, f.Y, f.Z, f.X);
            var p1 = Vector128.Shuffle(p0, Vector128.Create(1, 2, 0, 1));
            var p2 = Vector128.Shuffle(p0, Vector128.Create(2, 0, 1, 2));
            ref Vector128<float> c = ref Unsafe.Add(ref corners, f.Face * 3);
            var a0 = p0 + c;
            var a1 = p1 + Unsafe.Add(ref c, 1);
            var a2 = p2 + Unsafe.Add(ref c, 2);
            a0.StoreUnsafe(ref vs); a1.StoreUnsafe(ref vs, 4); a2.StoreUnsafe(ref vs, 8);
            if ((f.Kind & TwoSided) != 0)
            {
                a0.StoreUnsafe(ref vs, 12); a1.StoreUnsafe(ref vs, 16); a2.StoreUnsafe(ref vs, 20);
                vs = ref Unsafe.Add(ref vs, 24);
            }
            else vs = ref Unsafe.Add(ref vs, 12);
            if ((f.Kind & SolidFaces) != 0)
            {
                sf = new BlockFace(f.X, f.Y, f.Z, f.Face);
                sf = ref Unsafe.Add(ref sf, 1);
                if (!solidCorners) continue;
                a0.StoreUnsafe(ref sv); a1.StoreUnsafe(ref sv, 4); a2.StoreUnsafe(ref sv, 8);
                (Vector128.Create(s) + FrontTriangles).StoreUnsafe(ref st);
                Unsafe.Add(ref st, 4) = s + 2; Unsafe.Add(ref st, 5) = s + 3;
                sv = ref Unsafe.Add(ref sv, 12);
                st = ref Unsafe.Add(ref st, 6);
                s += 4;
            }
            else if ((f.Kind & TriggerFaces) != 0)
            {
                tf = new BlockFace(f.X, f.Y, f.Z, f.Face);
                tf = ref Unsafe.Add(ref tf, 1);
                if (!triggerCorners) continue;
                a0.StoreUnsafe(ref tv); a1.StoreUnsafe(ref tv, 4); a2.StoreUnsafe(ref tv, 8);
                (Vector128.Create(t) + FrontTriangles).StoreUnsafe(ref tt);
                Unsafe.Add(ref tt, 4) = t + 2; Unsafe.Add(ref tt, 5) = t + 3;
                tv = ref Unsafe.Add(ref tv, 12);
                tt = ref Unsafe.Add(ref tt, 6);
                t += 4;
            }
        }
    }

    void WriteUvs(Span<CubeFace> faces, int u)
    {
        ref float us = ref Unsafe.As<Vector3, float>(ref Uvs.Items[u]);
        foreach (ref readonly var f in faces)
        {
            var layer = Vector128.Create(f.Layer);
            Vector128.ConditionalSelect(LayerLanes0, layer, FrontUv0).StoreUnsafe(ref us);
            Vector128.ConditionalSelect(LayerLanes1, layer, FrontUv1).StoreUnsafe(ref us, 4);
            Vector128.ConditionalSelect(LayerLanes2, layer, FrontUv2).StoreUnsafe(ref us, 8);
            if ((f.Kind & TwoSided) != 0)
            {
                Vector128.ConditionalSelect(LayerLanes0, layer, BackUv0).StoreUnsafe(ref us, 12);
                Vector128.ConditionalSelect(LayerLanes1, layer, BackUv1).StoreUnsafe(ref us, 16);
                Vector128.ConditionalSelect(LayerLanes2, layer, BackUv2).StoreUnsafe(ref us, 20);
                us = ref Unsafe.Add(ref us, 24);
            }
            else us = ref Unsafe.Add(ref us, 12);
        }
    }

    void WriteNormals(Span<CubeFace> faces, int n)
    {
        ref float ns = ref Unsafe.As<Vector3, float>(ref Normals.Items[n]);
        ref Vector128<float> normals = ref MemoryMarshal.GetArrayDataReference(FaceNormalLanes);
        foreach (ref readonly var f in faces)
        {
            ref Vector128<float> nf = ref Unsafe.Add(ref normals, f.Face * 3);
            nf.StoreUnsafe(ref ns); Unsafe.Add(ref nf, 1).StoreUnsafe(ref ns, 4); Unsafe.Add(ref nf, 2).StoreUnsafe(ref ns, 8);
            if ((f.Kind & TwoSided) != 0)
            {
                ref Vector128<float> nb = ref Unsafe.Add(ref normals, (f.Face + 6) * 3);
                nb.StoreUnsafe(ref ns, 12); Unsafe.Add(ref nb, 1).StoreUnsafe(ref ns, 16); Unsafe.Add(ref nb, 2).StoreUnsafe(ref ns, 20);
                ns = ref Unsafe.Add(ref ns, 24);
            }
            else ns = ref Unsafe.Add(ref ns, 12);
        }
    }

    void WriteLight(Span<CubeFace> faces, int l)
    {
        if (cornersPacked)
        {
            WritePackedLight(faces, l);
            return;
        }
        ref Vector2 ls = ref Light.Items[l];
        ref float intensity = ref MemoryMarshal.GetArrayDataReference(scratch.CornerLight!);
        ref int steps = ref MemoryMarshal.GetArrayDataReference(cornerSteps);
        int row0 = lightRow0, width = pw;
        foreach (ref readonly var f in faces)
        {
            int cell = f.X + width * (f.Z + (f.Y - row0) * width);
            ref int step = ref Unsafe.Add(ref steps, f.Face * 4);
            float i0 = Unsafe.Add(ref intensity, cell + step);
            float i1 = Unsafe.Add(ref intensity, cell + Unsafe.Add(ref step, 1));
            float i2 = Unsafe.Add(ref intensity, cell + Unsafe.Add(ref step, 2));
            float i3 = Unsafe.Add(ref intensity, cell + Unsafe.Add(ref step, 3));
            var a = Vector128.Create(i0, i0, i1, i1);
            var b = Vector128.Create(i2, i2, i3, i3);
            Unsafe.As<Vector2, Vector128<float>>(ref ls) = a;
            Unsafe.As<Vector2, Vector128<float>>(ref Unsafe.Add(ref ls, 2)) = b;
            if ((f.Kind & TwoSided) != 0)
            {
                Unsafe.As<Vector2, Vector128<float>>(ref Unsafe.Add(ref ls, 4)) = a;
                Unsafe.As<Vector2, Vector128<float>>(ref Unsafe.Add(ref ls, 6)) = b;
                ls = ref Unsafe.Add(ref ls, 8);
            }
            else ls = ref Unsafe.Add(ref ls, 4);
        }
    }

    /// <summary>The faces' light from the packed corner sums, each looked up in the intensity table.</summary>
    void WritePackedLight(Span<CubeFace> faces, int l)
    {
        ref Vector2 ls = ref Light.Items[l];
        ref ushort sums = ref MemoryMarshal.GetArrayDataReference(scratch.PackedCorners!);
        var table = cornerIntensity;
        ref int steps = ref MemoryMarshal.GetArrayDataReference(cornerSteps);
        int row0 = lightRow0, width = pw;
        foreach (ref readonly var f in faces)
        {
            int cell = f.X + width * (f.Z + (f.Y - row0) * width);
            ref int step = ref Unsafe.Add(ref steps, f.Face * 4);
            float i0 = table[Unsafe.Add(ref sums, cell + step)];
            float i1 = table[Unsafe.Add(ref sums, cell + Unsafe.Add(ref step, 1))];
            float i2 = table[Unsafe.Add(ref sums, cell + Unsafe.Add(ref step, 2))];
            float i3 = table[Unsafe.Add(ref sums, cell + Unsafe.Add(ref step, 3))];
            var a = Vector128.Create(i0, i0, i1, i1);
            var b = Vector128.Create(i2, i2, i3, i3);
            Unsafe.As<Vector2, Vector128<float>>(ref ls) = a;
            Unsafe.As<Vector2, Vector128<float>>(ref Unsafe.Add(ref ls, 2)) = b;
            if ((f.Kind & TwoSided) != 0)
            {
                Unsafe.As<Vector2, Vector128<float>>(ref Unsafe.Add(ref ls, 4)) = a;
                Unsafe.As<Vector2, Vector128<float>>(ref Unsafe.Add(ref ls, 6)) = b;
                ls = ref Unsafe.Add(ref ls, 8);
            }
            else ls = ref Unsafe.Add(ref ls, 4);
        }
    }

    void WriteTriangles(Span<CubeFace> faces, int v)
    {
        var at = materialAt;
        foreach (ref readonly var f in faces)
        {
            ref int k = ref at[f.Material];
            ref int ts = ref Triangles[f.Material].Items[k];
            (Vector128.Create(v) + FrontTriangles).StoreUnsafe(ref ts);
            Unsafe.Add(ref ts, 4) = v + 2; Unsafe.Add(ref ts, 5) = v + 3;
            if ((f.Kind & TwoSided) != 0)
            {
                int g = v + 4;
                (Vector128.Create(g) + BackTriangles).StoreUnsafe(ref ts, 6);
                Unsafe.Add(ref ts, 10) = g + 1; Unsafe.Add(ref ts, 11) = g;
                k += 12;
                v += 8;
            }
            else
            {
                k += 6;
                v += 4;
            }
        }
    }
}
