// The rigid-body step, run by the engine after the fixed-step handlers: forces and gravity, motion in
// sub-steps short enough that a box cannot pass a slab's one-sided surface, pushes out of the static
// colliders and of other bodies, then the contact report (begin, stay, end) to both objects' handlers.
// Slab triangles push only along their own normal and only bodies whose centre is in front of them, so a
// box slides across the seams between triangles and between slabs without catching on their edges.
using System.Numerics;

namespace Cubeholm.Platform;

internal static partial class BodySimulation
{
    /// <summary>Colliders closer than this count as touching in the contact report.</summary>
    const float ContactMargin = 0.02f;
    const int MaxSubsteps = 16;
    const int ResolvePasses = 4;
    /// <summary>Radians per second at which a turned box resting on the ground tips onto a face.</summary>
    const float TipRate = 3f;

    struct Shape
    {
        public Collider Collider;
        public OrientedBox Box;
    }

    sealed class Pair
    {
        public Collider A = null!, B = null!;
        public Rigidbody? BodyA, BodyB;
        public readonly Collision ForA = new(), ForB = new();
        public int SeenStep, BegunStep;
    }

    /// <summary>A slab triangle within a body's reach, in world space, with its unit normal and box.</summary>
    internal struct WorldTriangle
    {
        public Vector3 A, B, C, Normal, Min, Max;
        public MeshCollider Collider;
    }

    /// <summary>How far past its own motion a body's reach extends, so pushes within a step stay inside it.</summary>
    const float ReachSlack = 0.15f;

    static readonly List<Rigidbody> bodies = new();
    // What each body of the step may reach, gathered once a step: body i's static box colliders at
    // [nearStart[i], nearEnd[i]) and its slab triangles at [triStart[i], triEnd[i]), within reach[i]. A body pushed
    // out of its reach gathers again, at the end of the arrays.
    static Collider[] near = new Collider[64];
    static int[] nearStart = new int[16], nearEnd = new int[16], triStart = new int[16], triEnd = new int[16];
    static Bounds[] reach = new Bounds[16];
    static WorldTriangle[] tris = new WorldTriangle[256];
    static int nearCount, triCount;
    // The colliders the broad phase offers one body, and the loose static ones of the step.
    static Collider[] candidates = new Collider[64];
    static Collider[] stepLoose = new Collider[16];
    static int stepLooseCount;
    // Body indices in order of their boxes' lowest x, for the sweep over pairs of bodies.
    static int[] order = new int[16];
    static float[] orderKeys = new float[16];
    static Rigidbody[] stepBodies = new Rigidbody[16];
    static Shape[] shapes = new Shape[16];
    // Triangle t was visited by the current query when seen[t] == visit (the cells of a grid share triangles).
    static int[] seen = new int[256];
    static int visit;
    static readonly Dictionary<(Collider, Collider), Pair> pairs = new();
    static readonly List<Pair> pairList = new();
    static Pair[] dispatchBuffer = new Pair[16];
    static readonly Stack<Pair> sparePairs = new();
    static int step;

    internal static void Add(Rigidbody b) { if (!bodies.Contains(b)) bodies.Add(b); }
    internal static void Remove(Rigidbody b) => bodies.Remove(b);

    /// <summary>A fresh run: no bodies, contacts or ignored layer pairs, standard gravity.</summary>
    internal static void Reset()
    {
        bodies.Clear();
        ColliderGrid.Reset();
        pairs.Clear();
        pairList.Clear();
        ResetTriggers();
        Physics.ResetLayerCollisions();
        Physics.Gravity = new Vector3(0, -9.81f, 0);
    }

    /// <summary>The box a collider gives a body, in the collider's own space: boxes, and capsules as their boxes.</summary>
    internal static bool ShapeOf(Collider c, out Vector3 center, out Vector3 half)
    {
        if (c is BoxCollider or CapsuleCollider)
        {
            var b = c.LocalBounds;
            center = b.Center; half = b.Extents;
            return true;
        }
        center = half = default;
        return false;
    }

    static bool Dynamic(Rigidbody b) => !b.IsKinematic;

    public static void Step(float dt)
    {
        if (!(dt > 0)) return;
        step++;
        ColliderGrid.Update();
        int n = bodies.Count;
        if (stepBodies.Length < n) stepBodies = new Rigidbody[n * 2];
        int count = 0;
        for (int i = 0; i < n; i++) if (bodies[i].IsActiveAndEnabled) stepBodies[count++] = bodies[i];
        if (count == 0)
        {
            // No body moves: only contacts and trigger pairs left by bodies gone since the last step end.
            ReportContacts(0);
            ReportTriggers(0);
            return;
        }
        // The colliders of the bodies that move in this step are never static ones; marked so the search for
        // static colliders skips them without looking for their body.
        for (int i = 0; i < count; i++)
        {
            var comps = stepBodies[i].SceneObject.Components;
            for (int c = 0; c < comps.Count; c++) if (comps[c] is Collider col) col.movingStep = step;
        }

        var gravity = Physics.Gravity;
        FindLoose();
        bool wakeAll = gravity != restGravity || Physics.LayerVersion != restLayers;
        restGravity = gravity;
        restLayers = Physics.LayerVersion;
        if (startPositions.Length < count) { startPositions = new Vector3[count * 2]; substepsOf = new int[count * 2]; }
        int substeps = 1;
        for (int i = 0; i < count; i++)
        {
            var b = stepBodies[i];
            b.asleep = false;
            substepsOf[i] = 1;
            if (!Dynamic(b)) { b.ClearPending(); b.impactVelocity = Vector3.Zero; b.restful = false; continue; }
            var position = b.Transform.Position;
            startPositions[i] = position;
            if (b.restful && !wakeAll && StillAtRest(b, position, dt)) { b.asleep = true; continue; }
            b.ApplyPending(dt, gravity);
            b.impactVelocity = b.Velocity;
            float half = SmallestHalf(b);
            float ratio = b.Velocity.Length() * dt / (0.4f * half);
            substepsOf[i] = float.IsFinite(ratio) ? Math.Clamp((int)MathF.Ceiling(ratio), 1, MaxSubsteps) : MaxSubsteps;
            substeps = Math.Max(substeps, substepsOf[i]);
        }
        FindNear(count, dt);
        // Each body moves in sub-steps short enough for its own speed, spread over the step's sub-steps, so one
        // fast body does not cut every other one's motion as fine.
        float h = dt / substeps;
        for (int s = 0; s < substeps; s++)
        {
            for (int i = 0; i < count; i++)
            {
                var b = stepBodies[i];
                if (!Dynamic(b) || b.asleep) continue;
                int k = substepsOf[i];
                if ((s + 1) * k / substeps == s * k / substeps) continue;
                b.support = Vector3.Zero;
                float own = dt / k;
                Integrate(b, own);
                if (b.DetectCollisions) ResolveStatic(i, own);
            }
            // Only the pushes between bodies move them from here on, and those keep the shapes' cache up to date.
            CacheShapes(count);
            for (int pass = 0; pass < 2; pass++)
            {
                if (pass > 0) SortAlongX(count);
                ResolveBodies(count, h);
            }
        }
        ReportContacts(count);
        ReportTriggers(count);
        for (int i = 0; i < count; i++) NoteRest(i, dt);
        for (int i = 0; i < count; i++) stepBodies[i] = null!;
        Array.Clear(near, 0, nearCount);
        for (int i = 0; i < triCount; i++) tris[i].Collider = null!;
        Array.Clear(stepLoose, 0, stepLooseCount);
    }

    // ---- Resting bodies ----

    static Vector3 restGravity = new(float.NaN);
    static int restLayers = -1;
    // Each body's position at the start of the step, and the sub-steps its speed needs.
    static Vector3[] startPositions = new Vector3[16];
    static int[] substepsOf = new int[16];

    /// <summary>A body that rested at the end of the last step still does: neither code nor forces moved it, and
    /// no static collider near it changed.</summary>
    static bool StillAtRest(Rigidbody b, Vector3 position, float dt)
    {
        if (position != b.restPosition || b.Transform.Rotation != b.restRotation || b.Velocity != b.restVelocity
            || b.AngularVelocity != b.restAngular || dt != b.restDt || b.HasPending || !b.DetectCollisions) return false;
        if (ColliderGrid.ChangedWithin(b.restReach)) return false;
        for (int c = 0; c < stepLooseCount; c++)
            if (stepLoose[c].WorldBounds().Intersects(b.restReach)) return false;
        return true;
    }

    /// <summary>Wakes a resting body that another one pushes, gathering what it may reach.</summary>
    static void Wake(int i, float h)
    {
        var b = stepBodies[i];
        if (!b.asleep) return;
        b.asleep = false;
        b.restful = false;
        int n = Shapes(b, ref shapes, 0);
        if (n > 0) Gather(i, n, h);
    }

    /// <summary>Whether body i rests after this step: held up by the static world, still, pushed by no other body.</summary>
    static void NoteRest(int i, float dt)
    {
        var b = stepBodies[i];
        if (b.asleep || !Dynamic(b)) return;
        b.restful = false;
        if (!b.DetectCollisions || b.bodyContactStep == step || triStart[i] == triEnd[i] && nearStart[i] == nearEnd[i]) return;
        var g = Physics.Gravity;
        if (g.LengthSquared() < 1e-8f || Vector3.Dot(b.support, -Vector3.Normalize(g)) < 0.7f) return;
        if (b.Velocity.LengthSquared() > 1e-8f || b.AngularVelocity.LengthSquared() > 1e-8f) return;
        var position = b.Transform.Position;
        if (Vector3.DistanceSquared(position, startPositions[i]) > 1e-8f) return;
        b.restful = true;
        b.restPosition = position;
        b.restRotation = b.Transform.Rotation;
        b.restVelocity = b.Velocity;
        b.restAngular = b.AngularVelocity;
        b.restDt = dt;
        b.restReach = reach[i];
    }

    static float SmallestHalf(Rigidbody b)
    {
        float best = float.PositiveInfinity;
        var scale = Vector3.Abs(b.Transform.LossyScale);
        var comps = b.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider col && col.IsActiveAndEnabled && !col.IsTrigger && ShapeOf(col, out _, out var half))
            {
                var e = half * scale;
                best = MathF.Min(best, MathF.Min(e.X, MathF.Min(e.Y, e.Z)));
            }
        return float.IsPositiveInfinity(best) ? 0.5f : MathF.Max(best, 0.01f);
    }

    static void Integrate(Rigidbody b, float h)
    {
        var t = b.Transform;
        if (b.Velocity != Vector3.Zero) Move(t, b.Velocity * h);
        var w = b.AngularVelocity;
        float angle = w.Length() * h;
        if (angle > 1e-7f)
            t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * t.Rotation);
    }

    /// <summary>Writes a body's solid boxes in world space into buffer from offset (growing it); returns how many.</summary>
    static int Shapes(Rigidbody b, ref Shape[] buffer, int offset)
    {
        var t = b.Transform;
        var rot = t.Rotation;
        var scale = Vector3.Abs(t.LossyScale);
        // Under parents that only shift (a chunk), the world point of a local one needs no matrices.
        bool shifted = ParentShift(t, out var shift);
        var toWorld = shifted ? Matrix4x4.Identity : t.LocalToWorld;
        var origin = shift + t.LocalPosition;
        int k = offset;
        var comps = b.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider col || !col.IsActiveAndEnabled || col.IsTrigger || !ShapeOf(col, out var center, out var half)) continue;
            if (buffer.Length <= k) Array.Resize(ref buffer, k * 2 + 4);
            var at = shifted ? origin + Vector3.Transform(center * t.LocalScale, t.LocalRotation) : Vector3.Transform(center, toWorld);
            buffer[k++] = new Shape { Collider = col, Box = new OrientedBox(at, rot, half * scale) };
        }
        return k - offset;
    }

    /// <summary>The world offset of a transform's parents when none of them turns or scales; false otherwise.</summary>
    static bool ParentShift(Transform t, out Vector3 shift)
    {
        shift = Vector3.Zero;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            if (p.LocalRotation != Quaternion.Identity || p.LocalScale != Vector3.One) return false;
            shift += p.LocalPosition;
        }
        return true;
    }

    /// <summary>Moves a body's transform by a world offset, in its own space when its parents only shift.</summary>
    static void Move(Transform t, Vector3 delta)
    {
        if (ParentShift(t, out _)) t.LocalPosition += delta;
        else t.Position += delta;
    }

    // The shapes of every body of the step, body i's at [cacheStart[i], cacheStart[i + 1]), with their joint bounds.
    static Shape[] cache = new Shape[32];
    static int[] cacheStart = new int[17];
    static Bounds[] cacheBounds = new Bounds[16];

    static void CacheShapes(int count)
    {
        if (cacheStart.Length < count + 1) { cacheStart = new int[count * 2 + 1]; cacheBounds = new Bounds[count * 2]; }
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            cacheStart[i] = k;
            k += Shapes(stepBodies[i], ref cache, k);
            cacheStart[i + 1] = k;
            JoinBounds(i);
        }
        SortAlongX(count);
    }

    /// <summary>The bodies in order of their cached boxes' lowest x.</summary>
    static void SortAlongX(int count)
    {
        if (order.Length < count) { order = new int[count * 2]; orderKeys = new float[count * 2]; }
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            orderKeys[i] = cacheStart[i] == cacheStart[i + 1] ? float.PositiveInfinity : cacheBounds[i].Min.X;
        }
        Array.Sort(orderKeys, order, 0, count);
    }

    /// <summary>Body i's cached shapes again, after it moved (its colliders cannot change within a step).</summary>
    static void RefreshShapes(int i)
    {
        Shapes(stepBodies[i], ref cache, cacheStart[i]);
        JoinBounds(i);
    }

    static void JoinBounds(int i)
    {
        int first = cacheStart[i], end = cacheStart[i + 1];
        if (first == end) { cacheBounds[i] = default; return; }
        var bounds = cache[first].Box.WorldBounds;
        for (int s = first + 1; s < end; s++) bounds.Encapsulate(cache[s].Box.WorldBounds);
        cacheBounds[i] = bounds;
    }

    static bool Near(int i, int j, float margin)
    {
        if (cacheStart[i] == cacheStart[i + 1] || cacheStart[j] == cacheStart[j + 1]) return false;
        var a = cacheBounds[i];
        a.Extents += new Vector3(margin);
        return a.Intersects(cacheBounds[j]);
    }

    static bool LayersMeet(Collider a, Collider b) =>
        !Physics.GetIgnoreLayerCollision(a.SceneObject.Layer, b.SceneObject.Layer);

    /// <summary>A collider that is not part of any body: the static world.</summary>
    static bool IsStatic(Collider c)
    {
        var body = c.SceneObject.GetComponent<Rigidbody>();
        return body == null || !body.IsActiveAndEnabled;
    }

    // Pushes a body out of the static colliders, deepest overlap first.
    static void ResolveStatic(int index, float h)
    {
        var b = stepBodies[index];
        for (int pass = 0; pass < ResolvePasses; pass++)
        {
            int count = Shapes(b, ref shapes, 0);
            if (count == 0) return;
            KeepInReach(index, JointBounds(count), h);
            float best = 0;
            var bestNormal = Vector3.Zero;
            for (int s = 0; s < count; s++)
            {
                var shape = shapes[s];
                var box = shape.Box;
                var bounds = box.WorldBounds;
                Vector3 min = bounds.Min, max = bounds.Max;
                for (int t = triStart[index]; t < triEnd[index]; t++)
                {
                    ref var tri = ref tris[t];
                    if (tri.Min.X > max.X || tri.Min.Y > max.Y || tri.Min.Z > max.Z || tri.Max.X < min.X || tri.Max.Y < min.Y || tri.Max.Z < min.Z) continue;
                    // Only a body in front of the face is pushed by it: the slab surfaces are one-sided.
                    float dist = Vector3.Dot(tri.Normal, box.Center - tri.A);
                    if (dist < 0) continue;
                    float depth = box.Radius(tri.Normal) - dist;
                    if (depth <= best || !box.TouchesTriangle(tri.A, tri.B, tri.C, 0f)) continue;
                    best = depth; bestNormal = tri.Normal;
                }
                for (int i = nearStart[index]; i < nearEnd[index]; i++)
                {
                    var c = near[i];
                    if (!Candidate(b, shape, c, 0f) || !ShapeOf(c, out var oc, out var oh)) continue;
                    var other = WorldBox(c, oc, oh);
                    if (box.TouchesBox(other, 0f, out var normal, out float depth) && depth > best) { best = depth; bestNormal = normal; }
                }
            }
            if (best <= 1e-6f) return;
            var push = bestNormal * best;
            Mask(b, ref push);
            Move(b.Transform, push);
            b.support += bestNormal;
            Respond(b, bestNormal, null, b.Friction);
            TipFlat(b, shapes[0].Box, bestNormal, h);
        }
    }

    /// <summary>Contacts do not turn a body, so a turned box resting on the ground tips over onto its nearest face
    /// instead of balancing on an edge or a corner: its rotation turns that face's axis towards the ground's normal.</summary>
    static void TipFlat(Rigidbody b, in OrientedBox box, Vector3 normal, float h)
    {
        if ((b.Constraints & RigidbodyConstraints.FreezeRotation) != 0) return;
        var g = Physics.Gravity;
        if (g.LengthSquared() < 1e-8f || Vector3.Dot(normal, -Vector3.Normalize(g)) < 0.7f) return;
        var axis = box.AxisX;
        float best = Vector3.Dot(axis, normal);
        for (int i = 1; i < 3; i++)
        {
            var a = box.Axis(i);
            float d = Vector3.Dot(a, normal);
            if (MathF.Abs(d) > MathF.Abs(best)) { best = d; axis = a; }
        }
        if (best < 0) axis = -axis;
        var turn = Vector3.Cross(axis, normal);
        float sin = turn.Length();
        if (sin < 1e-4f) return;
        float angle = MathF.Min(MathF.Asin(Math.Min(1f, sin)), TipRate * h);
        var t = b.Transform;
        t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(turn / sin, angle) * t.Rotation);
    }

    /// <summary>For each moving body that collides, the static colliders and slab triangles within reach of it this
    /// step, so the sub-steps and the report look only at those.</summary>
    static void FindNear(int count, float dt)
    {
        if (nearStart.Length < count)
        {
            int size = count * 2;
            nearStart = new int[size]; nearEnd = new int[size]; triStart = new int[size]; triEnd = new int[size];
            reach = new Bounds[size];
        }
        nearCount = triCount = 0;
        for (int i = 0; i < count; i++)
        {
            nearStart[i] = nearEnd[i] = triStart[i] = triEnd[i] = 0;
            reach[i] = default;
            var b = stepBodies[i];
            if (!Dynamic(b) || !b.DetectCollisions || b.asleep) continue;
            int n = Shapes(b, ref shapes, 0);
            if (n > 0) Gather(i, n, dt);
        }
    }

    /// <summary>The colliders outside the broad phase's cells that hold still in this step: no body, or a body switched off.</summary>
    static void FindLoose()
    {
        stepLooseCount = 0;
        var loose = ColliderGrid.LooseSolid;
        for (int c = 0; c < loose.Count; c++)
        {
            var col = loose[c];
            if (!col.IsActiveAndEnabled || col.movingStep == step || (!col.Static && !IsStatic(col))) continue;
            if (stepLoose.Length == stepLooseCount) Array.Resize(ref stepLoose, stepLooseCount * 2);
            stepLoose[stepLooseCount++] = col;
        }
    }

    /// <summary>Gathers again when body i, its shapes' joint box given, has left its reach.</summary>
    static void KeepInReach(int i, Bounds bounds, float h)
    {
        bounds.Extents += new Vector3(ContactMargin);
        var r = reach[i];
        Vector3 rMin = r.Min, rMax = r.Max, bMin = bounds.Min, bMax = bounds.Max;
        if (bMin.X >= rMin.X && bMin.Y >= rMin.Y && bMin.Z >= rMin.Z && bMax.X <= rMax.X && bMax.Y <= rMax.Y && bMax.Z <= rMax.Z) return;
        var b = stepBodies[i];
        int n = Shapes(b, ref shapes, 0);
        if (n > 0) Gather(i, n, h);
    }

    static Bounds JointBounds(int n)
    {
        var bounds = shapes[0].Box.WorldBounds;
        for (int s = 1; s < n; s++) bounds.Encapsulate(shapes[s].Box.WorldBounds);
        return bounds;
    }

    /// <summary>The static box colliders and slab triangles body i (its first n shapes in the shape buffer) may meet
    /// within dt, appended to the arrays.</summary>
    static void Gather(int i, int n, float dt)
    {
        var b = stepBodies[i];
        var r = JointBounds(n);
        r.Extents += Vector3.Abs(b.Velocity) * dt + new Vector3(ContactMargin + ReachSlack);
        nearStart[i] = nearEnd[i] = nearCount;
        triStart[i] = triEnd[i] = triCount;
        int layer = b.SceneObject.Layer;
        if (Reuse(b, r, layer))
        {
            // The slab triangles it kept from the last step still cover its reach.
            if (tris.Length < triCount + b.keptCount) Array.Resize(ref tris, (triCount + b.keptCount) * 2);
            Array.Copy(b.keptTris, 0, tris, triCount, b.keptCount);
            triCount += b.keptCount;
            triEnd[i] = triCount;
            reach[i] = b.keptReach;
            b.keptStep = step;
            return;
        }
        // Gathered wider than needed, so the next steps may reuse what it finds.
        r.Extents += new Vector3(KeepSlack);
        reach[i] = r;
        bool keep = true;
        int m = 0;
        ColliderGrid.Near(r, ref candidates, ref m);
        for (int c = 0; c < m + stepLooseCount; c++)
        {
            var col = c < m ? candidates[c] : stepLoose[c - m];
            if (c < m)
            {
                candidates[c] = null!;
                if (!col.IsActiveAndEnabled || col.IsTrigger || col.movingStep == step || (!col.Static && !IsStatic(col))) continue;
            }
            if (col.SceneObject == b.SceneObject || Physics.GetIgnoreLayerCollision(layer, col.SceneObject.Layer)) continue;
            col.Placement(out var bounds, out var toWorld, out var toLocal, out bool invertible);
            if (!invertible || !bounds.Intersects(r)) continue;
            // Colliders that may move between steps, and boxes, are looked at afresh every step.
            if (c >= m || col is not MeshCollider) keep = false;
            if (col is MeshCollider mesh) AddTriangles(mesh, r, toWorld, toLocal);
            else if (ShapeOf(col, out _, out _))
            {
                if (near.Length == nearCount) Array.Resize(ref near, nearCount * 2);
                near[nearCount++] = col;
            }
        }
        nearEnd[i] = nearCount;
        triEnd[i] = triCount;
        b.keptStep = keep ? step : -1;
        if (!keep) return;
        int count = triCount - triStart[i];
        if (b.keptTris.Length < count) b.keptTris = new WorldTriangle[Math.Max(64, count * 2)];
        Array.Copy(tris, triStart[i], b.keptTris, 0, count);
        b.keptCount = count;
        b.keptReach = r;
        b.keptLayer = layer;
        b.keptLayers = Physics.LayerVersion;
    }

    /// <summary>How much wider than its reach a body gathers, for the next steps to reuse.</summary>
    const float KeepSlack = 0.4f;

    /// <summary>A body's kept triangles serve again: kept in the step before, around this reach, on the same layers,
    /// with no filed collider changed and no loose one near since.</summary>
    static bool Reuse(Rigidbody b, Bounds r, int layer)
    {
        if (b.keptStep != step - 1 || b.keptLayer != layer || b.keptLayers != Physics.LayerVersion) return false;
        var k = b.keptReach;
        Vector3 kMin = k.Min, kMax = k.Max, rMin = r.Min, rMax = r.Max;
        if (rMin.X < kMin.X || rMin.Y < kMin.Y || rMin.Z < kMin.Z || rMax.X > kMax.X || rMax.Y > kMax.Y || rMax.Z > kMax.Z) return false;
        if (ColliderGrid.ChangedWithin(k)) return false;
        for (int c = 0; c < stepLooseCount; c++)
            if (stepLoose[c].WorldBounds().Intersects(k)) return false;
        return true;
    }
    /// <summary>Appends the triangles of a mesh collider whose boxes meet a world box, each once, in world space.</summary>
    static void AddTriangles(MeshCollider mesh, Bounds world, Matrix4x4 toWorld, Matrix4x4 toLocal)
    {
        var grid = mesh.Grid;
        if (grid.TriangleCount == 0) return;
        var local = world.Transformed(toLocal);
        if (!local.Intersects(grid.Bounds)) return;
        grid.CellRange(local, out var first, out var last);
        if (seen.Length < grid.TriangleCount) seen = new int[grid.TriangleCount * 2];
        if (++visit == int.MaxValue) { Array.Clear(seen); visit = 1; }
        var min = world.Min; var max = world.Max;
        // A slab is only shifted: its corners move by the offset alone.
        bool shifted = toWorld.M11 == 1 && toWorld.M22 == 1 && toWorld.M33 == 1 && toWorld.M44 == 1
            && toWorld.M12 == 0 && toWorld.M13 == 0 && toWorld.M14 == 0 && toWorld.M21 == 0 && toWorld.M23 == 0 && toWorld.M24 == 0
            && toWorld.M31 == 0 && toWorld.M32 == 0 && toWorld.M34 == 0;
        var offset = toWorld.Translation;
        for (int z = first.z; z <= last.z; z++)
            for (int y = first.y; y <= last.y; y++)
                for (int x = first.x; x <= last.x; x++)
                    foreach (int tri in grid.TrianglesIn(x, y, z))
                    {
                        if (seen[tri] == visit) continue;
                        seen[tri] = visit;
                        grid.GetTriangle(tri, out var a, out var bb, out var c);
                        if (shifted) { a += offset; bb += offset; c += offset; }
                        else { a = Vector3.Transform(a, toWorld); bb = Vector3.Transform(bb, toWorld); c = Vector3.Transform(c, toWorld); }
                        var lo = Vector3.Min(a, Vector3.Min(bb, c)); var hi = Vector3.Max(a, Vector3.Max(bb, c));
                        if (lo.X > max.X || lo.Y > max.Y || lo.Z > max.Z || hi.X < min.X || hi.Y < min.Y || hi.Z < min.Z) continue;
                        var normal = Vector3.Cross(bb - a, c - a);
                        float len = normal.Length();
                        if (len < 1e-12f) continue;
                        if (tris.Length == triCount) Array.Resize(ref tris, triCount * 2);
                        tris[triCount++] = new WorldTriangle { A = a, B = bb, C = c, Normal = normal / len, Min = lo, Max = hi, Collider = mesh };
                    }
    }

    static bool Candidate(Rigidbody b, in Shape shape, Collider c, float margin)
    {
        if (!c.IsActiveAndEnabled || c.IsTrigger || !LayersMeet(shape.Collider, c) || !IsStatic(c)) return false;
        c.Placement(out var bounds, out _, out _, out bool invertible);
        if (!invertible) return false;
        var mine = shape.Box.WorldBounds;
        mine.Extents += new Vector3(margin);
        return bounds.Intersects(mine);
    }

    static OrientedBox WorldBox(Collider c, Vector3 center, Vector3 half)
    {
        var t = c.Transform;
        return new OrientedBox(t.TransformPoint(center), t.Rotation, half * Vector3.Abs(t.LossyScale));
    }

    /// <summary>Visits the triangles of a mesh collider near a box, each once, in world space.</summary>
    static void Triangles<TVisit>(in OrientedBox box, MeshCollider mesh, float margin, ref TVisit visitor) where TVisit : struct, ITriangleVisit
    {
        var grid = mesh.Grid;
        if (grid.TriangleCount == 0) return;
        mesh.Placement(out _, out var toWorld, out var toLocal, out _);
        var world = box.WorldBounds;
        world.Extents += new Vector3(margin);
        var local = world.Transformed(toLocal);
        if (!local.Intersects(grid.Bounds)) return;
        grid.CellRange(local, out var first, out var last);
        if (seen.Length < grid.TriangleCount) seen = new int[grid.TriangleCount * 2];
        if (++visit == int.MaxValue) { Array.Clear(seen); visit = 1; }
        for (int z = first.z; z <= last.z; z++)
            for (int y = first.y; y <= last.y; y++)
                for (int x = first.x; x <= last.x; x++)
                    foreach (int tri in grid.TrianglesIn(x, y, z))
                    {
                        if (seen[tri] == visit) continue;
                        seen[tri] = visit;
                        grid.GetTriangle(tri, out var a, out var bb, out var c);
                        a = Vector3.Transform(a, toWorld); bb = Vector3.Transform(bb, toWorld); c = Vector3.Transform(c, toWorld);
                        var lo = Vector3.Min(a, Vector3.Min(bb, c)); var hi = Vector3.Max(a, Vector3.Max(bb, c));
                        var min = world.Min; var max = world.Max;
                        if (lo.X > max.X || lo.Y > max.Y || lo.Z > max.Z || hi.X < min.X || hi.Y < min.Y || hi.Z < min.Z) continue;
                        var normal = Vector3.Cross(bb - a, c - a);
                        float len = normal.Length();
                        if (len < 1e-12f) continue;
                        normal /= len;
                        // Only a body in front of the face is pushed by it: the slab surfaces are one-sided.
                        float dist = Vector3.Dot(normal, box.Center - a);
                        if (dist < 0) continue;
                        float depth = box.Radius(normal) - dist;
                        if (depth < -margin || !box.TouchesTriangle(a, bb, c, margin)) continue;
                        visitor.Visit(normal, depth, box.Center - normal * dist);
                    }
    }

    interface ITriangleVisit { void Visit(Vector3 normal, float depth, Vector3 point); }

    static void Mask(Rigidbody b, ref Vector3 v)
    {
        var c = b.Constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
    }

    /// <summary>Stops a body's motion into a static surface along its normal, with bounce and friction.</summary>
    static void Respond(Rigidbody b, Vector3 normal, Rigidbody? other, float friction)
    {
        float vn = Vector3.Dot(b.Velocity, normal);
        if (vn >= 0) return;
        float stop = -vn * (1 + Math.Clamp(b.Bounciness, 0f, 1f));
        var v = b.Velocity + normal * stop;
        var tangent = v - normal * Vector3.Dot(v, normal);
        float speed = tangent.Length();
        friction = float.IsFinite(friction) ? MathF.Max(0f, friction) : 0f;
        float drop = friction * -vn;
        v -= speed <= drop ? tangent : tangent * (drop / speed);
        b.Velocity = v;
        // Friction also stops a body's spin; contacts do not start one.
        b.AngularVelocity *= MathF.Max(0f, 1f - 2f * friction * -vn);
        b.ApplyConstraints();
    }

    // Pushes overlapping bodies apart in proportion to their inverse masses and exchanges momentum.
    static void ResolveBodies(int count, float h)
    {
        for (int oi = 0; oi < count; oi++)
        {
            int first = order[oi];
            if (cacheStart[first] == cacheStart[first + 1]) break;
            if (!stepBodies[first].DetectCollisions) continue;
            for (int oj = oi + 1; oj < count; oj++)
            {
                int second = order[oj];
                if (cacheStart[second] == cacheStart[second + 1] || cacheBounds[second].Min.X > cacheBounds[first].Max.X) break;
                // Each pair in the order of the step's list, whatever their order along x.
                int i = Math.Min(first, second), j = Math.Max(first, second);
                var a = stepBodies[i]; var b = stepBodies[j];
                // Two resting bodies were apart when they came to rest and have not moved since.
                if (a.asleep && b.asleep) continue;
                if (!b.DetectCollisions || !a.DetectCollisions || (!Dynamic(a) && !Dynamic(b)) || !Near(i, j, 0f)) continue;
                for (int sa = cacheStart[i]; sa < cacheStart[i + 1]; sa++)
                    for (int sb = cacheStart[j]; sb < cacheStart[j + 1]; sb++)
                    {
                        var A = cache[sa]; var B = cache[sb];
                        if (!LayersMeet(A.Collider, B.Collider)) continue;
                        if (!A.Box.TouchesBox(B.Box, 0f, out var normal, out float depth) || depth <= 1e-6f) continue;
                        Wake(i, h);
                        Wake(j, h);
                        a.bodyContactStep = b.bodyContactStep = step;
                        Separate(a, b, normal, depth);
                        if (Dynamic(a)) ResolveStatic(i, h);
                        if (Dynamic(b)) ResolveStatic(j, h);
                        RefreshShapes(i);
                        RefreshShapes(j);
                    }
            }
        }
    }

    // A body held from the other side (by the ground, or by a body the ground holds) does not give way,
    // so a stack rests instead of sinking into its lowest box.
    static void Separate(Rigidbody a, Rigidbody b, Vector3 normal, float depth)
    {
        bool heldA = !Dynamic(a) || Vector3.Dot(a.support, -normal) > 0.5f;
        bool heldB = !Dynamic(b) || Vector3.Dot(b.support, normal) > 0.5f;
        if (heldA && heldB) { heldA = !Dynamic(a); heldB = !Dynamic(b); }
        float wa = heldA ? 0f : 1f / a.Mass, wb = heldB ? 0f : 1f / b.Mass;
        float w = wa + wb;
        if (w <= 0) return;
        if (heldB) a.support += normal;
        if (heldA) b.support -= normal;
        var pa = normal * (depth * wa / w); var pb = -normal * (depth * wb / w);
        Mask(a, ref pa); Mask(b, ref pb);
        Move(a.Transform, pa);
        Move(b.Transform, pb);
        var va = Dynamic(a) ? a.Velocity : Vector3.Zero;
        var vb = Dynamic(b) ? b.Velocity : Vector3.Zero;
        var rel = va - vb;
        float vn = Vector3.Dot(rel, normal);
        if (vn >= 0) return;
        float e = Math.Clamp(MathF.Max(a.Bounciness, b.Bounciness), 0f, 1f);
        float j = -(1 + e) * vn / w;
        va += normal * (j * wa); vb -= normal * (j * wb);
        rel = va - vb;
        var tangent = rel - normal * Vector3.Dot(rel, normal);
        float speed = tangent.Length();
        if (speed > 1e-7f)
        {
            float mu = MathF.Max(0f, MathF.Max(a.Friction, b.Friction));
            float jt = MathF.Min(speed / w, (float.IsFinite(mu) ? mu : 0f) * j);
            var dir = tangent / speed;
            va -= dir * (jt * wa); vb += dir * (jt * wb);
        }
        if (Dynamic(a)) { a.Velocity = va; a.ApplyConstraints(); }
        if (Dynamic(b)) { b.Velocity = vb; b.ApplyConstraints(); }
    }

    // Contacts

    static Pair Touch(Collider a, Collider b, Rigidbody? bodyA, Rigidbody? bodyB)
    {
        if (!pairs.TryGetValue((a, b), out var p))
        {
            p = sparePairs.Count > 0 ? sparePairs.Pop() : new Pair();
            p.A = a; p.B = b;
            p.BegunStep = step;
            pairs[(a, b)] = p;
            pairList.Add(p);
        }
        if (p.SeenStep != step)
        {
            p.SeenStep = step;
            p.BodyA = bodyA; p.BodyB = bodyB;
            p.ForA.ThisCollider = a; p.ForA.Collider = b; p.ForA.Rigidbody = bodyB;
            p.ForA.contactCount = 0;
            p.ForA.RelativeVelocity = (bodyA?.impactVelocity ?? Vector3.Zero) - (bodyB?.impactVelocity ?? Vector3.Zero);
        }
        return p;
    }

    /// <summary>The contact report, from the shapes' cache as the last pushes between bodies left it.</summary>
    static void ReportContacts(int count)
    {
        SortAlongX(count);
        for (int i = 0; i < count; i++)
        {
            var b = stepBodies[i];
            if (!b.DetectCollisions || !Dynamic(b) || b.asleep || cacheStart[i] == cacheStart[i + 1]) continue;
            KeepInReach(i, cacheBounds[i], 0f);
            for (int s = cacheStart[i]; s < cacheStart[i + 1]; s++)
            {
                var shape = cache[s];
                var box = shape.Box;
                var bounds = box.WorldBounds;
                bounds.Extents += new Vector3(ContactMargin);
                Vector3 min = bounds.Min, max = bounds.Max;
                MeshCollider? current = null;
                Pair? probe = null;
                // The plane of the last contact added: a triangle in the same plane would add the very same point.
                var lastNormal = Vector3.Zero;
                float lastDist = 0;
                for (int t = triStart[i]; t < triEnd[i]; t++)
                {
                    ref var tri = ref tris[t];
                    if (tri.Collider != current) { current = tri.Collider; probe = null; lastNormal = Vector3.Zero; }
                    if (tri.Min.X > max.X || tri.Min.Y > max.Y || tri.Min.Z > max.Z || tri.Max.X < min.X || tri.Max.Y < min.Y || tri.Max.Z < min.Z) continue;
                    float dist = Vector3.Dot(tri.Normal, box.Center - tri.A);
                    if (dist < 0 || (dist == lastDist && tri.Normal == lastNormal)) continue;
                    float depth = box.Radius(tri.Normal) - dist;
                    if (depth < -ContactMargin || !box.TouchesTriangle(tri.A, tri.B, tri.C, ContactMargin)) continue;
                    probe ??= Touch(shape.Collider, current, b, null);
                    probe.ForA.AddContact(box.Center - tri.Normal * dist, tri.Normal, -depth);
                    lastNormal = tri.Normal; lastDist = dist;
                }
                for (int k = nearStart[i]; k < nearEnd[i]; k++)
                {
                    var c = near[k];
                    if (!Candidate(b, shape, c, ContactMargin) || !ShapeOf(c, out var oc, out var oh)) continue;
                    var other = WorldBox(c, oc, oh);
                    if (!box.TouchesBox(other, ContactMargin, out var normal, out float depth)) continue;
                    var p = Touch(shape.Collider, c, b, null);
                    p.ForA.AddContact(box.Center - normal * (box.Radius(normal) - depth * 0.5f), normal, -depth);
                }
            }
        }
        for (int oi = 0; oi < count; oi++)
        {
            int first = order[oi];
            if (cacheStart[first] == cacheStart[first + 1]) break;
            if (!stepBodies[first].DetectCollisions) continue;
            for (int oj = oi + 1; oj < count; oj++)
            {
                int second = order[oj];
                if (cacheStart[second] == cacheStart[second + 1] || cacheBounds[second].Min.X > cacheBounds[first].Max.X + ContactMargin) break;
                int i = Math.Min(first, second), j = Math.Max(first, second);
                var b = stepBodies[i]; var o = stepBodies[j];
                if (!b.DetectCollisions || !o.DetectCollisions || (!Dynamic(b) && !Dynamic(o)) || !Near(i, j, ContactMargin)) continue;
                for (int sa = cacheStart[i]; sa < cacheStart[i + 1]; sa++)
                    for (int sb = cacheStart[j]; sb < cacheStart[j + 1]; sb++)
                    {
                        var A = cache[sa]; var B = cache[sb];
                        if (!LayersMeet(A.Collider, B.Collider)) continue;
                        if (!A.Box.TouchesBox(B.Box, ContactMargin, out var normal, out float depth)) continue;
                        var p = Touch(A.Collider, B.Collider, b, o);
                        p.ForA.AddContact(A.Box.Center - normal * (A.Box.Radius(normal) - depth * 0.5f), normal, -depth);
                    }
            }
        }
        // A resting body touches the static world as it did in the last step, with the same contacts.
        for (int k = 0; k < pairList.Count; k++)
        {
            var p = pairList[k];
            if (p.BodyB == null && p.BodyA is { asleep: true } body && p.SeenStep == step - 1 && Behaviour.Alive(body)
                && Behaviour.Alive(p.A) && p.A.IsActiveAndEnabled && Behaviour.Alive(p.B) && p.B.IsActiveAndEnabled) p.SeenStep = step;
        }
        Dispatch();
    }

    static void Dispatch()
    {
        int n = pairList.Count;
        if (dispatchBuffer.Length < n) dispatchBuffer = new Pair[n * 2];
        pairList.CopyTo(dispatchBuffer);
        for (int i = 0; i < n; i++)
        {
            var p = dispatchBuffer[i];
            dispatchBuffer[i] = null!;
            bool touching = p.SeenStep == step;
            int kind = !touching ? 2 : p.BegunStep == step ? 0 : 1;
            if (!touching)
            {
                p.ForA.contactCount = 0;
                pairs.Remove((p.A, p.B));
                pairList.Remove(p);
            }
            p.ForB.MirrorOf(p.ForA, p.BodyA);
            Send(p.A, p.ForA, kind);
            Send(p.B, p.ForB, kind);
            if (!touching) sparePairs.Push(p);
        }
    }

    static void Send(Collider self, Collision collision, int kind)
    {
        if (!Behaviour.Alive(self) || self.SceneObject.IsDestroyed) return;
        var comps = self.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IContactHandler handler || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (kind == 0) handler.OnContactBegin(collision);
                else if (kind == 1) handler.OnContactStay(collision);
                else handler.OnContactEnd(collision);
            }
            catch (Exception e)
            {
                Log.Error(comps[i] + ": " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace, comps[i]);
            }
        }
    }
}
