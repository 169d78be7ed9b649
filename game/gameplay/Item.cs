// A pick-up lying in the world: what it carries and its look, when it flies to the player (a block after its
// delay wherever the player is, anything once the player comes near) and the hand-over into the inventory
// by the add rule when the flight ends. The hand-over happens once, however often the flight starts.
using System.Collections;
using System.Numerics;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class Item : Behaviour
{
    /// <summary>The transform pick-ups fly to; the player's, once there is one.</summary>
    public static Func<Transform?> PlayerTransform = () => CameraEventsSender.Instance?.interactor?.Transform;

    public ItemType type;
    public BlockType subType;
    public int count;
    public float pickUpDelay = 2;
    public float pickUpDistanceSquared = 2.25f;
    /// <summary>Seconds the flight to the player takes.</summary>
    public float flightTime = 0.35f;
    /// <summary>Where on the player the flight ends, in the player's frame.</summary>
    public Vector3 flightTarget = new(0, 0.5f, 0);
    public BlockRenderer? blockRenderer;
    public Collider? collider;
    public ConstantForce? force;
    public Rigidbody? body;

    /// <summary>True from the start of the first flight.</summary>
    public bool flying;
    /// <summary>True once the pick-up was handed to the inventory.</summary>
    public bool registered;
    float flightElapsed;
    Vector3 flightStart;

    public void Initialise(ItemType setType, BlockType blockType, int setCount)
    {
        type = setType;
        subType = blockType;
        count = setCount;
        if (type == ItemType.Block) Initialise(blockType, setCount);
        if (blockRenderer != null)
        {
            blockRenderer.itemType = type;
            blockRenderer.blockType = blockType;
            blockRenderer.Create();
        }
    }

    public void Initialise(BlockType blockType, int setCount)
    {
        type = ItemType.Block;
        subType = blockType;
        count = setCount;
        SceneObject.SetActive(true);
        if (pickUpDelay > 0) StartRoutine(PickUpAfterDelay());
    }

    public void Initialise(ItemType setType, int setCount)
    {
        type = setType;
        count = setCount;
    }

    IEnumerator PickUpAfterDelay()
    {
        yield return Wait.Seconds(pickUpDelay);
        PickUpNow();
    }

    protected override void OnFrame()
    {
        if (flying) { Fly(); return; }
        if (collider == null) { Enabled = false; return; }
        var player = PlayerTransform();
        if (player != null && Vector3.DistanceSquared(Transform.Position, player.Position) < pickUpDistanceSquared) PickUpNow();
    }

    /// <summary>Starts the flight to the player: off the ground, riding with the player. A second start begins the flight again from where the pick-up is.</summary>
    public void PickUpNow()
    {
        var player = PlayerTransform();
        // With no player to fly to, the pick-up keeps lying where it is.
        if (registered || player == null) return;
        if (collider != null) collider.Enabled = false;
        Transform.SetParent(player, true);
        if (force != null) force.Enabled = false;
        if (body != null) { body.IsKinematic = true; body.Velocity = Vector3.Zero; }
        flying = true;
        flightElapsed = 0;
        flightStart = Transform.LocalPosition;
        // Without a collider the per-frame step is off; the flight still needs it.
        Enabled = true;
    }

    void Fly()
    {
        flightElapsed += Time.Delta;
        float t = flightTime > 0 ? Math.Clamp(flightElapsed / flightTime, 0, 1) : 1;
        Transform.LocalPosition = Vector3.Lerp(flightStart, flightTarget, t);
        if (t >= 1) RegisterPickedUp();
    }

    /// <summary>The flight ended: the whole count goes into the inventory and the pick-up is gone.</summary>
    public void RegisterPickedUp()
    {
        if (registered) return;
        registered = true;
        var items = ItemDatabase.Instance;
        var name = type == ItemType.Block ? subType.ToString() : type.ToString();
        if (items == null) Log.Warning("No inventory: a pick-up of " + count + " " + name + " was lost");
        else
        {
            items.PickUpItem(type, subType, count);
            Log.Info("Picked up " + count + " " + name);
        }
        SceneObject.Destroy(SceneObject);
    }
}
