// A debug label that follows an object on the screen: its position in viewport coordinates (0 to 1 across
// the screen) from the target's position and an offset, optionally kept inside a margin of the screen,
// and its text the lines of its messages. A label whose target is gone leaves the object debugger and destroys itself.
using System.Numerics;
using System.Text;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class ObjectLabel : Behaviour
{
    public Transform? target;
    public Vector3 offset = new(0, 1, 0);
    public bool clampToScreen;
    public float clampBorderSize = 0.05f;
    public bool useMainCamera = true;
    public Camera? cameraToUse;
    public Camera? cam;
    public Transform? thisTransform, camTransform;
    public readonly List<string> messages = new();
    /// <summary>The instance id of the object the label describes; the object debugger finds the label by it.</summary>
    public int uniqueID;
    /// <summary>Told when the label goes, besides the object debugger's own list.</summary>
    public Action<ObjectLabel>? removeFromDebugger;

    /// <summary>Where the label is, in viewport coordinates; z is the distance along the view.</summary>
    public Vector3 ViewportPosition { get; private set; }
    /// <summary>The label's text, when it has no text element of its own.</summary>
    public string Text { get; private set; } = "";

    readonly StringBuilder text = new();
    Label? label;
    RectTransform? rect;

    protected override void OnStart()
    {
        thisTransform = Transform;
        cam = useMainCamera ? Camera.Main : cameraToUse;
        camTransform = cam?.Transform;
        label = GetComponent<Label>();
        rect = GetComponent<RectTransform>();
    }

    protected override void OnFrame()
    {
        if (!Follow())
        {
            ObjectDebugger.RemoveObject(this);
            removeFromDebugger?.Invoke(this);
            SceneObject.Destroy(SceneObject);
        }
    }

    /// <summary>Places the label and writes its text; false when its target or camera is gone.</summary>
    public bool Follow()
    {
        if (target == null || target.SceneObject.IsDestroyed || cam == null || cam.IsDestroyed || camTransform == null) return false;
        Vector3 p;
        if (clampToScreen)
        {
            var local = camTransform.InverseTransformPoint(target.Position);
            // A target behind or too close to the camera counts as one unit in front of it.
            local.Z = MathF.Max(local.Z, 1);
            p = cam.WorldToViewportPoint(camTransform.TransformPoint(local + offset));
            p.X = Math.Clamp(p.X, clampBorderSize, 1 - clampBorderSize);
            p.Y = Math.Clamp(p.Y, clampBorderSize, 1 - clampBorderSize);
        }
        else p = cam.WorldToViewportPoint(target.Position + offset);
        ViewportPosition = p;
        if (rect != null)
        {
            var at = new Vector2(p.X, p.Y);
            rect.SetAnchors(at, at);
            rect.AnchoredPosition = Vector2.Zero;
        }

        text.Clear();
        foreach (var m in messages) text.Append(m).Append('\n');
        if (!text.Equals(Text.AsSpan())) Text = text.ToString();
        if (label != null) label.Text = Text;
        return true;
    }
}
