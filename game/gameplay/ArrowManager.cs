// Fires arrows from a ring of reusable arrow objects: each shot takes the next slot (back to the first after
// the last), makes its arrow when the slot has none or its arrow is gone, and launches it from the manager's
// transform, moved to the shooter first.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Gameplay;

public sealed class ArrowManager : Behaviour
{
    public const float DefaultFriendlyFire = 0.05f;
    public static ArrowManager? Instance;

    public Transform transform = null!;
    public Template arrowTemplate = ArrowTemplate;
    public int maxActiveArrows = 100;
    /// <summary>Seconds after launch before an arrow's collider is switched on.</summary>
    public float FriendlyFire = DefaultFriendlyFire;
    public List<Arrow> arrows = new();
    public int nextArrow;

    protected override void OnStart()
    {
        Instance = this;
        transform = Transform;
        if (arrows.Count == 0) arrows.Capacity = Math.Max(maxActiveArrows, 0);
    }

    /// <summary>Shoots one arrow from the shooter's position, turned as the shot.</summary>
    public void ShootArrow(Vector3 position, Quaternion rotation, float ShotPower)
    {
        if (transform == null) transform = Transform;
        transform.Position = position;
        transform.Rotation = rotation;
        SpawnArrow(ShotPower);
    }

    void SpawnArrow(float power)
    {
        if (nextArrow >= maxActiveArrows) nextArrow = 0;
        Arrow? arrow = nextArrow < arrows.Count ? arrows[nextArrow] : null;
        if (arrow == null || !Alive(arrow) || arrow.SceneObject.IsDestroyPending)
        {
            var made = Templates.Instantiate(arrowTemplate, transform);
            arrow = made.GetComponent<Arrow>();
            if (arrow == null)
            {
                Log.Error("The arrow template has no Arrow component");
                SceneObject.Destroy(made);
                return;
            }
            if (nextArrow < arrows.Count) arrows[nextArrow] = arrow;
            else arrows.Add(arrow);
        }
        else arrow.Transform.SetParent(transform, true);
        arrow.SetArrow(transform, power);
        nextArrow++;
    }

    static readonly Color Shaft = new(0.55f, 0.4f, 0.25f), Head = new(0.7f, 0.72f, 0.75f);

    /// <summary>The game's arrow: a thin box body with its model (shaft and head) along +z.</summary>
    public static SceneObject ArrowTemplate(Transform? parent)
    {
        var o = new SceneObject("Arrow", parent);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.1f, 0.1f, 0.6f);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 0.1f;
        body.FreezeRotation = true;
        var arrow = o.AddComponent<Arrow>();
        arrow.rigidBody = body;
        arrow.collider = box;
        var shaft = new SceneObject("Shaft", o.Transform);
        shaft.Transform.LocalScale = new Vector3(0.05f, 0.05f, 0.6f);
        shaft.AddComponent<BoxRenderer>().Color = Shaft;
        var head = new SceneObject("Head", o.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0, 0.32f);
        head.Transform.LocalScale = new Vector3(0.09f, 0.09f, 0.1f);
        head.AddComponent<BoxRenderer>().Color = Head;
        return o;
    }
}
