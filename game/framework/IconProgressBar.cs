// A value shown as a row of icons over a row of backings: the icons sit in a masking container that
// slides left, so the visible icons end at CurrentValue / maxValue of the bar (whole icons unless
// showFractions). Icon slots are made on demand and only deactivated when the bar shrinks.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public class IconProgressBar : Behaviour
{
    public const string BackingName = "Backing ", IconName = "Icon ", MaskName = "Image Mask";

    protected int maxIcons;
    public Sprite? backingImage;
    public Sprite? mainImage;
    public float maxValue = 1;
    protected float currentValue;
    protected bool valueChanged;
    protected float padding;
    protected float totalWidth;
    public bool showFractions;
    public List<SceneObject?> backings = new();
    public List<SceneObject?> mainImages = new();
    public RectTransform? mainImageContainer;

    RectTransform? own;

    /// <summary>The bar's own rectangle. Bars are laid out from their left edge (pivot x 0).</summary>
    public RectTransform transform => own != null && !own.IsDestroyed ? own : (own = GetComponent<RectTransform>() ?? AddComponent<RectTransform>());

    public float TotalWidth => totalWidth;
    public bool ValueChanged => valueChanged;

    protected override void OnStart()
    {
        own = transform;
        if (mainImage != null && backingImage != null) Padding = padding;
    }

    protected override void OnFrame()
    {
        if (valueChanged && SetupFinished()) UpdateLayout();
    }

    public virtual bool SetupFinished() => mainImage != null && backingImage != null;

    /// <summary>Whether the bar knows what its icons look like (the icon sprite here; the split icon template for split bars).</summary>
    protected virtual bool HasIcon() => mainImage != null;

    float IconHeight => mainImage?.Height ?? backingImage?.Height ?? 0;

    public virtual float CurrentValue
    {
        get => currentValue;
        set
        {
            valueChanged = value != currentValue;
            currentValue = value;
        }
    }

    public int MaxIcons
    {
        get => maxIcons;
        set
        {
            if (!SetupFinished()) return;
            if (totalWidth == 0) Padding = padding;
            if (value == maxIcons) return;
            maxIcons = value;
            transform.SetSize(new Vector2(value * totalWidth, backingImage!.Height));
            mainImageContainer?.SetSize(transform.Size);
            valueChanged = true;
            RefreshImages();
            UpdateLayout();
        }
    }

    public float Padding
    {
        get => padding;
        set
        {
            if (!HasIcon()) return;
            padding = value;
            totalWidth = (backingImage?.Width ?? 0) + padding;
            valueChanged = true;
            CheckImageContainer();
            if (mainImageContainer != null)
            {
                mainImageContainer.SetSize(new Vector2(totalWidth * maxIcons, IconHeight));
                transform.SetSize(mainImageContainer.Size);
            }
            RefreshImages();
        }
    }

    void RefreshImages()
    {
        for (int i = maxIcons; i >= 0 && i < backings.Count; i++)
        {
            backings[i]?.SetActive(false);
            if (i < mainImages.Count) mainImages[i]?.SetActive(false);
        }
        // The container comes first, so that every icon is made inside it and the mask cuts it.
        CheckImageContainer();
        for (int i = 0; i < maxIcons; i++)
        {
            if (i >= backings.Count)
            {
                backings.Add(NewBacking(i));
                mainImages.Add(InstantiateMainImage(i));
            }
            if (backings[i] is not { IsDestroyed: false }) backings[i] = NewBacking(i);
            while (mainImages.Count <= i) mainImages.Add(null);
            if (mainImages[i] is not { IsDestroyed: false }) mainImages[i] = InstantiateMainImage(i);
            backings[i]!.SetActive(true);
            mainImages[i]!.SetActive(true);
        }
        if (mainImageContainer != null && !mainImageContainer.IsDestroyed) mainImageContainer.Transform.SetAsLastSibling();
    }

    SceneObject NewBacking(int i)
    {
        var rt = RectTransform.Create(BackingName + i, transform.Transform);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = backingImage;
        rt.Transform.LocalScale = Vector3.One;
        rt.SetSize(new Vector2(backingImage?.Width ?? 0, backingImage?.Height ?? 0));
        return rt.SceneObject;
    }

    /// <summary>A new icon image, inside the container when there is one.</summary>
    protected virtual SceneObject InstantiateMainImage(int index)
    {
        var parent = mainImageContainer != null && !mainImageContainer.IsDestroyed ? mainImageContainer.Transform : transform.Transform;
        var rt = RectTransform.Create(IconName + index, parent);
        rt.Transform.LocalScale = Vector3.One;
        rt.SetSize(new Vector2(mainImage?.Width ?? 0, mainImage?.Height ?? 0));
        rt.SceneObject.AddComponent<Image>().Sprite = mainImage;
        return rt.SceneObject;
    }

    /// <summary>Makes the masking container when none is set, and moves into it any icon made before it.</summary>
    protected virtual void CheckImageContainer()
    {
        if (mainImageContainer == null || mainImageContainer.IsDestroyed)
        {
            var rt = RectTransform.Create(MaskName, transform.Transform);
            rt.SceneObject.AddComponent<Image>();
            rt.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
            rt.SetSize(new Vector2(totalWidth * maxIcons, IconHeight));
            mainImageContainer = rt;
        }
        PinContainer(mainImageContainer);
        foreach (var icon in mainImages)
            if (icon is { IsDestroyed: false } && icon.Transform.Parent != mainImageContainer.Transform)
                icon.Transform.SetParent(mainImageContainer.Transform, false);
    }

    /// <summary>The container's left edge is measured from the bar's left edge.</summary>
    static void PinContainer(RectTransform container)
    {
        var half = new Vector2(0, 0.5f);
        if (container.AnchorMin == half && container.AnchorMax == half && container.Pivot == half) return;
        container.SetAnchors(half, half);
        container.Pivot = half;
        container.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Slides the container to the value and puts every icon back over its backing.</summary>
    public void UpdateLayout()
    {
        var container = mainImageContainer != null && !mainImageContainer.IsDestroyed ? mainImageContainer : null;
        if (container != null && maxValue > 0)
        {
            float v = showFractions ? currentValue : MathF.Round(currentValue, MidpointRounding.ToEven);
            container.AnchoredPosition = new Vector2(-(maxIcons * totalWidth * (1 - v / maxValue)), 0);
        }
        float barWidth = transform.Size.X;
        for (int i = 0; i < maxIcons && i < backings.Count; i++)
        {
            var backing = backings[i]?.GetComponent<RectTransform>();
            if (backing == null) continue;
            backing.AnchoredPosition = new Vector2((i + 0.5f) * totalWidth - 0.5f * barWidth, 0);
            var icon = i < mainImages.Count ? mainImages[i]?.GetComponent<RectTransform>() : null;
            if (icon == null) continue;
            icon.AnchoredPosition = Vector2.Zero;
            icon.Transform.Position = backing.Transform.Position;
        }
        valueChanged = false;
    }
}
