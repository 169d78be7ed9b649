// An icon progress bar whose icons are split sprites: each icon shows its share of the value by
// fading its segments in and out one by one.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class SplitIconProgressBar : IconProgressBar
{
    /// <summary>Makes one split icon (an object with a <see cref="SplitSprite"/>).</summary>
    public Template? splitSpritePrefab;
    public float delayBetweenSegments = 0.1f;
    public List<SplitSprite> splitSprites = new();

    public override float CurrentValue
    {
        get => currentValue;
        set
        {
            float f = value / maxValue;
            int n = splitSprites.Count;
            float s = 1f / n;
            for (int k = 0; k < n; k++)
            {
                float x;
                if (f >= 1 || f >= s * (k + 1)) x = 1;
                else if (s * k <= f) x = f % s / s + 0.0001f;
                else x = 0;
                splitSprites[k].SetValue(x, delayBetweenSegments);
            }
            valueChanged = value != currentValue;
            currentValue = value;
        }
    }

    public override bool SetupFinished() => splitSpritePrefab != null && backingImage != null;

    protected override bool HasIcon() => splitSpritePrefab != null;

    protected override SceneObject InstantiateMainImage(int index)
    {
        var o = Templates.Instantiate(splitSpritePrefab!, transform.Transform);
        if (o.Transform.Parent != transform.Transform) o.Transform.SetParent(transform.Transform, true);
        o.Transform.LocalScale = System.Numerics.Vector3.One;
        var split = o.GetComponent<SplitSprite>();
        if (split != null) splitSprites.Add(split);
        else Log.Error("The split icon template has no SplitSprite: " + o.Name);
        return o;
    }

    /// <summary>Split icons show the value themselves; a container is used only when one is given.</summary>
    protected override void CheckImageContainer() { }
}
