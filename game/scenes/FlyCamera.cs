// A free-flying camera that stands in for the player until the player exists: mouse look, WASD, Space and
// LeftShift. The chunk manager follows it as it will follow the player; it enters the world once the
// starting chunk is built and places itself above the first dry spot.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Scenes;

public sealed class FlyCamera : Behaviour, IWorldPlayer
{
    public float speed = 14f;
    public float lookDegreesPerUnit = 3f;
    /// <summary>Seconds after being placed when the camera enters even if fewer chunks than asked for are built.</summary>
    public float enterAfterSeconds = 2f;
    /// <summary>Blocks per second of hands-off flight along the view once entered ("--fly SPEED"; 0 for none).</summary>
    public float autoFlySpeed;

    bool entered;
    bool placed;
    float placedAt;
    float yaw;
    float pitch = 35f;

    /// <summary>The world the camera flies in and the place it starts from; the scene builder wires both.</summary>
    public ChunkManager? chunks;
    public IWorldStart? start;

    /// <summary>Wires the camera to a world as its player (the scene builder calls it).</summary>
    public void Join(ChunkManager world, IWorldStart startingPlace)
    {
        chunks = world;
        start = startingPlace;
        world.services.Player = this;
    }

    public bool Entered => entered;
    public bool inStartingPosition => placed;

    protected override void OnStart()
    {
        if (chunks == null || start == null)
        {
            Log.Error("The fly camera was not given " + (chunks == null ? "the chunk manager" : "the starting place") + "; the scene builder wires it");
            Enabled = false;
            return;
        }
        // Hover behind the starting chunk, looking down on it, until it is built.
        var world = chunks.world;
        var chunk = start.playerStartingChunk;
        var region = start.playerStartingRegion;
        int w = world.chunkWidth;
        int regionSize = world.regionSize;
        var sea = world.settings.seaLevel;
        Transform.Position = new Vector3((chunk.X + region.X * regionSize) * w + w / 2f, sea + 14, (chunk.Z + region.Z * regionSize) * w - w);
        Transform.LocalEulerAngles = new Vector3(pitch, yaw, 0);
        if (float.TryParse(CommandLine.Current.Value("--fly"), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var fly)) autoFlySpeed = fly;
    }

    protected override void OnFrame()
    {
        if (!entered)
        {
            if (placed && Time.RealSinceStart - placedAt > enterAfterSeconds) Enter();
            return;
        }
        yaw += Input.GetAxis("Mouse X") * lookDegreesPerUnit;
        pitch = Math.Clamp(pitch - Input.GetAxis("Mouse Y") * lookDegreesPerUnit, -89f, 89f);
        Transform.LocalEulerAngles = new Vector3(pitch, yaw, 0);

        var move = Transform.Forward * Input.GetAxis("Vertical") + Transform.Right * Input.GetAxis("Horizontal");
        if (Input.GetKey(Key.Space)) move += Vector3.UnitY;
        if (Input.GetKey(Key.LeftShift)) move -= Vector3.UnitY;
        if (move.LengthSquared() > 1) move = Vector3.Normalize(move);
        Transform.Position += move * speed * Time.Delta;
        if (autoFlySpeed > 0)
        {
            var ahead = new Vector3(Transform.Forward.X, 0, Transform.Forward.Z);
            if (ahead.LengthSquared() > 1e-6f) Transform.Position += Vector3.Normalize(ahead) * autoFlySpeed * Time.Delta;
        }
    }

    public void MoveToReadyPosition(Chunk? chunk, Index cell)
    {
        if (chunk != null) Transform.Position = chunk.BlockIndexToPosition(cell) + new Vector3(0, 1.6f, 0);
        placed = true;
        StartTimes.Mark("fly camera placed");
        placedAt = Time.RealSinceStart;
    }

    public void CheckAndSpawnIntoWorld()
    {
        if (!entered && placed && chunks != null && chunks.CanSpawnIntoWorld()) Enter();
    }

    void Enter()
    {
        entered = true;
        Log.Info("Fly camera entered the world at " + Transform.Position);
        chunks?.StartExpandingWorld();
    }

    /// <summary>The horizontal axis the camera looks along most.</summary>
    public Direction GetDirectionFacing(bool includeVertical)
    {
        var f = Transform.Forward;
        if (includeVertical && MathF.Abs(f.Y) > MathF.Max(MathF.Abs(f.X), MathF.Abs(f.Z))) return f.Y > 0 ? Direction.Top : Direction.Bottom;
        if (MathF.Abs(f.X) > MathF.Abs(f.Z)) return f.X > 0 ? Direction.Right : Direction.Left;
        return f.Z > 0 ? Direction.Front : Direction.Back;
    }
}
