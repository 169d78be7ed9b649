// Ray casts against boxes, capsules and triangle-mesh colliders: nearest hit, layer masks, triggers,
// transforms, maximum distance and rays that start inside a shape.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.PlatformTests;

public class PhysicsTests
{
    static BoxCollider Box(string name, Vector3 position, int layer = Layers.Default, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>A slab-like mesh collider: a 4 x 4 floor of top faces at y = 0.5 and one cube standing on it.</summary>
    static MeshCollider Floor(string name, int layer, bool trigger = false)
    {
        var faces = new CubeFaces();
        for (int x = 0; x < 4; x++) for (int z = 0; z < 4; z++) faces.Add(CubeFace.Top, new Vector3(x, 0, z));
        faces.AddCube(new Vector3(2, 1, 2));
        var mesh = new Mesh();
        mesh.SetVertices(faces.Vertices);
        mesh.SetTriangles(faces.Triangles, 0);
        var o = new SceneObject(name) { Layer = layer };
        var c = o.AddComponent<MeshCollider>();
        c.IsTrigger = trigger;
        c.Mesh = mesh;
        return c;
    }

    [Fact]
    public void NearestHitWinsWithPointNormalAndDistance()
    {
        using var run = new Headless();
        var far = Box("Far", new Vector3(0, 0, 10));
        var near = Box("Near", new Vector3(0, 0, 5));
        Assert.True(Physics.Raycast(new Vector3(0, 0.2f, 0), Vector3.UnitZ * 3, 100, Layers.AllMask, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0.2f, 4.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        Assert.False(Physics.Raycast(new Vector3(0, 0.2f, 0), Vector3.UnitZ, 4.4f, Layers.AllMask, out hit));
        Assert.Null(hit.Collider);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, 100, Layers.AllMask, out _));
        // From inside the near box the ray passes out of it to the far one.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, 100, Layers.AllMask, out hit));
        Assert.Same(far, hit.Collider);
        // Disabled colliders and inactive objects are not hit.
        near.Enabled = false;
        far.SceneObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, Layers.AllMask, out _));
    }

    [Fact]
    public void LayerMasksAndTriggersChooseWhatIsHit()
    {
        using var run = new Headless();
        var trigger = Floor("Trigger Slab", Layers.Triggers, trigger: true);
        var solid = Box("Solid", new Vector3(1, -3, 1), Layers.World);
        trigger.Transform.Position = Vector3.Zero;
        var origin = new Vector3(1, 5, 1);
        var down = -Vector3.UnitY;
        int both = Layers.Mask("World", "Triggers");

        Assert.True(Physics.Raycast(origin, down, 20, both, out var hit));
        Assert.Same(trigger, hit.Collider);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal(4.5f, hit.Distance, 4);

        Assert.True(Physics.Raycast(origin, down, 20, both, out hit, TriggerQuery.Ignore));
        Assert.Same(solid, hit.Collider);
        Assert.True(Physics.Raycast(origin, down, 20, Layers.Mask("World"), out hit));
        Assert.Same(solid, hit.Collider);
        Assert.False(Physics.Raycast(origin, down, 20, Layers.Mask("Player"), out _));

        Physics.HitTriggersByDefault = false;
        try
        {
            Assert.Same(solid, Physics.Raycast(origin, down, 20, both, out hit) ? hit.Collider : null);
            Assert.Same(trigger, Physics.Raycast(origin, down, 20, both, out hit, TriggerQuery.Collide) ? hit.Collider : null);
        }
        finally { Physics.HitTriggersByDefault = true; }
    }

    [Fact]
    public void MeshCollidersHitFrontFacesOnlyAndFollowTheirTransform()
    {
        using var run = new Headless();
        var slab = Floor("Slab", Layers.World);
        slab.Transform.Position = new Vector3(16, 0, 32);
        slab.Static = true;
        int world = Layers.Mask("World");

        // Onto the cube's side (its Left face at x = 17.5 in the world).
        Assert.True(Physics.Raycast(new Vector3(10, 1, 34), Vector3.UnitX, 20, world, out var hit));
        Assert.Equal(17.5f, hit.Point.X, 4);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        Assert.InRange(hit.TriangleIndex, 0, slab.TriangleCount - 1);
        // From below the floor only back faces are in the way: the ray goes through to the cube's bottom face.
        Assert.True(Physics.Raycast(new Vector3(18, -5, 34), Vector3.UnitY, 20, world, out hit));
        Assert.Equal(0.5f, hit.Point.Y, 4);
        Assert.Equal(-Vector3.UnitY, hit.Normal);
        Physics.HitBackFaces = true;
        try
        {
            Assert.True(Physics.Raycast(new Vector3(18, -5, 34), Vector3.UnitY, 20, world, out hit));
            Assert.Equal(0.5f, hit.Point.Y, 4);
            Assert.Equal(-Vector3.UnitY, hit.Normal);
            Assert.True(Physics.Raycast(new Vector3(16.2f, -5, 32.2f), Vector3.UnitY, 20, world, out hit));
            Assert.Equal(0.5f, hit.Point.Y, 4);
        }
        finally { Physics.HitBackFaces = false; }
        Assert.False(Physics.Raycast(new Vector3(16.2f, -5, 32.2f), Vector3.UnitY, 20, world, out _));

        // A static collider keeps the placement it had at the first query until it is refreshed.
        slab.Transform.Position = new Vector3(16, 100, 32);
        Assert.True(Physics.Raycast(new Vector3(10, 1, 34), Vector3.UnitX, 20, world, out _));
        slab.Refresh();
        Assert.False(Physics.Raycast(new Vector3(10, 1, 34), Vector3.UnitX, 20, world, out _));
        slab.Transform.Position = new Vector3(16, 0, 32);
        slab.Refresh();

        // Refilling the mesh in place (as the slab hand-off does) leaves the collider as it was set.
        var mesh = slab.Mesh!;
        var moved = mesh.Vertices.Select(v => v + new Vector3(0, 10, 0)).ToArray();
        var triangles = mesh.GetTriangles(0);
        mesh.Clear();
        mesh.SetVertices(moved);
        Assert.True(Physics.Raycast(new Vector3(18, 5, 34), -Vector3.UnitY, 20, world, out hit));
        Assert.Equal(1.5f, hit.Point.Y, 4);
        // Setting it again takes the new triangles; no mesh hits nothing.
        mesh.SetTriangles(triangles, 0);
        slab.Mesh = mesh;
        Assert.True(Physics.Raycast(new Vector3(18, 15, 34), -Vector3.UnitY, 20, world, out hit));
        Assert.Equal(11.5f, hit.Point.Y, 4);
        slab.Mesh = null;
        Assert.False(Physics.Raycast(new Vector3(18, 5, 34), -Vector3.UnitY, 20, world, out _));

        // A collider put away collides as nothing and takes a filling again.
        slab.Mesh = mesh;
        slab.ReleaseStorage();
        Assert.Equal(0, slab.TriangleCount);
        Assert.False(Physics.Raycast(new Vector3(18, 15, 34), -Vector3.UnitY, 20, world, out _));
        slab.Mesh = mesh;
        Assert.True(Physics.Raycast(new Vector3(18, 15, 34), -Vector3.UnitY, 20, world, out hit));
        Assert.Equal(11.5f, hit.Point.Y, 4);
    }

    [Fact]
    public void SpareArraysComeInPowerOfTwoLengthsAndGoBackWhenStorageGrowsOrIsPutAway()
    {
        // A length no other test uses, so the spare list starts as this test leaves it.
        var a = SpareArrays<long>.Rent(3000);
        Assert.Equal(4096, a.Length);
        var before = SpareArrays<long>.SpareCount(4096);
        var store = a;
        SpareArrays<long>.Grow(ref store, 4000);
        Assert.Same(a, store);
        SpareArrays<long>.Grow(ref store, 5000);
        Assert.Equal(8192, store.Length);
        Assert.Equal(before + 1, SpareArrays<long>.SpareCount(4096));
        Assert.Same(a, SpareArrays<long>.Rent(2100));
        SpareArrays<long>.Release(ref store);
        Assert.Empty(store);
        Assert.Equal(8192, SpareArrays<long>.Rent(8000).Length);
        // Arrays made elsewhere, of other lengths, are not kept.
        SpareArrays<long>.Return(new long[1000]);
        Assert.Equal(0, SpareArrays<long>.SpareCount(1000));
    }

    [Fact]
    public void ATrimKeepsOnlyAsManySparesAsWereAskedForSinceTheLastOne()
    {
        // An element type no other test uses.
        SpareArrays<ushort>.Trim();
        for (var i = 0; i < 3; i++) SpareArrays<ushort>.Return(new ushort[128]);
        SpareArrays<ushort>.Return(new ushort[256]);
        var rented = SpareArrays<ushort>.Rent(100);
        Assert.Equal((2, 1), (SpareArrays<ushort>.SpareCount(128), SpareArrays<ushort>.SpareCount(256)));
        SpareArrays<ushort>.Trim();
        Assert.Equal((1, 0), (SpareArrays<ushort>.SpareCount(128), SpareArrays<ushort>.SpareCount(256)));
        Assert.Equal(128L * sizeof(ushort), SpareArrays<ushort>.SpareBytes);
        // Nothing asked for since: the next trim leaves none.
        SpareArrays<ushort>.Return(rented);
        SpareArrays<ushort>.Trim();
        Assert.Equal(0, SpareArrays<ushort>.SpareCount(128));
        Assert.Equal(0, SpareArrays<ushort>.SpareBytes);
    }

    readonly record struct BurstProbe(long Value);

    [Fact]
    public void WhenABurstOfRentsHasEndedThePerFrameTrimLetsEverySpareGo()
    {
        // An element type no other test uses; a trim period no frame reaches, so only the burst's end trims.
        SpareArrays<BurstProbe>.Trim();
        SpareStorage.TrimEvery(1e9);
        var burst = new List<BurstProbe[]>();
        for (var i = 0; i < SpareStorage.BurstRents; i++) burst.Add(SpareArrays<BurstProbe>.Rent(64));
        foreach (var array in burst) SpareArrays<BurstProbe>.Return(array);
        SpareStorage.TrimEvery(1e9);
        Assert.True(SpareArrays<BurstProbe>.SpareCount(64) > 0);
        // Tests beside this one may rent now and then, which puts the end off: it is waited for.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (SpareArrays<BurstProbe>.SpareCount(64) > 0 && clock.Elapsed.TotalSeconds < 10)
        {
            Thread.Sleep(20);
            SpareStorage.TrimEvery(1e9);
        }
        Assert.Equal(0, SpareArrays<BurstProbe>.SpareCount(64));
        Assert.InRange(clock.Elapsed.TotalSeconds, SpareStorage.BurstEndSeconds, 10);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(63, 63)]
    [InlineData(64, 64)]
    [InlineData(65, 66)]
    [InlineData(1000, 1008)]
    [InlineData(4097, 4224)]
    [InlineData(8191, 8192)]
    public void CloseLengthsAreExactWhenShortAndAtMostAThirtySecondOverWhenLong(int needed, int length)
    {
        Assert.Equal(length, SpareArrays<CloseProbe>.CloseLength(needed));
        Assert.Equal(length, SpareArrays<CloseProbe>.CloseLength(length));
    }

    readonly record struct CloseProbe(int Value);

    [Fact]
    public void CloseSparesGoBackByTheirLengthAndATrimKeepsWhatWasAskedFor()
    {
        // An element type no other test uses.
        SpareArrays<CloseProbe>.Trim();
        var a = SpareArrays<CloseProbe>.RentClose(1000);
        Assert.Equal(1008, a.Length);
        SpareArrays<CloseProbe>.ReturnClose(a);
        Assert.Same(a, SpareArrays<CloseProbe>.RentClose(1001));
        // Other lengths, made elsewhere, are left to the collector.
        SpareArrays<CloseProbe>.ReturnClose(new CloseProbe[1001]);
        Assert.NotSame(a, SpareArrays<CloseProbe>.RentClose(1000));
        SpareArrays<CloseProbe>.ReturnClose(a);
        SpareArrays<CloseProbe>.ReturnClose(new CloseProbe[1008]);
        Assert.Equal(2 * 1008L * sizeof(int), SpareArrays<CloseProbe>.CloseSpareBytes);
        // Three of that length were asked for since the last trim: both spares stay; after a quiet spell none do.
        SpareArrays<CloseProbe>.Trim();
        Assert.Equal(2 * 1008L * sizeof(int), SpareArrays<CloseProbe>.CloseSpareBytes);
        SpareArrays<CloseProbe>.Trim();
        Assert.Equal(0, SpareArrays<CloseProbe>.CloseSpareBytes);
    }

    [Fact]
    public void SpareArraysOfOneTypeStayWithinTheirByteBound()
    {
        // An element type no other test uses: 2 MiB arrays, twice as many as the bound holds.
        const int length = 1 << 20;
        var perArray = (long)length * sizeof(short);
        for (var i = 0; i < 2 * SpareArrays<short>.MaxSpareBytes / perArray; i++) SpareArrays<short>.Return(new short[length]);
        Assert.Equal(SpareArrays<short>.MaxSpareBytes, SpareArrays<short>.SpareBytes);
        Assert.Equal(SpareArrays<short>.MaxSpareBytes / perArray, SpareArrays<short>.SpareCount(length));
        // A rented one makes room for one more.
        SpareArrays<short>.Rent(length);
        SpareArrays<short>.Return(new short[length]);
        Assert.Equal(SpareArrays<short>.MaxSpareBytes, SpareArrays<short>.SpareBytes);
        // A longer one pushes out two shorter ones; a shorter one does not push out a longer one.
        var full = SpareArrays<short>.SpareCount(length);
        SpareArrays<short>.Return(new short[2 * length]);
        Assert.Equal(1, SpareArrays<short>.SpareCount(2 * length));
        Assert.Equal(full - 2, SpareArrays<short>.SpareCount(length));
        SpareArrays<short>.Return(new short[length]);
        SpareArrays<short>.Return(new short[length]);
        Assert.Equal(full - 2, SpareArrays<short>.SpareCount(length));
        Assert.Equal(SpareArrays<short>.MaxSpareBytes, SpareArrays<short>.SpareBytes);
    }

    [Fact]
    public void TurnedAndScaledBoxesGiveWorldNormals()
    {
        using var run = new Headless();
        var box = Box("Turned", new Vector3(0, 0, 10));
        box.Transform.EulerAngles = new Vector3(0, 45, 0);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, Layers.AllMask, out var hit));
        // A cube of side 2 turned 45 degrees shows its edge: half a diagonal, sqrt(2), before the centre.
        Assert.Equal(10 - MathF.Sqrt(2), hit.Distance, 3);
        Assert.True(MathF.Abs(hit.Normal.Length() - 1) < 1e-4f);
        Assert.True(hit.Normal.Z < -0.7f + 1e-3f && MathF.Abs(hit.Normal.Y) < 1e-4f, hit.Normal.ToString());
    }

    [Fact]
    public void CapsulesAreHitOnTheirSidesAndRoundEnds()
    {
        using var run = new Headless();
        var o = new SceneObject("Player");
        o.Transform.Position = new Vector3(0, 1, 0);
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;

        Assert.True(Physics.Raycast(new Vector3(-5, 1.2f, 0), Vector3.UnitX, 10, Layers.AllMask, out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, Layers.AllMask, out hit));
        Assert.Equal(2f, hit.Point.Y, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // Past the round top's edge, and from inside: no hit.
        Assert.False(Physics.Raycast(new Vector3(-5, 1.96f, 0.45f), Vector3.UnitX, 10, Layers.AllMask, out _));
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, 10, Layers.AllMask, out _));
        // Lying along x.
        capsule.Direction = 0;
        Assert.True(Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, 10, Layers.AllMask, out hit));
        Assert.Equal(4f, hit.Distance, 4);
    }
}
