// The trigger report of the body step: each body's boxes against every collider where one of the two is a
// trigger, on layers that meet. A pair that starts overlapping is entered, one that stops (or loses a collider)
// is left, on both objects. Skipped while no component listens; no allocation once grown.
using System.Numerics;

namespace Cubeholm.Platform;

internal static partial class BodySimulation
{
    sealed class TriggerPair
    {
        public Collider A = null!, B = null!;
        public int SeenStep, BegunStep;
    }

    /// <summary>Components alive that hear triggers; with none, the step skips the trigger report.</summary>
    internal static int TriggerListeners;

    static readonly Dictionary<(Collider, Collider), TriggerPair> triggerPairs = new();
    static readonly List<TriggerPair> triggerList = new();
    static readonly Stack<TriggerPair> spareTriggerPairs = new();
    static TriggerPair[] triggerBuffer = new TriggerPair[16];

    static void ResetTriggers()
    {
        triggerPairs.Clear();
        triggerList.Clear();
    }

    static void ReportTriggers(int count)
    {
        if (TriggerListeners <= 0)
        {
            // Nobody to tell: pairs are forgotten, so a listener added later hears a fresh enter.
            for (int i = 0; i < triggerList.Count; i++) spareTriggerPairs.Push(triggerList[i]);
            ResetTriggers();
            return;
        }
        for (int i = 0; i < count; i++)
        {
            var b = stepBodies[i];
            if (!b.DetectCollisions) continue;
            var comps = b.SceneObject.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Collider mine || !mine.IsActiveAndEnabled || !ShapeOf(mine, out var center, out var half)) continue;
                var box = WorldBox(mine, center, half);
                var reach = box.WorldBounds;
                // Filed colliders near the box, then the loose triggers, and the loose solid ones for a trigger box.
                int m = 0;
                ColliderGrid.Near(reach, ref candidates, ref m);
                var looseTriggers = ColliderGrid.LooseTrigger;
                var looseSolids = ColliderGrid.LooseSolid;
                int total = m + looseTriggers.Count + (mine.IsTrigger ? looseSolids.Count : 0);
                for (int c = 0; c < total; c++)
                {
                    Collider other;
                    if (c < m) { other = candidates[c]; candidates[c] = null!; }
                    else if (c < m + looseTriggers.Count) other = looseTriggers[c - m];
                    else other = looseSolids[c - m - looseTriggers.Count];
                    if ((!mine.IsTrigger && !other.IsTrigger) || !other.IsActiveAndEnabled || other.SceneObject == b.SceneObject) continue;
                    if (!LayersMeet(mine, other) || !other.WorldBounds().Intersects(reach)) continue;
                    var otherBody = other.SceneObject.GetComponent<Rigidbody>();
                    if (otherBody != null && otherBody.IsActiveAndEnabled && !otherBody.DetectCollisions) continue;
                    if (Overlaps(box, other)) SeeTrigger(mine, other);
                }
            }
        }
        DispatchTriggers();
    }

    static bool Overlaps(in OrientedBox box, Collider other)
    {
        if (other is MeshCollider mesh)
        {
            var probe = new AnyTriangle();
            Triangles(box, mesh, 0f, ref probe);
            return probe.Found;
        }
        if (!ShapeOf(other, out var oc, out var oh)) return false;
        return box.TouchesBox(WorldBox(other, oc, oh), 0f, out _, out _);
    }

    struct AnyTriangle : ITriangleVisit
    {
        public bool Found;
        public void Visit(Vector3 normal, float depth, Vector3 point) => Found = true;
    }

    static void SeeTrigger(Collider a, Collider b)
    {
        // One pair for both orders, so two bodies that find each other share it.
        if (b.sequence < a.sequence) (a, b) = (b, a);
        if (!triggerPairs.TryGetValue((a, b), out var p))
        {
            p = spareTriggerPairs.Count > 0 ? spareTriggerPairs.Pop() : new TriggerPair();
            p.A = a; p.B = b;
            p.BegunStep = step;
            triggerPairs[(a, b)] = p;
            triggerList.Add(p);
        }
        p.SeenStep = step;
    }

    static void DispatchTriggers()
    {
        int n = triggerList.Count;
        if (n == 0) return;
        if (triggerBuffer.Length < n) triggerBuffer = new TriggerPair[n * 2];
        triggerList.CopyTo(triggerBuffer);
        for (int i = 0; i < n; i++)
        {
            var p = triggerBuffer[i];
            triggerBuffer[i] = null!;
            bool overlapping = p.SeenStep == step;
            if (overlapping && p.BegunStep != step) continue;
            if (!overlapping)
            {
                triggerPairs.Remove((p.A, p.B));
                triggerList.Remove(p);
            }
            SendTrigger(p.A, p.B, overlapping);
            SendTrigger(p.B, p.A, overlapping);
            if (!overlapping) spareTriggerPairs.Push(p);
        }
    }

    static void SendTrigger(Collider self, Collider other, bool entered)
    {
        if (!Behaviour.Alive(self) || self.SceneObject.IsDestroyed) return;
        var comps = self.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler handler || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (entered) handler.OnTriggerEnter(other);
                else handler.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Log.Error(comps[i] + ": " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace, comps[i]);
            }
        }
    }
}
