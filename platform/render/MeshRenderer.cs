// Draws the mesh of the MeshFilter on its object: sub-mesh s with material s, each in its material's
// pass, lit by the sun and the strongest point lights that reach its bounds, skipped when its bounds
// are outside the camera's view. `Materials` gives this renderer its own copies of the shared
// materials on first use; `SharedMaterials` reads and sets the array as it is. Copies that were only
// ever changed through the colour seam are refilled, not remade, when the shared materials change.
using System.Numerics;

namespace Cubeholm.Platform;

public sealed class MeshRenderer : Renderer, IColorTarget
{
    Material?[] shared = Array.Empty<Material?>();
    Material?[]? instances;
    // The last copies, kept for refilling while no caller has been handed them.
    Material?[]? spareInstances;
    bool instancesHandedOut;
    MeshFilter? filter;

    Material?[] Drawn => instances ?? shared;

    public Material?[] SharedMaterials
    {
        get => (Material?[])shared.Clone();
        set { shared = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone(); DropInstances(); }
    }

    /// <summary>One shared material (null for an index outside the array), without copying the array.</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)shared.Length ? shared[index] : null;

    public int SharedMaterialCount => shared.Length;

    /// <summary>Replaces one shared material in place (an index outside the array is ignored); own copies are dropped as by the setter.</summary>
    public void SetSharedMaterial(int index, Material? material)
    {
        if ((uint)index >= (uint)shared.Length) return;
        shared[index] = material;
        DropInstances();
    }

    void DropInstances()
    {
        if (instances != null && !instancesHandedOut) spareInstances = instances;
        instances = null;
        instancesHandedOut = false;
    }

    // Own copies of the shared materials, refilling the spare ones where there are.
    void MakeInstances()
    {
        var spare = spareInstances;
        spareInstances = null;
        var made = spare != null && spare.Length == shared.Length ? spare : new Material?[shared.Length];
        for (int i = 0; i < shared.Length; i++)
        {
            var source = shared[i];
            if (source == null) { made[i] = null; continue; }
            var old = spare != null && i < spare.Length ? spare[i] : null;
            if (old != null && old != source) old.CopyFrom(source);
            else old = new Material(source);
            made[i] = old;
        }
        instances = made;
    }

    /// <summary>This renderer's own material instances (copies of the shared ones made on first use).</summary>
    public Material?[] Materials
    {
        get
        {
            if (instances == null) MakeInstances();
            instancesHandedOut = true;
            return (Material?[])instances!.Clone();
        }
        set
        {
            shared = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            instances = (Material?[])shared.Clone();
            instancesHandedOut = true;
            spareInstances = null;
        }
    }

    /// <summary>The first material, as an own instance.</summary>
    public Material? Material
    {
        get { var m = Materials; return m.Length > 0 ? m[0] : null; }
        set { Materials = new[] { value }; }
    }

    int IColorTarget.ColorCount => shared.Length;
    Color IColorTarget.GetSharedColor(int index) => (uint)index < (uint)shared.Length ? shared[index]?.Color ?? Color.White : Color.White;
    Color IColorTarget.GetColor(int index) { var d = Drawn; return (uint)index < (uint)d.Length ? d[index]?.Color ?? Color.White : Color.White; }
    void IColorTarget.SetColor(int index, Color color)
    {
        if ((uint)index >= (uint)shared.Length) return;
        if (instances == null) MakeInstances();
        var m = instances![index];
        if (m != null) m.Color = color;
    }

    Mesh? CurrentMesh
    {
        get
        {
            if (filter == null || filter.IsDestroyed) filter = SceneObject.GetComponent<MeshFilter>();
            var mesh = filter?.Mesh;
            return mesh == null || mesh.IsDestroyed || !mesh.Drawable ? null : mesh;
        }
    }

    /// <summary>World bounds of the mesh (an empty box at the object's position when there is none).</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = CurrentMesh;
            return mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    public override Bounds WorldBounds => Bounds;

    internal override float SortDistance(Camera camera) => Vector3.DistanceSquared(camera.Transform.Position, Bounds.Center);

    internal override void Draw(RenderPass pass, Camera camera)
    {
        var mesh = CurrentMesh;
        if (mesh == null) return;
        var materials = Drawn;
        int subMeshes = Math.Min(mesh.SubMeshCount, materials.Length);
        bool any = false;
        for (int s = 0; s < subMeshes && !any; s++) any = materials[s] != null && materials[s]!.Pass == pass;
        if (!any) return;
        DirectDraw.Prepare(camera);
        var model = Transform.LocalToWorld;
        var world = mesh.Bounds.Transformed(model);
        if (!DirectDraw.Frustum.Intersects(world)) { RenderStats.Culled++; return; }
        if (!DirectDraw.Begin()) return;
        try
        {
            if (!mesh.Upload()) return;
            int lights = DirectDraw.PickLights(world);
            for (int s = 0; s < subMeshes; s++)
            {
                var m = materials[s];
                if (m == null || m.Pass != pass || mesh.DrawnIndexCount(s) == 0) continue;
                if (!DirectDraw.Apply(m, model, lights)) continue;
                mesh.DrawSubMesh(s);
                RenderStats.DrawCalls++;
            }
        }
        finally { DirectDraw.End(); }
    }
}
