// What the player holds in front of the camera: the held block drawn by a block renderer, or the model of the
// held tool under its attach point, each swung by its own animator when the primary button goes down (and
// again while it is held once a swing has ended). A held record whose kind changes in hand (a bucket filled or
// poured) gets the model of its new kind.
using Cubeholm.Items;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class HeldItem : Behaviour
{
    public const string SwingState = "Swing";

    public Tools? currentTool;
    public Animator? toolAnimation, blockAnimation;
    /// <summary>The held-block model.</summary>
    public BlockRenderer? currentBlockVisuals;
    /// <summary>Where tool models are attached.</summary>
    public Transform? toolPosition;
    /// <summary>False while swinging is off (a screen is open).</summary>
    public Func<bool>? canSwing;
    /// <summary>Called for each swing started while a tool record is held (the player's hunger for it).</summary>
    public Action? swingStarted;

    SceneObject? currentToolObject;
    ItemData? heldRecord;
    // The kind the shown model was made for.
    ItemType heldType;

    public SceneObject? CurrentToolObject => currentToolObject is { IsDestroyed: false, IsDestroyPending: false } ? currentToolObject : null;

    Animator? CurrentAnimation => currentTool?.type == ToolType.Block ? blockAnimation : toolAnimation;

    protected override void OnStart()
    {
        if (toolAnimation != null) toolAnimation.Enabled = false;
        if (blockAnimation != null) blockAnimation.Enabled = false;
    }

    /// <summary>Changes the held tool and shows its model: the block for a block, a tool model for a tool, nothing for the hand.</summary>
    public void SetCurrentTool(Tools tool, ItemData? item)
    {
        if (CurrentAnimation is { } before) before.Enabled = false;
        currentTool = tool;
        heldRecord = item;
        heldType = item?.type ?? default;
        if (tool.type == ToolType.None)
        {
            ShowBlock(false);
            CurrentToolObject?.SetActive(false);
            return;
        }
        var animation = CurrentAnimation;
        if (animation is { IsInitialized: false }) animation.Rebind();
        if (tool.type == ToolType.Block)
        {
            ShowBlock(true);
            CurrentToolObject?.SetActive(false);
            if (currentBlockVisuals != null && item != null)
            {
                currentBlockVisuals.itemType = item.type;
                currentBlockVisuals.blockType = item.blockType;
                currentBlockVisuals.Create();
            }
            Rewind(animation);
            return;
        }
        ShowBlock(false);
        if (ShowModel(tool, item)) Rewind(animation);
    }

    /// <summary>Replaces the tool model by the model of the item's kind; false when there is none.</summary>
    bool ShowModel(Tools tool, ItemData? item)
    {
        SceneObject.Destroy(CurrentToolObject);
        currentToolObject = null;
        if (item == null) return false;
        var models = ItemDatabase.Instance?.toolModels;
        int i = (int)item.type;
        var template = models != null && i >= 0 && i < models.Length ? models[i] : null;
        if (template == null)
        {
            Log.Error("Missing model for tool: " + tool.type + "\nYou can assign a model in the Item Database");
            return false;
        }
        currentToolObject = Templates.Instantiate(template, toolPosition);
        currentToolObject.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        return true;
    }

    /// <summary>The held record changed kind in hand: the same kind of tool only swaps its model, leaving a swing
    /// under way to end; any other change is a new tool.</summary>
    void FollowKind(ItemData record)
    {
        var tool = ToolManager.Instance?.GetTool(record) ?? currentTool;
        if (tool == null) return;
        if (currentTool != null && tool.type == currentTool.type && tool.type is not (ToolType.None or ToolType.Block))
        {
            currentTool = tool;
            heldType = record.type;
            ShowModel(tool, record);
        }
        else SetCurrentTool(tool, record);
    }

    static void Rewind(Animator? animation)
    {
        if (animation == null) return;
        animation.StateTime = 0;
        animation.Advance(Time.Delta);
    }

    void ShowBlock(bool shown)
    {
        if (currentBlockVisuals != null && currentBlockVisuals.SceneObject.ActiveSelf != shown) currentBlockVisuals.SceneObject.SetActive(shown);
    }

    protected override void OnFrame()
    {
        if (heldRecord != null && heldRecord.type != heldType) FollowKind(heldRecord);
        if (canSwing?.Invoke() == false) return;
        var animation = CurrentAnimation;
        if (animation == null) return;
        bool pressed = Input.GetMouseButtonDown(0);
        bool again = Input.GetMouseButton(0) && animation.NormalizedTime > 1 && !animation.IsInTransition;
        if (!pressed && !again) return;
        animation.Enabled = true;
        animation.Restart();
        if (heldRecord != null) swingStarted?.Invoke();
    }

    /// <summary>A swing that dips forward and comes back: the pose at rest, pitched down at a third, at rest again.</summary>
    public static AnimationClip SwingClip(System.Numerics.Vector3 restPosition, System.Numerics.Vector3 restEuler, float seconds = 0.3f)
    {
        var clip = new AnimationClip(SwingState, seconds);
        float dip = seconds / 3;
        clip.RotationX = new KeyedCurve(new CurveKey(0, restEuler.X), new CurveKey(dip, restEuler.X + 55), new CurveKey(seconds, restEuler.X));
        clip.PositionZ = new KeyedCurve(new CurveKey(0, restPosition.Z), new CurveKey(dip, restPosition.Z + 0.12f), new CurveKey(seconds, restPosition.Z));
        clip.PositionY = new KeyedCurve(new CurveKey(0, restPosition.Y), new CurveKey(dip, restPosition.Y - 0.08f), new CurveKey(seconds, restPosition.Y));
        return clip;
    }
}
