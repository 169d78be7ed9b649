// What a cell's light value means: 0 dark, MinLight..MaxLight lit, and the one conversion of a light value
// into the 0..1 intensity that meshes, single-block renderers and light lookups carry. The lighting
// component's editor fields are copied into these settings when it initialises.
using Cubeholm.Platform;

namespace Cubeholm.Render;

public sealed partial class LightingManager : Behaviour
{
    public const int NoLight = 0;

    // The settings start at the editor defaults, so a conversion made before the lighting component has
    // initialised gives a real intensity rather than a division by zero.
    public static int MaxLight = 16;
    public static int MinLight = 1;
    public static int TransparentLightLoss = 6;
    public static int AirLightLoss = 3;

    /// <summary>Ease-in-out from (0, 0) to (1, 1): 3t² − 2t³, 0 below and 1 above.</summary>
    public static KeyedCurve? lightCurve = KeyedCurve.EaseInOut(0, 0, 1, 1);

    public int maxLight = 16;
    public int minLight = 1;
    public int transparentLightLoss = 6;
    public int airLightLoss = 3;

    /// <summary>Copies the editor fields into the settings and makes the light curve when it is missing.</summary>
    public void Initialise()
    {
        // Cells hold their light in a byte.
        if (maxLight is < 0 or > byte.MaxValue)
        {
            Log.Error("Lighting: maxLight " + maxLight + " is outside 0.." + byte.MaxValue + "; " + byte.MaxValue + " is used.");
            maxLight = Math.Clamp(maxLight, 0, byte.MaxValue);
        }
        MaxLight = maxLight;
        MinLight = minLight;
        TransparentLightLoss = transparentLightLoss;
        AirLightLoss = airLightLoss;
        lightCurve ??= KeyedCurve.EaseInOut(0, 0, 1, 1);
    }

    /// <summary>The light curve at light / MaxLight.</summary>
    public static float LightValueToIntensity(float light)
    {
        var curve = lightCurve ??= KeyedCurve.EaseInOut(0, 0, 1, 1);
        var max = MaxLight;
        if (max <= 0) return light > 0 ? 1f : 0f;
        return curve.Evaluate(light / max);
    }
}
