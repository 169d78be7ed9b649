// The tooltip panel of the game scene: a short text shown beside an item icon once the pointer has rested
// on it; switched off while an icon is carried by taps, and on again when an icon is dropped.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class ToolTips : Behaviour
{
    public static ToolTips? Instance;

    /// <summary>Seconds of rest on an icon before its tooltip shows.</summary>
    public float defaultTriggerTime = 0.6f;
    public Label? label;
    public Fadework? transition;
    /// <summary>While set, <see cref="Show"/> does nothing.</summary>
    public bool disabled;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => SceneObject.SetActive(false);

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void Show(string text, Vector3 position)
    {
        if (disabled) return;
        if (label != null) label.Text = text;
        Transform.Position = position;
        transition?.TriggerTransition();
    }

    /// <summary>Fades the panel out, only once it is fully shown.</summary>
    public void Hide()
    {
        if (transition != null && transition.State == BaseTransition.TransitionState.Waiting) transition.TriggerFadeOut();
    }

    /// <summary>Fades the panel out whether it is shown or still coming in: its screen is going away.</summary>
    public void Close()
    {
        if (transition == null) return;
        var state = transition.State;
        if (state is BaseTransition.TransitionState.Delay or BaseTransition.TransitionState.TransitionIn or BaseTransition.TransitionState.Waiting)
            transition.TriggerFadeOut();
    }

    public void Disable() => disabled = true;

    public void Enable() => disabled = false;
}
