// Stands in for the player on the heads-up display while the free camera flies the world: full vitals,
// a breath clock that runs while the camera is in water, the camera's place and heading, and the held
// item shown in front of it. The display fades in once the camera has entered the world.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Screens;
using Cubeholm.World;

namespace Cubeholm.Scenes;

public sealed class FreeCameraHudPlayer : Behaviour, IHudPlayer
{
    public FlyCamera? look;
    public HeldItem? held;
    public HUDScreen? hud;
    public float breathTime = 30;

    bool shown;
    bool underwater;
    float enteredWaterAt;

    public new bool Enabled => look is { Entered: true };
    public Vector3 Position => Transform.Position;
    public float Heading => Transform.EulerAngles.Y;
    public float Health => 20;
    public float MaxHealth => 20;
    public float Armour => 20;
    public float MaxArmour => 20;
    public float Hunger => 20;
    public float MaxHunger => 20;
    public float Oxygen => underwater ? Math.Max(0, breathTime - (Time.RealSinceStart - enteredWaterAt)) : breathTime;
    public float MaxOxygen => breathTime;
    public bool Underwater => underwater;

    public void SetCurrentTool(Gameplay.Tools tool, ItemData? item) => held?.SetCurrentTool(tool, item);

    protected override void OnStart() => hud?.CheckForTools();

    protected override void OnFrame()
    {
        if (!Enabled) return;
        if (!shown)
        {
            shown = true;
            hud?.Show();
        }
        bool inWater = InWater(Transform.Position);
        if (inWater && !underwater) enteredWaterAt = Time.RealSinceStart;
        underwater = inWater;
    }

    static bool InWater(Vector3 position)
    {
        var chunk = ChunkManager.Instance?.GetChunkAtPosition(position);
        if (chunk == null || chunk.blocks.Length == 0) return false;
        var cell = new Index(position);
        int x = cell.X - chunk.indexX, y = cell.Y - chunk.indexY, z = cell.Z - chunk.indexZ;
        if (x < 0 || y < 0 || z < 0 || x >= chunk.Width || z >= chunk.Width || y >= (ChunkManager.Instance?.chunkHeight ?? 0)) return false;
        var type = chunk.GetBlockTypeSimple(x, y, z);
        return type is BlockType.Water or BlockType.PlayerPlacedWater;
    }
}
