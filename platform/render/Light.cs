// A light: point (and spot, drawn as a point), directional (the first enabled one is the sun) or area
// (stored only). Enabled lights register themselves; each draw takes the strongest point lights whose
// range meets the drawn bounds. Shadow values are stored; lights cast no shadows.
using System.Numerics;

namespace Cubeholm.Platform;

public enum LightKind { Spot, Directional, Point, Area }
public enum LightShadows { None, Hard, Soft }

public sealed class Light : Behaviour
{
    static readonly List<Light> lights = new();

    public LightKind Kind = LightKind.Point;
    public float Intensity = 1f;
    /// <summary>Distance at which a point light's reach ends.</summary>
    public float Range = 10f;
    public Color Color = Color.White;
    public LightShadows Shadows = LightShadows.None;
    public float ShadowStrength = 1f;
    public float SpotAngle = 30f;

    internal static List<Light> All => lights;

    /// <summary>The sun: the first enabled directional light, or null.</summary>
    public static Light? Sun
    {
        get
        {
            foreach (var l in lights) if (l.Kind == LightKind.Directional && l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    protected internal override void OnEnabled() { if (!lights.Contains(this)) lights.Add(this); }
    protected internal override void OnDisabled() => lights.Remove(this);
    protected internal override void OnDestroyed() => lights.Remove(this);

    /// <summary>How strongly this point light reaches a box: intensity × (1 − distance / range), 0 when out of range.</summary>
    public float Reach(Bounds b)
    {
        if (Range <= 0 || Intensity <= 0) return 0;
        float d = MathF.Sqrt(b.SqrDistance(Transform.Position));
        return d >= Range ? 0 : Intensity * (1f - d / Range);
    }

    /// <summary>The direction the light travels (its forward axis).</summary>
    public Vector3 Direction => Transform.Forward;
}
