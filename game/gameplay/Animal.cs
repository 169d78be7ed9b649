// One creature: it starts when its herd is switched on, then stands idle and walks towards random points near
// its herd for random times, hops when a solid block stands in front of it, flees when hit, chases the player
// when aggressive and near, shows its health bar when hurt, dies at no health and vanishes 80 seconds after start.
// It never stands where the world has no colliders yet: its body is held still while its chunk or the chunk under
// its feet is unbuilt, a step into such a chunk is not taken, and a body found inside a solid cell is lifted out.
using System.Collections;
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public class Animal : Behaviour, IContactHandler
{
    public enum State { Idle = 0, Moving = 1, UnderAttack = 2, Aggressive = 3 }

    /// <summary>Seconds from start until the creature's object is destroyed.</summary>
    public const float LifeTime = 80f;
    /// <summary>Contacts with colliders on this layer (the world's slabs) let the creature hop.</summary>
    public const int GroundLayer = Layers.World;
    /// <summary>The layer pair that never collides once a creature has started.</summary>
    public const int IgnoredLayerA = Layers.Creatures, IgnoredLayerB = Layers.Items;

    public Transform transform = null!;
    public AnimalTypes kind;
    public State state;
    public float movingSpeed = 1, runningSpeed = 2;
    public float minIdleTime = 1, maxIdleTime = 3, minWalkTime = 1, maxWalkTime = 3;
    public float minWanderDistance = 1, maxWanderDistance = 4;
    /// <summary>Compared with the squared distance to the player.</summary>
    public float aggroRange;
    public Herd? herd;
    public Vector3 targetDirection;
    public bool aggressive;
    public bool inFrontOfWall;
    public BlockType blockTypeInFront;
    /// <summary>Upward speed of a hop.</summary>
    public float jumpStrength = 4;
    public Vector3 jump;
    /// <summary>The creature's body; a hop gives it its upward speed.</summary>
    public Rigidbody? body;
    public bool canjump = true;
    public Direction facing = Direction.Front;
    public Index currentPosition;
    public Chunk? currentChunk;
    public int Level;
    public float health = 5, maxHealth = 5;
    /// <summary>The health-bar object, switched on when the creature is hurt.</summary>
    public SceneObject? UI_Animal;
    /// <summary>The bar's filled part, scaled to the health left.</summary>
    public Transform? healthFill;
    public float barWidth = 0.8f;

    float startedAt, dieAt;
    // Where a creature without a herd wanders around: where it stood at start.
    Vector3 home;
    // The walk routine waits on this one condition, so its steps allocate nothing.
    float waitUntil;
    WaitUntil? waitDone;
    bool dead;
    // Set while the body is held still for want of colliders around it.
    bool held;
    // Half the body's height below its centre.
    float feet = 0.5f;

    /// <summary>True once the creature has died of its wounds.</summary>
    public bool Dead => dead;

    protected override void OnStart()
    {
        transform = Transform;
        body ??= GetComponent<Rigidbody>();
        var box = GetComponent<BoxCollider>();
        if (box != null) feet = MathF.Abs(box.Size.Y * transform.LossyScale.Y) / 2 - box.Center.Y;
        Initialise();
        Physics.IgnoreLayerCollision(IgnoredLayerA, IgnoredLayerB);
        jump = new Vector3(0, jumpStrength, 0);
        CalculateLevel();
        startedAt = Time.Now;
        dieAt = startedAt + LifeTime;
    }

    public void Initialise()
    {
        state = State.Idle;
        var c = EngineRandom.InsideUnitCircle;
        targetDirection = new Vector3(c.X, 0, c.Y);
        transform.Position += targetDirection * EngineRandom.Range(minWanderDistance, maxWanderDistance);
        home = transform.Position;
        waitDone ??= new WaitUntil(() => Time.Now >= waitUntil);
        StartRoutine(Walking());
        if (herd != null && Alive(herd)) transform.Position = PlaceInHerd(herd.Transform.Position, new Vector3(c.X, 0, c.Y));
    }

    /// <summary>Members start spread within a cell of their herd, standing on the floor of the herd's cell: all on
    /// one point, their bodies would push each other apart, some down through the ground.</summary>
    Vector3 PlaceInHerd(Vector3 herdPosition, Vector3 spread)
    {
        var box = GetComponent<BoxCollider>();
        float half = box != null ? MathF.Abs(box.Size.Y * transform.LossyScale.Y) / 2 - box.Center.Y : 0.5f;
        return herdPosition + spread * HerdSpread + new Vector3(0, half - 0.5f + 0.02f, 0);
    }

    /// <summary>A creature that falls below this height has left the world.</summary>
    public const float FallLimit = -16f;

    /// <summary>How far from their herd's point its members start.</summary>
    public const float HerdSpread = 1f;

    public void CalculateLevel()
    {
        var p = transform.Position;
        Level = (int)(MathF.Max(p.X, p.Z) / 100f);
        Log.Info(Name + " level " + Level);
    }

    // Idle for a while, then walk towards a point near the herd for a while, for the creature's whole life.
    IEnumerator Walking()
    {
        while (true)
        {
            waitUntil = Time.Now + EngineRandom.Range(minIdleTime, maxIdleTime);
            yield return waitDone;
            var c = EngineRandom.InsideUnitCircle;
            var p = new Vector3(c.X, 0, c.Y) * EngineRandom.Range(minWanderDistance, maxWanderDistance);
            p += herd != null && Alive(herd) ? herd.Transform.Position : home;
            var to = p - transform.Position;
            targetDirection = to.LengthSquared() > 1e-12f ? Vector3.Normalize(to) : Vector3.Zero;
            state = State.Moving;
            facing = Heading(targetDirection);
            waitUntil = Time.Now + EngineRandom.Range(minWalkTime, maxWalkTime);
            yield return waitDone;
            state = State.Idle;
        }
    }

    /// <summary>The cell face a walk along <paramref name="direction"/> runs into: its larger horizontal component.</summary>
    public static Direction Heading(Vector3 direction)
    {
        if (MathF.Abs(direction.X) >= MathF.Abs(direction.Z))
            return direction.X > 0 ? Direction.Right : direction.X < 0 ? Direction.Left : Direction.Front;
        return direction.Z > 0 ? Direction.Front : Direction.Back;
    }

    protected override void OnFrame()
    {
        if (health <= 0) { Die(); return; }
        // Gone below the world's lowest cells, it can never come back: it vanishes as it does at the end of its life.
        if (Time.Now >= dieAt || transform.Position.Y < FallLimit) { SceneObject.Destroy(SceneObject); return; }
        if (UI_Animal != null && !UI_Animal.ActiveSelf && health < maxHealth) ShowUI();
        var position = transform.Position;
        var manager = ChunkManager.Instance;
        Hold(!GroundBuilt(manager, position));
        if (held) return;
        currentChunk = manager?.GetChunkAtPosition(position);
        if (currentChunk != null && LiftOutOfGround(currentChunk, ref position)) transform.Position = position;
        var player = PlayerTarget.Current;
        var playerPosition = player?.Position ?? default;
        if (aggressive && player != null && Vector3.DistanceSquared(playerPosition, position) < aggroRange) state = State.Aggressive;
        float dt = Time.Delta;
        switch (state)
        {
            case State.Moving:
                // A step into a chunk without colliders is not taken: the creature stops there as at a wall.
                var next = position + targetDirection * (movingSpeed * dt);
                if (GroundBuilt(manager, next)) position = next;
                Turn(dt);
                if (currentChunk != null)
                {
                    // The chunk's cell of a position is already in the chunk's own frame.
                    currentPosition = currentChunk.PositionToBlockIndex(position);
                    var probe = currentPosition.GetAdjacentIndex(facing);
                    blockTypeInFront = currentChunk.GetBlockType(probe);
                    if (blockTypeInFront == BlockType.Air || currentChunk.GetBlock(probe).isDecoration) inFrontOfWall = false;
                    else
                    {
                        inFrontOfWall = true;
                        if (canjump) Hop(ref position, dt);
                    }
                }
                transform.Position = position;
                break;
            case State.UnderAttack:
                if (player != null) StepTo(manager, position + Flat(position - playerPosition) * (runningSpeed * dt));
                break;
            case State.Aggressive:
                if (player != null) StepTo(manager, MoveTowards(position, new Vector3(playerPosition.X, position.Y, playerPosition.Z), runningSpeed * dt));
                break;
        }
    }

    void StepTo(ChunkManager? manager, Vector3 next)
    {
        if (GroundBuilt(manager, next)) transform.Position = next;
    }

    /// <summary>Whether the slab colliders a body at <paramref name="position"/> meets are built: those of the chunk
    /// it is in and of the chunk under its feet. Rows outside the world's chunk rows never get any, and count as built.</summary>
    public bool GroundBuilt(ChunkManager? manager, Vector3 position)
    {
        if (manager == null) return true;
        return Built(manager, position) && Built(manager, new Vector3(position.X, position.Y - feet - 0.5f, position.Z));
    }

    static bool Built(ChunkManager manager, Vector3 position)
    {
        int row = RegionLayout.FloorDiv(new Index(position).Y, manager.chunkHeight);
        if (row < manager.minSpawnHeight || row >= manager.maxSpawnHeight) return true;
        return manager.GetChunkAtPosition(position) is { collidersBuilt: true, removed: false };
    }

    // A held body neither falls nor moves; let go, it starts from rest.
    void Hold(bool hold)
    {
        if (hold == held) return;
        held = hold;
        if (body == null) return;
        body.IsKinematic = hold;
        body.Velocity = Vector3.Zero;
    }

    /// <summary>A body whose centre is inside a solid cell meets no slab face that could hold it up (they all face
    /// away from it), so it is lifted to stand on the first cell above that is not solid.</summary>
    bool LiftOutOfGround(Chunk chunk, ref Vector3 position)
    {
        var cell = chunk.PositionToBlockIndex(position);
        if (!Solid(chunk, cell)) return false;
        int rise = 1;
        while (rise < MaxLift && Solid(chunk, new Index(cell.X, cell.Y + rise, cell.Z))) rise++;
        if (rise >= MaxLift) return false;
        float floor = chunk.indexY + cell.Y + rise - 0.5f;
        position.Y = floor + feet + 0.02f;
        if (body != null) body.Velocity = new Vector3(body.Velocity.X, MathF.Max(body.Velocity.Y, 0), body.Velocity.Z);
        return true;
    }

    /// <summary>How many cells a creature inside the ground is lifted at most.</summary>
    const int MaxLift = 32;

    static bool Solid(Chunk chunk, Index cell)
    {
        var block = chunk.GetBlock(cell);
        return block.colliderType == ColliderType.Cube && !block.colliderIsTrigger && !block.isDecoration;
    }

    // A hop is an upward speed: on a body, added to its velocity so gravity does not cancel it at once and it
    // carries the creature over the block; without a body the position rises at that speed.
    void Hop(ref Vector3 position, float dt)
    {
        if (body != null && body.IsActiveAndEnabled && !body.IsKinematic)
        {
            if (body.Velocity.Y < jump.Y) body.Velocity = new Vector3(body.Velocity.X, jump.Y, body.Velocity.Z);
        }
        else position += jump * dt;
    }

    // The facing turns towards the walk by at most dt radians, about the vertical only.
    void Turn(float dt)
    {
        var forward = transform.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z);
        if (targetDirection.X == 0 && targetDirection.Z == 0) return;
        float wanted = MathF.Atan2(targetDirection.X, targetDirection.Z);
        float delta = MathF.IEEERemainder(wanted - yaw, MathF.Tau);
        yaw += Math.Clamp(delta, -dt, dt);
        transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float length = d.Length();
        return length <= step || length < 1e-6f ? to : from + d / length * step;
    }

    // ---- Contacts with the world's slabs: touching a side lets the creature hop. ----

    public void OnContactBegin(Collision collision) => Touch(collision);
    public void OnContactStay(Collision collision) => Touch(collision);

    public void OnContactEnd(Collision collision)
    {
        if (collision.SceneObject.Layer == GroundLayer) canjump = false;
    }

    void Touch(Collision collision)
    {
        if (collision.SceneObject.Layer != GroundLayer) return;
        // Any side contact counts: a walk into a wall also touches the ground, whose contact may come first.
        for (int i = 0; i < collision.ContactCount; i++)
            if (collision.GetContact(i).Normal.Y < 0.05f) { canjump = true; return; }
    }

    // ---- Damage. ----

    /// <summary>The player's hit: health lowered, the creature flees and shows its bar; at no health it dies.</summary>
    public void TakeDamage(float dmg)
    {
        if (dead || !(dmg > 0)) return;
        health -= dmg;
        state = State.UnderAttack;
        ShowUI();
        if (health <= 0) Die();
    }

    public void ShowUI()
    {
        if (UI_Animal == null) return;
        UI_Animal.SetActive(true);
        UpdateBar();
    }

    void UpdateBar()
    {
        if (healthFill == null) return;
        float share = Math.Clamp(health / maxHealth, 0f, 1f);
        healthFill.LocalScale = new Vector3(barWidth * share, healthFill.LocalScale.Y, healthFill.LocalScale.Z);
        healthFill.LocalPosition = new Vector3(-barWidth * (1 - share) * 0.5f, 0, -0.001f);
    }

    /// <summary>Removes this creature from its herd's members, so the herd's record no longer counts it.</summary>
    public void RegisterAnimalKilled()
    {
        if (herd == null) return;
        herd.members.Remove(this);
        if (herd.chunk != null) herd.chunk.needsSaved = true;
    }

    void Die()
    {
        if (dead) return;
        dead = true;
        health = 0;
        RegisterAnimalKilled();
        SceneObject.Destroy(SceneObject);
    }
}
