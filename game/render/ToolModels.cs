// The held models of the tools: each a few coloured boxes of our own (a handle and a head shaped by the
// kind of tool, coloured by its material), made from a template per item kind. Kinds without a model get none.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Render;

/// <summary>
/// Turns an item kind into a small tree of coloured boxes to be held as a tool. Templates walks the
/// item kinds and stores a delegate for each one that Recipe gives a shape; running that delegate
/// calls Build, which asks Recipe again and adds the boxes for that shape under a new root. Handle,
/// Shade and Box are the shared steps beneath it. Nothing is cached between calls except the fixed
/// colours, so each Build makes a fresh set of objects.
/// </summary>
public static class ToolModels
{
    static readonly Color Wood = new(0.55f, 0.37f, 0.2f);
    static readonly Color Stone = new(0.52f, 0.52f, 0.5f);
    static readonly Color Iron = new(0.83f, 0.83f, 0.86f);
    static readonly Color Water = new(0.2f, 0.42f, 0.85f);
    static readonly Color Orb = new(0.55f, 0.3f, 0.78f);

    enum Shape { None, Axe, Spade, Sword, Pickaxe, Hoe, Sheers, Bucket, Orb }

    /// <summary>
    /// A kind without an arm here falls to Shape.None, so a new tool stays without a model until it
    /// is listed. The water flag is read only by the bucket shape, and the colour paired with None
    /// is never drawn.
    /// </summary>
    static (Shape shape, Color head, bool water) Recipe(ItemType type) => type switch
    {
        ItemType.StoneAxe => (Shape.Axe, Stone, false),
        ItemType.IronAxe => (Shape.Axe, Iron, false),
        ItemType.StoneSpade => (Shape.Spade, Stone, false),
        ItemType.IronSpade => (Shape.Spade, Iron, false),
        ItemType.StoneSword => (Shape.Sword, Stone, false),
        ItemType.IronSword => (Shape.Sword, Iron, false),
        ItemType.StonePickaxe => (Shape.Pickaxe, Stone, false),
        ItemType.IronPickaxe => (Shape.Pickaxe, Iron, false),
        ItemType.StoneHoe => (Shape.Hoe, Stone, false),
        ItemType.IronHoe => (Shape.Hoe, Iron, false),
        ItemType.Sheers => (Shape.Sheers, Iron, false),
        ItemType.Bucket => (Shape.Bucket, Iron, false),
        ItemType.BucketOfWater => (Shape.Bucket, Iron, true),
        ItemType.Snareorb => (Shape.Orb, Orb, false),
        _ => (Shape.None, Stone, false),
    };

    /// <summary>One template per item kind (indexed by <see cref="ItemType"/>); null where the kind has no model.</summary>
    public static Template?[] Templates()
    {
        // ItemType.Last serves as the length, so valid indexes stop one short of it; check the
        // range before indexing with it.
        var templates = new Template?[(int)ItemType.Last];
        for (int i = 0; i < templates.Length; i++)
        {
            // Declared inside the loop so that each delegate captures its own kind; capturing i
            // instead would leave them all with its final value.
            var type = (ItemType)i;
            if (Recipe(type).shape != Shape.None) templates[i] = parent => Build(type, parent);
        }
        return templates;
    }

    /// <summary>The model of an item kind: an object whose children are its boxes, the handle's grip at the origin.</summary>
    public static SceneObject Build(ItemType type, Transform? parent)
    {
        // A kind without a shape matches no case below and comes back as a bare root with no
        // boxes.
        var (shape, head, water) = Recipe(type);
        var root = new SceneObject("Tool " + type, parent);
        switch (shape)
        {
            case Shape.Axe:
                Handle(root);
                Box(root, "Head", head, new Vector3(0.07f, 0.5f, 0), new Vector3(0.16f, 0.16f, 0.05f));
                Box(root, "Edge", Shade(head, 1.15f), new Vector3(0.16f, 0.5f, 0), new Vector3(0.03f, 0.2f, 0.05f));
                break;
            case Shape.Spade:
                Handle(root);
                Box(root, "Blade", head, new Vector3(0, 0.6f, 0), new Vector3(0.16f, 0.2f, 0.03f));
                break;
            case Shape.Sword:
                Box(root, "Grip", Wood, new Vector3(0, 0.08f, 0), new Vector3(0.05f, 0.18f, 0.05f));
                Box(root, "Guard", Shade(head, 0.8f), new Vector3(0, 0.19f, 0), new Vector3(0.22f, 0.04f, 0.06f));
                // The parts meet end to end: the guard covers 0.17 to 0.21 in height, and the
                // blade, 0.49 plus or minus 0.28, runs from 0.21 to 0.77. Moving or resizing one
                // means adjusting its neighbours.
                Box(root, "Blade", head, new Vector3(0, 0.49f, 0), new Vector3(0.07f, 0.56f, 0.02f));
                break;
            case Shape.Pickaxe:
                Handle(root);
                Box(root, "Head", head, new Vector3(0, 0.55f, 0), new Vector3(0.46f, 0.07f, 0.06f));
                // The tips sit at half the head's 0.46 width, so each straddles one end of it.
                Box(root, "Tip Left", Shade(head, 0.85f), new Vector3(-0.23f, 0.52f, 0), new Vector3(0.06f, 0.08f, 0.05f));
                Box(root, "Tip Right", Shade(head, 0.85f), new Vector3(0.23f, 0.52f, 0), new Vector3(0.06f, 0.08f, 0.05f));
                break;
            case Shape.Hoe:
                Handle(root);
                Box(root, "Blade", head, new Vector3(0.08f, 0.56f, 0), new Vector3(0.2f, 0.05f, 0.05f));
                break;
            case Shape.Sheers:
                Box(root, "Blade Left", head, new Vector3(-0.02f, 0.2f, 0), new Vector3(0.04f, 0.3f, 0.02f), new Vector3(0, 0, 12));
                // Leans opposite to the left blade and sits 0.01 further along z, which keeps the
                // faces of the crossing blades from coinciding.
                Box(root, "Blade Right", Shade(head, 0.85f), new Vector3(0.02f, 0.2f, 0.01f), new Vector3(0.04f, 0.3f, 0.02f), new Vector3(0, 0, -12));
                Box(root, "Grip", new Color(0.7f, 0.2f, 0.2f), new Vector3(0, 0.02f, 0), new Vector3(0.14f, 0.06f, 0.04f));
                break;
            case Shape.Bucket:
                Box(root, "Body", head, new Vector3(0, 0.14f, 0), new Vector3(0.26f, 0.26f, 0.26f));
                Box(root, "Rim", Shade(head, 0.7f), new Vector3(0, 0.28f, 0), new Vector3(0.29f, 0.03f, 0.29f));
                // The water's top, 0.305, stands just above the rim's 0.295 and so stays visible,
                // while its smaller width leaves the rim showing around it.
                if (water) Box(root, "Water", Water, new Vector3(0, 0.29f, 0), new Vector3(0.25f, 0.03f, 0.25f));
                break;
            case Shape.Orb:
                Box(root, "Orb", head, new Vector3(0, 0.14f, 0), new Vector3(0.22f, 0.22f, 0.22f), new Vector3(35, 45, 0));
                // Shares the orb's centre and rotation, so it pokes out 0.02 at both ends of one
                // axis and stays hidden inside on the other two.
                Box(root, "Glow", Shade(head, 1.4f), new Vector3(0, 0.14f, 0), new Vector3(0.12f, 0.26f, 0.12f), new Vector3(35, 45, 0));
                break;
        }
        return root;
    }

    static void Handle(SceneObject root) => Box(root, "Handle", Wood, new Vector3(0, 0.3f, 0), new Vector3(0.05f, 0.62f, 0.05f));

    /// <summary>
    /// Only the upper end is capped: the orb's blue, 0.78 times 1.4, would be 1.092 and becomes 1.
    /// Alpha is kept.
    /// </summary>
    static Color Shade(Color c, float f) => new(Math.Min(1, c.r * f), Math.Min(1, c.g * f), Math.Min(1, c.b * f), c.a);

    static void Box(SceneObject root, string name, Color colour, Vector3 at, Vector3 size, Vector3? euler = null)
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.LocalPosition = at;
        // Size goes on the box itself, not the root, so it stretches no sibling.
        o.Transform.LocalScale = size;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        o.AddComponent<BoxRenderer>().Color = colour;
    }
}
