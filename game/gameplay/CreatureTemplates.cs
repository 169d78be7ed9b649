// The creature templates: per kind, code that makes one switched-off creature object on the creature layer with
// its model, box collider, body (upright, under gravity), `Animal` settings from the table and its health bar.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public static class CreatureTemplates
{
    /// <summary>One template per AnimalTypes value, from the art's table; None makes a Mobling.</summary>
    public static Template[] All(CreatureArt art)
    {
        var templates = new Template[(int)AnimalTypes.Last];
        for (int k = 0; k < templates.Length; k++)
        {
            var type = (AnimalTypes)k;
            templates[k] = parent => Make(art, type, parent);
        }
        return templates;
    }

    /// <summary>A creature of the kind, made switched off so nothing of it runs before its herd wakes it.</summary>
    public static SceneObject Make(CreatureArt art, AnimalTypes type, Transform? parent, bool drawn = true)
    {
        var kind = art.table[type];
        var o = new SceneObject(type.ToString(), parent) { Layer = Layers.Creatures };
        o.SetActive(false);
        if (drawn)
        {
            o.AddComponent<MeshFilter>().Mesh = art.MeshOf(type);
            o.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { art.Material };
        }
        o.AddComponent<BoxCollider>().Size = kind.ColliderSize;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = kind.mass;
        body.FreezeRotation = true;
        body.Friction = 0;
        var animal = type == AnimalTypes.None ? o.AddComponent<Mobling>() : o.AddComponent<Animal>();
        animal.kind = type;
        animal.body = body;
        animal.movingSpeed = kind.movingSpeed;
        animal.runningSpeed = kind.runningSpeed;
        animal.minIdleTime = kind.minIdleTime;
        animal.maxIdleTime = kind.maxIdleTime;
        animal.minWalkTime = kind.minWalkTime;
        animal.maxWalkTime = kind.maxWalkTime;
        animal.minWanderDistance = kind.minWanderDistance;
        animal.maxWanderDistance = kind.maxWanderDistance;
        animal.aggressive = kind.aggressive;
        animal.aggroRange = kind.aggroRange;
        animal.jumpStrength = kind.jumpStrength;
        animal.health = animal.maxHealth = kind.health;
        AddBar(animal, kind.healthBar);
        return o;
    }

    static readonly Color BarBack = new(0.1f, 0.1f, 0.1f), BarFill = new(0.85f, 0.15f, 0.12f);

    // The bar floats above the body, off until the creature is hurt; its fill shrinks towards the left.
    static void AddBar(Animal animal, CreatureBar bar)
    {
        var o = new SceneObject("Health Bar", animal.Transform) { Layer = Layers.UI };
        o.Transform.LocalPosition = new Vector3(0, bar.height, 0);
        o.AddComponent<UI_BarAnimal>();
        var back = new SceneObject("Back", o.Transform);
        back.Transform.LocalScale = new Vector3(bar.width + 0.04f, 0.12f, 0.01f);
        back.AddComponent<BoxRenderer>().Color = BarBack;
        var fill = new SceneObject("Fill", o.Transform);
        fill.Transform.LocalScale = new Vector3(bar.width, 0.08f, 0.02f);
        fill.AddComponent<BoxRenderer>().Color = BarFill;
        o.SetActive(false);
        animal.UI_Animal = o;
        animal.healthFill = fill.Transform;
        animal.barWidth = bar.width;
    }
}
