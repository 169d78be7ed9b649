// Our own GL draws inside Raylib's frame: the per-camera frame state (matrices, view volume, sun,
// visible point lights), and Begin/End around each renderer's draws, which flush Raylib's batch first
// and put back the state Raylib expects afterwards. Game coordinates are left-handed, so triangles
// that face the viewer run clockwise on screen: front faces are set to clockwise while we draw.
using System.Numerics;
using Raylib_cs;

namespace Cubeholm.Platform;

internal static unsafe class DirectDraw
{
    static Camera? frameCamera;
    static int frameNumber = -1;
    static Matrix4x4 viewProjection;
    static Frustum frustum;
    static Vector3 sunDirection, sunColor;
    static readonly List<Light> visibleLights = new();
    static readonly Light?[] picked = new Light?[Shader.MaxPointLights];
    static readonly float[] pickedScore = new float[Shader.MaxPointLights];
    static readonly float[] lightPositions = new float[Shader.MaxPointLights * 4];
    static readonly float[] lightColors = new float[Shader.MaxPointLights * 4];
    static bool active;

    /// <summary>Sets up the frame state once per frame and camera.</summary>
    public static void Prepare(Camera camera)
    {
        if (frameCamera == camera && frameNumber == Time.Frame) return;
        frameCamera = camera;
        frameNumber = Time.Frame;
        viewProjection = camera.ViewProjectionMatrix;
        frustum = new Frustum(viewProjection);
        var sun = Light.Sun;
        if (sun != null)
        {
            sunDirection = Vector3.Normalize(sun.Direction);
            var c = sun.Color;
            sunColor = new Vector3(c.r, c.g, c.b) * sun.Intensity;
        }
        else { sunDirection = -Vector3.UnitY; sunColor = Vector3.Zero; }
        visibleLights.Clear();
        foreach (var l in Light.All)
            if (l.IsActiveAndEnabled && l.Kind is LightKind.Point or LightKind.Spot && l.Range > 0 && l.Intensity > 0
                && frustum.Intersects(l.Transform.Position, l.Range))
                visibleLights.Add(l);
        RenderStats.VisibleLights = visibleLights.Count;
    }

    public static Frustum Frustum => frustum;

    /// <summary>Enters our own drawing: false when GL is not ready.</summary>
    public static bool Begin()
    {
        if (!Gl.Ready) return false;
        if (active) return true;
        Rlgl.DrawRenderBatchActive();
        active = true;
        Gl.FrontFace(Gl.CW);
        return true;
    }

    /// <summary>Leaves our own drawing and restores Raylib's state: alpha blending, depth writes, back-face culling
    /// with counter-clockwise fronts, texture unit 0, no vertex array.</summary>
    public static void End()
    {
        if (!active) return;
        active = false;
        Gl.BindVertexArray(0);
        Gl.ActiveTexture(Gl.TEXTURE0);
        Gl.BindTexture(Gl.TEXTURE_2D_ARRAY, 0);
        Gl.Enable(Gl.BLEND);
        Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
        Gl.DepthMask(1);
        Gl.Enable(Gl.CULL_FACE);
        Gl.CullFace(Gl.BACK);
        Gl.FrontFace(Gl.CCW);
        Gl.UseProgram(0);
    }

    /// <summary>Picks up to eight point lights reaching the box, strongest first.</summary>
    public static int PickLights(Bounds worldBounds)
    {
        int count = 0;
        foreach (var l in visibleLights)
        {
            float s = l.Reach(worldBounds);
            if (s <= 0) continue;
            int at = count < picked.Length ? count++ : picked.Length;
            if (at == picked.Length)
            {
                if (s <= pickedScore[picked.Length - 1]) continue;
                at = picked.Length - 1;
            }
            while (at > 0 && pickedScore[at - 1] < s) { picked[at] = picked[at - 1]; pickedScore[at] = pickedScore[at - 1]; at--; }
            picked[at] = l; pickedScore[at] = s;
        }
        for (int i = 0; i < count; i++)
        {
            var l = picked[i]!;
            var p = l.Transform.Position;
            lightPositions[i * 4] = p.X; lightPositions[i * 4 + 1] = p.Y; lightPositions[i * 4 + 2] = p.Z; lightPositions[i * 4 + 3] = l.Range;
            lightColors[i * 4] = l.Color.r * l.Intensity; lightColors[i * 4 + 1] = l.Color.g * l.Intensity;
            lightColors[i * 4 + 2] = l.Color.b * l.Intensity; lightColors[i * 4 + 3] = 1;
        }
        return count;
    }

    /// <summary>The i-th light of the last PickLights.</summary>
    public static Light PickedLight(int i) => picked[i]!;

    /// <summary>Sets the program, render state and uniforms for one material (lights from the last PickLights).</summary>
    public static bool Apply(Material m, Matrix4x4 model, int lightCount)
    {
        var shader = m.Shader;
        if (!shader.Use()) return false;
        // Render state.
        var mode = m.Mode;
        if (m.Pass == RenderPass.Transparent) { Gl.Enable(Gl.BLEND); Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA); }
        else Gl.Disable(Gl.BLEND);
        Gl.DepthMask(m.GetInt("_ZWrite") != 0 ? (byte)1 : (byte)0);
        switch (m.GetInt("_Cull"))
        {
            case 0: Gl.Disable(Gl.CULL_FACE); break;
            case 1: Gl.Enable(Gl.CULL_FACE); Gl.CullFace(Gl.FRONT); break;
            default: Gl.Enable(Gl.CULL_FACE); Gl.CullFace(Gl.BACK); break;
        }
        // Matrices: GL reads our row-vector matrices as the column-vector matrices it wants.
        var mvp = model * viewProjection;
        SetMatrix(shader.Location("uMvp"), mvp);
        SetMatrix(shader.Location("uModel"), model);
        var normalMatrix = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        SetMatrix(shader.Location("uNormalMatrix"), normalMatrix);
        // Texture.
        bool textured = m.Texture != null && m.Texture.Bind(0);
        Gl.Uniform1i(shader.Location("uHasTexture"), textured ? 1 : 0);
        Gl.Uniform1i(shader.Location("_MainTex"), 0);
        Gl.Uniform1i(shader.Location("uAlphaTest"), mode == RenderMode.Cutout ? 1 : 0);
        // Sun and point lights.
        shader.SetValue("uSunDirection", new Vector4(sunDirection, 0));
        shader.SetValue("uSunColor", new Vector4(sunColor, 0));
        Gl.Uniform1i(shader.Location("uLightCount"), lightCount);
        if (lightCount > 0)
        {
            fixed (float* p = lightPositions) Gl.Uniform4fv(shader.Location("uLightPositionRange"), lightCount, p);
            fixed (float* c = lightColors) Gl.Uniform4fv(shader.Location("uLightColor"), lightCount, c);
        }
        // Named values: globals, then the material's own (which win), then the defaults it relies on.
        foreach (var kv in Shader.Globals) shader.SetValue(kv.Key, kv.Value);
        shader.SetValue("_Color", m.GetColor("_Color").ToVector4());
        shader.SetValue("_Cutoff", new Vector4(m.GetFloat("_Cutoff"), 0, 0, 0));
        foreach (var kv in m.Values) shader.SetValue(kv.Key, kv.Value);
        return true;
    }

    static void SetMatrix(int location, Matrix4x4 m)
    {
        if (location < 0) return;
        Gl.UniformMatrix4fv(location, 1, 0, (float*)&m);
    }
}
