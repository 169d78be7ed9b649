// A message panel, one per scene, with a normal and a taller label, shown and hidden through its
// transition. Showing writes the message into the label that is shown.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public class MessageBox : Behaviour
{
    public static MessageBox? Instance { get; private set; }

    public Fadework? transition;
    public Label? label;
    public Label? tallerLabel;

    protected override void OnCreate()
    {
        Instance = this;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the message in whichever label is shown now, without restarting a transition under way.</summary>
    public void ShowInstantly(string message)
    {
        if (Alive(transition)) transition!.TriggerTransition();
        var shown = label;
        if (tallerLabel != null && tallerLabel.SceneObject.ActiveSelf && (label == null || !label.SceneObject.ActiveSelf)) shown = tallerLabel;
        if (shown != null) shown.Text = message;
        else Log.Warning(Name + ": no label to show \"" + message + "\"", this);
        ActivatePanel();
    }

    public void Show(string message) => Show(message, true);

    public void Show(string message, bool usingFirstLabel)
    {
        if (Alive(transition)) transition!.TriggerTransitionWithReset(true);
        var use = usingFirstLabel ? label : tallerLabel;
        var other = usingFirstLabel ? tallerLabel : label;
        if (use != null)
        {
            use.Text = message;
            use.SceneObject.SetActive(true);
        }
        else Log.Warning(Name + ": no " + (usingFirstLabel ? "label" : "taller label") + " to show \"" + message + "\"", this);
        other?.SceneObject.SetActive(false);
        ActivatePanel();
    }

    public void Hide()
    {
        if (Alive(transition)) transition!.TriggerFadeOut();
        else SceneObject.SetActive(false);
    }

    void ActivatePanel()
    {
        var o = Alive(transition) ? transition!.SceneObject : SceneObject;
        o.SetActive(true);
    }
}
