// Sits on an item icon: the pointer resting on the icon long enough shows its text on the tooltip panel;
// leaving the icon drops a pending showing and hides the panel. The wait is a deadline checked each
// frame, so hovering across a grid of icons allocates nothing.
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class TooltipTrigger : Behaviour, IPointerEnterTarget, IPointerExitTarget
{
    /// <summary>Seconds of rest for this icon; negative uses the panel's default.</summary>
    public float triggerTime = -1;
    public string tooltipText = "";

    bool pending;
    float showAt;

    /// <summary>Whether a showing is waiting for its time.</summary>
    public bool IsWaiting => pending;

    public void PointerEntered(PointerEvent e)
    {
        var panel = ToolTips.Instance;
        if (string.IsNullOrEmpty(tooltipText) || panel == null) return;
        pending = true;
        showAt = Time.Now + (triggerTime < 0 ? panel.defaultTriggerTime : triggerTime);
    }

    public void PointerExited(PointerEvent e)
    {
        pending = false;
        ToolTips.Instance?.Hide();
    }

    protected override void OnDisabled() => pending = false;

    protected override void OnFrame()
    {
        if (!pending || Time.Now < showAt) return;
        pending = false;
        if (ToolTips.Instance is { IsDestroyed: false } panel) panel.Show(tooltipText, Transform.Position);
    }
}
