// Sits on an item icon: the pointer resting on the icon long enough shows its text on the tooltip panel;
// leaving the icon drops a pending showing and hides the panel.
using System.Collections;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class TooltipTrigger : Behaviour, IPointerEnterTarget, IPointerExitTarget
{
    /// <summary>Seconds of rest for this icon; negative uses the panel's default.</summary>
    public float triggerTime = -1;
    public string tooltipText = "";

    public void PointerEntered(PointerEvent e)
    {
        if (!string.IsNullOrEmpty(tooltipText) && ToolTips.Instance != null) StartRoutine(Showing());
    }

    public void PointerExited(PointerEvent e)
    {
        StopAllRoutines();
        ToolTips.Instance?.Hide();
    }

    IEnumerator Showing()
    {
        var panel = ToolTips.Instance;
        if (panel == null) yield break;
        yield return Wait.Seconds(triggerTime < 0 ? panel.defaultTriggerTime : triggerTime);
        if (ToolTips.Instance is { } shown && !shown.IsDestroyed) shown.Show(tooltipText, Transform.Position);
    }
}
