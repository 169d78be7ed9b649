// The player: its vitals (health, armour, hunger, oxygen), its one-time placement on dry land once the
// starting area is built and the hand-over of control after a short delay, hunger for walking, swimming and
// jumping, regeneration, starving, drowning and falling damage, flying, the ladder test, the facing of placed
// blocks, and its keys in the save store, written on quit.
using System.Collections;
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Screens;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class Player : Behaviour, IWorldPlayer, IControllerColliderHitHandler, IBuffTarget
{
    public static Player? Instance { get; private set; }

    public float spawningDelay = 1.5f;
    public float strengthMultiplier = 1f;
    public float statIntroTime = 1f;
    public int maxHealth = 20, maxArmour = 20, maxHunger = 20;
    public float health, armour, hunger;
    public bool enableDrowning = true;
    public float baseUnderwaterBreathTime = 30f;
    public float healthLostByDrowning = 0.5f;
    public float underWaterBreathingMultiplier = 1f;
    public float minimumHungerToRegenerateHealth = 18f;
    public float maximumHungerToLoseHealth;
    public float healthRegeneratingSpeed = 0.5f;
    public float healthDroppingSpeed = 0.25f;
    /// <summary>Downward speeds (negative) at which falling damage begins and reaches its full value.</summary>
    public float minFallingDamageSpeed = -11f, maxFallingDamageSpeed = -20f;
    /// <summary>Health changes (negative) at those two speeds.</summary>
    public float damageAtMinSpeed = -1f, damageAtMaxSpeed = -16f;
    public MouseLook[] mouseInput = Array.Empty<MouseLook>();
    /// <summary>The block look, on and off with the mouse look.</summary>
    public CameraEventsSender? blockLook;
    public bool enableFlying;
    public Key flyingKey = Key.R;
    public FlyingControls? flyingControls;
    /// <summary>On-screen fly-up and fly-down controls of touch devices; none on the desktop.</summary>
    public SceneObject? FlyUp, FlyDown;
    public CharacterMotor? motor;
    public bool inStartingPosition;

    Transform? mainCamera;
    Vector3 lastCameraDirection;
    float timePlayerEnteredWater;
    Vector3 lastCheckedPosition;
    bool isRegeneratingHealth, isStarving;
    /// <summary>The post-meal grace: seconds without hunger after the last meal (real time).</summary>
    public readonly Eating eating = new();
    float currentStatIntroTime;
    bool lookingForGround;
    bool startRan;
    int lastFallDamageMove = -1;

    static readonly Vector3[] compass = { new(-1, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0, -1) };
    static readonly Direction[] compassDirections = { Direction.Right, Direction.Left, Direction.Front, Direction.Back };

    public bool IsRegeneratingHealth => isRegeneratingHealth;
    public bool IsStarving => isStarving;
    public bool Entered => startRan && Enabled;
    bool IWorldPlayer.inStartingPosition => inStartingPosition;

    protected override void OnStart()
    {
        Instance = this;
        motor ??= GetComponent<CharacterMotor>();
        eating.updateHunger = UpdateHunger;
        var store = Saving.Instance;
        var settings = WorldSettings.Current;
        var position = Transform.Position;
        if (store != null && store.HasKey("playerPosition") && GameData.Instance is { } game)
        {
            position = game.playerStartingPosition;
            var facing = new Vector3(game.playerStartingDirection.X, 0, game.playerStartingDirection.Z);
            if (facing.LengthSquared() > 1e-8f) Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(facing.X, facing.Z));
            if (position.Y < 0)
            {
                position.Y = settings.totalWorldHeight + 1;
                lookingForGround = true;
            }
        }
        else
        {
            position.Y = settings.seaLevel + settings.maxTerrainHeight + 1;
            lookingForGround = true;
        }
        Place(position);

        UpdateHealth(store != null && store.HasKey("playerHealth") ? store.GetFloat("playerHealth") : maxHealth);
        UpdateArmour(store != null && store.HasKey("playerArmour") ? store.GetFloat("playerArmour") : maxArmour);
        UpdateHunger(store != null && store.HasKey("playerHunger") ? store.GetFloat("playerHunger") : maxHunger);

        mainCamera = Camera.Main?.Transform;
        startRan = true;
        Enabled = false;
        DisableEnableCamera(false);
        flyingControls ??= GetComponent<FlyingControls>();
        lastCheckedPosition = Transform.Position;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    // ---- Spawning. ----

    public void MoveToReadyPosition(Chunk? playerSpawnChunk, Index playerSpawnPoint)
    {
        if (inStartingPosition)
        {
            Log.Error("Attempting to spawn player more than once!", this);
            return;
        }
        inStartingPosition = true;
        var manager = ChunkManager.Instance;
        var game = GameData.Instance;
        var chunk = playerSpawnChunk;
        if (chunk == null && game != null) chunk = manager?.GetChunk(game.playerStartingRegion, game.playerStartingChunk);
        if (chunk == null)
        {
            Log.Error("Failed to find starting chunk! Moving player to world start", this);
            Place(new Vector3(0, WorldSettings.Current.totalWorldHeight, 0));
            chunk = manager?.GetChunk(default, new Index(0, WorldSettings.Current.groundLevelChunkY, 0));
            if (chunk == null || chunk.meshNeedsBuilt || chunk.meshNeedsCalculated || chunk.terrainNeedsGenerated) return;
        }
        if (!lookingForGround) return;
        lookingForGround = false;
        var spawn = playerSpawnPoint;
        if (playerSpawnChunk == null)
        {
            int half = ChunkManager.HalfChunkWidth;
            spawn = new Index(half, WorldSettings.Current.seaLevel - chunk.indexY, half);
            chunk.SetBlock(spawn, BlockType.Grass, true, true, true);
        }
        Teleport(new Vector3(spawn.X + chunk.indexX, spawn.Y + chunk.indexY + 0.5f, spawn.Z + chunk.indexZ));
    }

    public void CheckAndSpawnIntoWorld()
    {
        if (Enabled || !inStartingPosition || ChunkManager.Instance is not { } manager || !manager.CanSpawnIntoWorld()) return;
        manager.StartExpandingWorld();
        Enabled = true;
        StartRoutine(DelayedSpawn());
    }

    IEnumerator DelayedSpawn()
    {
        yield return Wait.Seconds(spawningDelay);
        var store = Saving.Instance;
        if (store != null && store.HasKey("playerFlying") && store.GetInt("playerFlying") == 1) ToggleFlying();
        // A world left while flying and opened without flying allowed walks instead of standing frozen.
        if (!Flying && motor != null) motor.Enabled = true;
        UIManager.Instance?.loadingWorldOverlay?.TriggerFadeOut();
        DisableEnableCamera(true);
        Log.Info("Player spawned at " + Transform.Position);
    }

    /// <summary>Puts the player at a position at once: the controller is set there, without a move. A teleport is
    /// no walk: the movement hunger counts from the new place.</summary>
    public void Teleport(Vector3 position)
    {
        Place(position);
        lastCheckedPosition = position;
    }

    void Place(Vector3 position)
    {
        if (motor?.controller is { } controller) controller.Teleport(position);
        else Transform.Position = position;
    }

    public void DisableEnableCamera(bool enable)
    {
        foreach (var look in mouseInput)
            if (Alive(look)) look.Enabled = enable;
        if (blockLook != null && Alive(blockLook)) blockLook.Enabled = enable;
    }

    // ---- Per frame. ----

    protected override void OnFrame()
    {
        if (BlockEvents.clickingDisabled)
        {
            if (motor != null && motor.movement.velocity != Vector3.Zero) UIManager.Instance?.CloseGUI();
            return;
        }
        if (currentStatIntroTime > -1)
        {
            if (currentStatIntroTime < statIntroTime) currentStatIntroTime += Time.Delta;
            else currentStatIntroTime = -1;
        }

        if (Input.GetKeyDown(Key.KeypadPlus) && motor != null) Log.Error("New Max Speed: " + ++motor.movement.maxForwardSpeed, this);
        if (Input.GetKeyDown(Key.KeypadMinus) && motor != null) Log.Error("New Max Speed: " + --motor.movement.maxForwardSpeed, this);

        if (Input.GetKeyDown(flyingKey))
        {
            MyAds.ShowAdvert();
            ToggleFlying();
        }

        if (Transform.Position.Y < 0) RescueBelowWorld();

        if (Input.GetAxis("Horizontal") != 0 || Input.GetAxis("Vertical") != 0)
        {
            float d = GetTravelledDistance();
            var food = FoodManager.Instance;
            if (food != null) UpdateHunger((Swimming ? food.swimmingDecrease : food.walkingDecrease) * d);
        }
        UpdateVitals(Time.Delta, Time.RealSinceStart);
        if (mainCamera != null) lastCameraDirection = mainCamera.Forward;
    }

    public bool Swimming => motor != null && motor.swimming.enabled;

    /// <summary>Regeneration or starving over the frame time, and the breath clock while swimming.</summary>
    public void UpdateVitals(float frameTime, float realNow)
    {
        if (isRegeneratingHealth) UpdateHealth(healthRegeneratingSpeed * frameTime);
        else if (isStarving) UpdateHealth(-healthDroppingSpeed * frameTime);
        if (Swimming && enableDrowning) UpdateOxygen(realNow - timePlayerEnteredWater, frameTime);
    }

    /// <summary>The squared length of the move since the last check, which becomes the current position.</summary>
    float GetTravelledDistance()
    {
        var p = Transform.Position;
        float d = (p - lastCheckedPosition).LengthSquared();
        lastCheckedPosition = p;
        return d;
    }

    void RescueBelowWorld()
    {
        var p = Transform.Position;
        var manager = ChunkManager.Instance;
        int w = manager?.chunkWidth ?? ChunkManager.DefaultChunkWidth;
        int lx = (int)p.X % w; if (lx < 0) lx += w;
        int lz = (int)p.Z % w; if (lz < 0) lz += w;
        var settings = WorldSettings.Current;
        var chunk = manager?.PositionToChunk(new Vector3(p.X, settings.groundLevelChunkY * (manager?.chunkHeight ?? 32), p.Z));
        // The column's ground is a world height already.
        float y = chunk != null ? chunk.GetGroundPosition(lx, lz) + 1.5f : settings.totalWorldHeight;
        Place(new Vector3(p.X, y, p.Z));
    }

    // ---- Vitals. ----

    public void UpdateHealth(float amount)
    {
        health += amount;
        if (health > maxHealth) health = maxHealth;
        else if (health <= 0) health = 0;
    }

    public void UpdateArmour(float change) => armour += change;

    public void UpdateHunger(float change) => UpdateHunger(change, Time.RealSinceStart);

    public void UpdateHunger(float change, float realNow)
    {
        if (change < 0 && !(realNow - eating.timeWithoutHungerIncreasing > eating.lastTimePlayerAte)) return;
        hunger = Math.Clamp(hunger + change, 0, maxHunger);
        isRegeneratingHealth = hunger >= minimumHungerToRegenerateHealth;
        isStarving = !isRegeneratingHealth && hunger <= maximumHungerToLoseHealth;
    }

    /// <summary>Seconds of breath left under water (negative once drowning).</summary>
    public float OxygenLeft { get; private set; }

    public void UpdateOxygen(float timeUnderwater) => UpdateOxygen(timeUnderwater, Time.Delta);

    public void UpdateOxygen(float timeUnderwater, float frameTime)
    {
        float breath = baseUnderwaterBreathTime * underWaterBreathingMultiplier;
        if (timeUnderwater > breath) UpdateHealth(-healthLostByDrowning * frameTime);
        OxygenLeft = breath - timeUnderwater;
    }

    /// <summary>The health change of a landing at this vertical speed; 0 above the damage speed.</summary>
    public float FallDamage(float verticalSpeed)
    {
        if (!(verticalSpeed < minFallingDamageSpeed)) return 0;
        float t = Math.Clamp((verticalSpeed - minFallingDamageSpeed) / (maxFallingDamageSpeed - minFallingDamageSpeed), 0f, 1f);
        return damageAtMinSpeed + (damageAtMaxSpeed - damageAtMinSpeed) * t;
    }

    // Damage comes with the ground: a landing that touches several colliders in one move (a slab seam, a wall
    // beside the floor) is one landing, and sliding down a wall is none.
    public void OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (motor == null || hit.MoveDirection.Y >= 0 || hit.Normal.Y <= 0 || motor.moveCount == lastFallDamageMove) return;
        float damage = FallDamage(motor.movement.velocity.Y);
        if (damage == 0) return;
        lastFallDamageMove = motor.moveCount;
        UpdateHealth(damage);
        Log.Info("Fell at " + motor.movement.velocity.Y.ToString("0.0") + " units a second: health " + health.ToString("0.0"));
    }

    // ---- Flying, climbing, facing. ----

    public void ToggleFlying()
    {
        if (enableFlying && flyingControls != null) flyingControls.Enabled = !flyingControls.Enabled;
        if (FlyUp != null) FlyUp.SetActive(!FlyUp.ActiveSelf);
        if (FlyDown != null) FlyDown.SetActive(!FlyDown.ActiveSelf);
    }

    public bool Flying => flyingControls != null && flyingControls.Enabled;

    public bool CanClimbHigher()
    {
        var chunk = ChunkManager.Instance?.GetPlayersChunk();
        if (chunk == null) return false;
        var cell = new Index(Transform.Position) - new Index(chunk.indexX, chunk.indexY, chunk.indexZ);
        foreach (var side in sides)
            if (chunk.GetBlock(cell.GetAdjacentIndex(side)).eventType == BlockEventType.Ladder) return true;
        return false;
    }

    static readonly Direction[] sides = { Direction.Left, Direction.Right, Direction.Front, Direction.Back };

    /// <summary>The facing of a placed block from the last view direction; negative when looking steeply up.</summary>
    public Direction GetDirectionFacing(bool invertFrontAndBack) => DirectionFacing(lastCameraDirection, invertFrontAndBack);

    public static Direction DirectionFacing(Vector3 view, bool invertFrontAndBack)
    {
        int best = 0;
        float bestDot = Vector3.Dot(compass[0], view);
        for (int i = 1; i < compass.Length; i++)
        {
            float d = Vector3.Dot(compass[i], view);
            if (d > bestDot) { best = i; bestDot = d; }
        }
        var direction = compassDirections[best];
        if (invertFrontAndBack && direction == Direction.Front) direction = Direction.Back;
        else if (invertFrontAndBack && direction == Direction.Back) direction = Direction.Front;
        return view.Y > 0.75f ? (Direction)(-(int)direction) : direction;
    }

    // ---- Buffs. ----

    float IBuffTarget.baseUnderwaterBreathTime => baseUnderwaterBreathTime;

    public void SetMultiplier(BuffGroup group, float value)
    {
        switch (group)
        {
            case BuffGroup.StrengthBuffs: strengthMultiplier = value; break;
            case BuffGroup.UnderwaterBreathingBuffs: underWaterBreathingMultiplier = value; break;
            case BuffGroup.JumpBuffs: if (motor != null) motor.jumping.jumpingMultiplier = value; break;
            case BuffGroup.SpeedBuffs: if (motor != null) motor.movement.speedMultiplier = value; break;
        }
    }

    // ---- Messages from the motor. ----

    void OnJump()
    {
        if (enableFlying || Swimming) return;
        if (FoodManager.Instance is { } food) UpdateHunger(food.jumpingDecrease);
    }

    void OnEnteredWater()
    {
        lastCheckedPosition = Transform.Position;
        timePlayerEnteredWater = Time.RealSinceStart;
    }

    void OnExitedWater() => lastCheckedPosition = Transform.Position;

    // ---- Quit. ----

    protected override void OnQuit() => WriteKeys(Saving.Instance);

    /// <summary>Puts the player's eight keys into the store; without a chunk under the player the region and chunk come from its position.</summary>
    public void WriteKeys(Saving? store)
    {
        if (store == null) return;
        // Before its placement the player stands nowhere yet: the keys of the last visit stay as they are.
        if (!inStartingPosition)
        {
            Log.Info("The player was not placed in the world yet; its saved keys are left as they were");
            return;
        }
        var manager = ChunkManager.Instance;
        var chunk = manager?.GetPlayersChunk();
        var position = Transform.Position;
        Index region, chunkIndex;
        if (chunk != null) { region = chunk.regionIndex; chunkIndex = chunk.chunkIndex; }
        else
        {
            int w = manager?.chunkWidth ?? ChunkManager.DefaultChunkWidth, h = manager?.chunkHeight ?? 32;
            var cell = new Index(position);
            chunkIndex = new Index(RegionLayout.FloorDiv(cell.X, w), RegionLayout.FloorDiv(cell.Y, h), RegionLayout.FloorDiv(cell.Z, w));
            region = default;
        }
        store.SetVector3("playerPosition", position);
        store.SetVector3("playerDirection", Transform.Forward * 1000f);
        store.SetVector3("playerRegion", region.ToVector3());
        store.SetVector3("playerChunk", chunkIndex.ToVector3());
        store.SetFloat("playerHealth", health);
        store.SetFloat("playerArmour", armour);
        store.SetFloat("playerHunger", hunger);
        store.SetBool("playerFlying", Flying);
    }
}
