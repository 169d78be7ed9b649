// The default handler of a block kind: the look and pointer events with their repeat delays, the selection
// box, placing against the looked-at face, and the place and destroy sounds and drops. The kinds that behave
// otherwise derive from it; one shared instance serves every cell of a kind, so the state is static.
using System.Numerics;
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public class BlockEvents : IBlockEventHandler
{
    public static float BlockSelectorScale = 1.02f;
    /// <summary>Time a right press was last turned away by the placing delay.</summary>
    public static float lastTimePlaced;
    /// <summary>Time of the last pointer press or accepted left click.</summary>
    public static float lastTimeTriggeredClick;
    /// <summary>True while a screen is open.</summary>
    public static bool clickingDisabled;
    public static bool debugLogs;
    /// <summary>Time of the last placement.</summary>
    public static float placingTempTimer;
    /// <summary>Time of the last block click.</summary>
    public static float clickingTempTimer;

    /// <summary>Interaction delays count time that runs on while the game is paused.</summary>
    protected static float Now => Time.UnscaledNow;

    protected static CameraEventsSender? Sender => CameraEventsSender.Instance;
    protected static IBlockInteractor? Player => Sender?.interactor;
    protected static IBlockScreens? Screens => Sender?.screens;
    protected static IBlockStores? Stores => Sender?.stores;
    protected static float HoldingDelay => Player?.holdingDelay ?? 0.5f;
    protected static float ClickingDelay => Player?.clickingDelay ?? 0.25f;

    /// <summary>Forgets every press and placement time (a new scene starts with none).</summary>
    /// <remarks>Long ago, not 0: the clock of a new scene starts near 0, and a press in its first half second is no repeat.</remarks>
    public static void ResetTimers() =>
        lastTimePlaced = lastTimeTriggeredClick = placingTempTimer = clickingTempTimer = float.NegativeInfinity;

    public static void PreventBlockPlacing() => lastTimePlaced = 0;

    static bool ReadyToPlaceAgain() => Now - lastTimePlaced > HoldingDelay;
    static bool ReadyToClickAgain() => Now - lastTimeTriggeredClick > ClickingDelay;

    /// <summary>The look step's entry, once per frame for the looked-at cell.</summary>
    public virtual void CheckEvents(BlockInfo blockInfo)
    {
        OnLook(blockInfo);
        for (int button = 0; button < 3; button++)
        {
            if (Input.GetMouseButtonDown(button))
            {
                OnMouseDown(button, blockInfo);
                lastTimeTriggeredClick = Now;
            }
            if (Input.GetMouseButtonUp(button)) OnMouseUp(button, blockInfo);
            if (Input.GetMouseButton(button)) OnMouseHold(button, blockInfo);
        }
    }

    public virtual void OnLook(BlockInfo blockInfo)
    {
        UpdateSelectedBlockVisuals(blockInfo);
        if (Input.GetMouseButton(1) && Player?.HeldItem?.type == ItemType.Block && ReadyToPlaceAgain()) OnRepeatedPress(1, blockInfo);
        if (Input.GetMouseButton(0) && ReadyToClickAgain()) OnRepeatedPress(0, blockInfo);
    }

    /// <summary>A held button repeating its press; the kinds whose own press opens or toggles something act once per real press.</summary>
    protected virtual void OnRepeatedPress(int mouseButton, BlockInfo blockInfo) => OnMouseDown(mouseButton, blockInfo);

    public virtual void OnMouseDown(int mouseButton, BlockInfo blockInfo)
    {
        if (clickingDisabled) return;
        if (debugLogs) Log.Info("Block Position: " + blockInfo.index);
        if (mouseButton == 0) ClickWithDelay(blockInfo);
        else if (mouseButton == 1) PlaceAgainstLookedAtFace(blockInfo);
    }

    /// <summary>A left click reaches the block once more than the clicking delay has passed since the last one.</summary>
    protected static void ClickWithDelay(BlockInfo blockInfo)
    {
        if (Now - clickingTempTimer <= ClickingDelay) return;
        BlockClicking.BlockClicked(Player, blockInfo);
        clickingTempTimer = lastTimeTriggeredClick = Now;
    }

    static void PlaceAgainstLookedAtFace(BlockInfo blockInfo)
    {
        if (Now - placingTempTimer <= HoldingDelay)
        {
            lastTimePlaced = Now;
            return;
        }
        if (blockInfo.GetBlock().isDecoration)
        {
            Screens?.PlaceBlock(blockInfo);
            placingTempTimer = Now;
            return;
        }
        var sender = Sender;
        var chunk = sender?.lastChunkHit;
        if (sender == null || chunk == null || blockInfo.chunk == null) return;
        var hit = sender.lastRaycastHit;
        var p = hit.Point + 0.25f * hit.Normal;
        var local = chunk.Transform.InverseTransformPoint(p);
        var cell = new BlockInfo(new Index((int)MathF.Round(local.X), (int)MathF.Round(local.Y), (int)MathF.Round(local.Z)), blockInfo.chunk, true);
        var held = Player?.HeldItem;
        bool ladder = held != null && (BlockDatabase.Instance?.GetBlock(held.blockType).eventType ?? BlockEventType.None) == BlockEventType.Ladder;
        // A block never goes into the player's body; a ladder may be placed where the player stands.
        if (ladder || cell.chunk == null || !OverlapsPlayer(cell))
        {
            Screens?.PlaceBlock(cell);
            placingTempTimer = Now;
        }
        else lastTimePlaced = Now;
    }

    static bool OverlapsPlayer(BlockInfo cell)
    {
        var player = Player;
        if (player == null) return false;
        var (bottom, top, radius) = player.Capsule;
        return CapsuleCell.Overlaps(bottom, top, radius, cell.GetPosition());
    }

    public virtual void OnMouseUp(int mouseButton, BlockInfo blockInfo) { }

    public virtual void OnMouseHold(int mouseButton, BlockInfo blockInfo)
    {
        if (mouseButton != 0 || clickingDisabled) return;
        if (Now - clickingTempTimer <= HoldingDelay) return;
        BlockClicking.BlockClicked(Player, blockInfo);
        clickingTempTimer = Now;
    }

    /// <summary>Shows the selection box on the cell, fitted to a decoration's offset and scale.</summary>
    public void UpdateSelectedBlockVisuals(BlockInfo blockInfo)
    {
        var box = Sender?.selectedBlockMesh;
        if (box == null || blockInfo.chunk == null) return;
        var t = box.Transform;
        var position = blockInfo.GetPosition();
        if (!box.SceneObject.ActiveSelf) box.SceneObject.SetActive(true);
        t.Rotation = blockInfo.chunk.Transform.Rotation;
        var v = blockInfo.chunk.GetDecorationOffsetAndScale(blockInfo.index.X, blockInfo.index.Y, blockInfo.index.Z);
        if (v == Vector4.Zero)
        {
            t.Position = position;
            t.LocalScale = new Vector3(BlockSelectorScale);
            return;
        }
        t.Position = position + new Vector3(v.X, v.Y - 0.5f + 0.5f * v.W, v.Z);
        t.LocalScale = new Vector3(v.W * BlockSelectorScale);
    }

    public virtual void OnBlockPlace(Block block, BlockInfo blockInfo) =>
        AudioDatabase.Instance?.PlayClip(block.onPlaceSound, blockInfo.GetPosition());

    public virtual void OnBlockDestroy(BlockInfo blockInfo, Block block)
    {
        var p = blockInfo.GetPosition();
        block.SpawnOnDestroy(p);
        var chunk = blockInfo.chunk;
        if (chunk != null)
        {
            var (x, y, z) = (blockInfo.index.X, blockInfo.index.Y + 1, blockInfo.index.Z);
            var above = chunk.GetBlock(x, y, z);
            if (above.isDecoration)
            {
                chunk.SetBlock(x, y, z, BlockType.Air, y >= chunk.Height, false, true, false);
                above.SpawnOnDestroy(p + Vector3.UnitY);
            }
        }
        AudioDatabase.Instance?.PlayClip(block.onDestroySound, p);
    }

    public virtual void OnBlockChange(BlockInfo blockInfo) { }

    /// <summary>The probe entered the cell: a water cell under something other than air starts swimming.</summary>
    public virtual void OnBlockEnter(SceneObject enteringObject, BlockInfo blockInfo)
    {
        var chunk = blockInfo.chunk;
        if (chunk == null || blockInfo.GetBlock().eventType != BlockEventType.Water) return;
        var i = blockInfo.index;
        if (chunk.GetBlockType(i.X, i.Y + 1, i.Z) == BlockType.Air) return;
        Player?.SetIsSwimming(true);
    }

    public virtual void OnBlockStay(SceneObject stayingObject, BlockInfo blockInfo) { }
}
