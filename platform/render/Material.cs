// What a sub-mesh is drawn with: a shader, its pass (opaque, cutout with an alpha test, or alpha
// blended), an array texture and named values ("_Color", "_Cutoff" 0.5, "_ZWrite" (1 writes depth;
// by default opaque and cutout write, transparent does not), "_Cull" (0 off, 1 front, 2 back, the
// default)). Values of other names reach the shader's uniforms of that name.
// The fade material of appearing chunks is a Transparent material with "_ZWrite" 1 whose colour alpha
// is animated.
using System.Numerics;

namespace Cubeholm.Platform;

public enum RenderMode { Opaque, Cutout, Transparent }

public sealed class Material
{
    readonly Dictionary<string, Vector4> values = new(StringComparer.Ordinal);

    public string Name;
    public Shader Shader;
    public RenderMode Mode;
    public TextureArray? Texture;

    public Material(Shader shader, RenderMode mode = RenderMode.Opaque, string name = "Material")
    {
        Shader = shader;
        Mode = mode;
        Name = name;
    }

    /// <summary>A copy with its own values (a renderer's own instance of a shared material).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Mode = source.Mode;
        Texture = source.Texture;
        foreach (var kv in source.values) values[kv.Key] = kv.Value;
    }

    /// <summary>Becomes a copy of <paramref name="source"/> (its values replaced), keeping this object and its storage.</summary>
    public void CopyFrom(Material source)
    {
        MainThread.Check("Material.CopyFrom");
        Name = source.Name;
        Shader = source.Shader;
        Mode = source.Mode;
        Texture = source.Texture;
        values.Clear();
        foreach (var kv in source.values) values[kv.Key] = kv.Value;
    }

    /// <summary>The fade material of appearing chunks made from an opaque one: alpha blended, writing depth,
    /// its colour alpha the fade (start it at 0).</summary>
    public static Material CreateFade(Material opaque, string name = "Fade")
    {
        var fade = new Material(opaque) { Name = name, Mode = RenderMode.Transparent };
        fade.SetInt("_ZWrite", 1);
        return fade;
    }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public bool HasProperty(string name) => values.ContainsKey(name);

    public void SetFloat(string name, float v) { MainThread.Check("Material.SetFloat"); values[name] = new Vector4(v, 0, 0, 0); }
    public void SetInt(string name, int v) { MainThread.Check("Material.SetInt"); values[name] = new Vector4(v, 0, 0, 0); }
    public void SetColor(string name, Color c) { MainThread.Check("Material.SetColor"); values[name] = c.ToVector4(); }

    public float GetFloat(string name) => values.TryGetValue(name, out var v) ? v.X : Default(name);
    public int GetInt(string name) => (int)GetFloat(name);

    public Color GetColor(string name) =>
        values.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : name == "_Color" ? Color.White : Color.Clear;

    float Default(string name) => name switch
    {
        "_Cutoff" => 0.5f,
        "_ZWrite" => Mode == RenderMode.Transparent ? 0 : 1,
        "_Cull" => 2,
        _ => 0,
    };

    /// <summary>The pass this material draws in. An opaque or cutout material whose colour alpha is below 1
    /// (fading) draws blended in the transparent pass, still writing depth unless "_ZWrite" says otherwise.</summary>
    public RenderPass Pass => Mode == RenderMode.Transparent || Color.a < 0.999f ? RenderPass.Transparent
        : Mode == RenderMode.Cutout ? RenderPass.Cutout : RenderPass.Opaque;

    internal Dictionary<string, Vector4> Values => values;

    public override string ToString() => "Material " + Name;
}
