// Carries an icon that was picked up by a tap: the icon rides on this element, which follows the
// pointer; a press anywhere else glides it back to where it came from, and the carry ends (with its
// callback) when that glide ends.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Items;

public sealed class FollowMouse : Behaviour
{
    public delegate void SnapBackFinished();

    public static FollowMouse? Instance;

    /// <summary>Glides a released icon back (its first member moves in local coordinates); none places it at once.</summary>
    public Fadework? transition;
    public Canvas? canvas;
    /// <summary>Where the carried icon returns.</summary>
    public Transform? oldParent;
    /// <summary>Skip the next click test (a shift click must not also count as a click off the grid).</summary>
    public bool ignoreInput;
    public SnapBackFinished? snapFinishedDelegate;

    Transform? carried;
    Transform? gliding;
    SnapBackFinished? glideFinished;

    /// <summary>The transform of the carried icon; null when nothing is carried.</summary>
    public Transform? currentObject => carried != null && !carried.SceneObject.IsDestroyed ? carried : null;
    public bool hasObject => currentObject != null;

    /// <summary>Whether the follower of the scene carries an icon.</summary>
    public static bool Carrying => Instance is { IsDestroyed: false } f && f.hasObject;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void StartFollowing(Transform currentObject) => StartFollowing(currentObject, null);

    public void StartFollowing(Transform currentObject, SnapBackFinished? snapFinished)
    {
        FinishGlide();
        MoveToPointer();
        oldParent = currentObject.Parent;
        UiParenting.PutUnder(currentObject, Transform, false);
        carried = currentObject;
        snapFinishedDelegate = snapFinished;
    }

    /// <summary>Only names where a carried icon returns.</summary>
    public void SnapToNewParent(Transform newParent) => oldParent = newParent;

    protected override void OnFrame()
    {
        if (transition == null || transition.State != BaseTransition.TransitionState.TransitionIn) MoveToPointer();
    }

    // The click test runs after every per-frame handler, so the pointer's own handlers have had this frame first.
    protected override void OnLateFrame()
    {
        if (ignoreInput)
        {
            ignoreInput = false;
            return;
        }
        if (hasObject && Input.GetMouseButtonDown(0)) SnapBack();
    }

    void MoveToPointer()
    {
        var screen = Input.MousePosition;
        var rect = canvas != null ? canvas.RectTransform : null;
        if (rect != null && rect.ScreenToWorld(screen, out var world)) Transform.Position = world;
        else Transform.Position = new Vector3(screen, 0);
    }

    /// <summary>Sends the carried icon back to where it came from: gliding with the effect, or at once.</summary>
    public void SnapBack()
    {
        var icon = currentObject;
        if (icon == null) return;
        var callback = snapFinishedDelegate;
        carried = null;
        snapFinishedDelegate = null;
        UiParenting.PutUnder(icon, oldParent, true);
        DropGridItem.FitToParent(icon);
        icon.SceneObject.GetComponent<DraggableGridItem>()?.CancelSplittingStack();
        var mover = transition?.MovingTransition;
        if (mover == null || icon.SceneObject.IsDestroyed)
        {
            if (!icon.SceneObject.IsDestroyed)
            {
                UiParenting.PutUnder(icon, oldParent, false);
                DropGridItem.FitToParent(icon);
            }
            callback?.Invoke();
            return;
        }
        gliding = icon;
        glideFinished = callback;
        mover.transform = icon;
        mover.type = MovingTransition.MovementType.Local;
        mover.startPoint = icon.LocalPosition;
        mover.endPoint = Vector3.Zero;
        transition!.TriggerTransition();
    }

    /// <summary>Ends the carry: gliding back with snapBack, else resting in the old parent at once.</summary>
    public void StopFollowing(bool snapBack)
    {
        if (!hasObject) return;
        if (snapBack)
        {
            SnapBack();
            return;
        }
        var icon = currentObject!;
        var callback = snapFinishedDelegate;
        carried = null;
        snapFinishedDelegate = null;
        UiParenting.PutUnder(icon, oldParent, false);
        DropGridItem.FitToParent(icon);
        transition?.Stop();
        callback?.Invoke();
    }

    /// <summary>The end of the glide releases the icon: it rests in its slot and its callback runs.</summary>
    public void FinishGlide()
    {
        var icon = gliding;
        var callback = glideFinished;
        gliding = null;
        glideFinished = null;
        if (icon == null) return;
        if (!icon.SceneObject.IsDestroyed)
        {
            var mover = transition?.MovingTransition;
            if (mover != null) mover.transform = null;
            icon.LocalPosition = Vector3.Zero;
        }
        callback?.Invoke();
    }

    public bool IsGliding => gliding != null;
}
