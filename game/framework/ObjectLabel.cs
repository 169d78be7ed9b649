// A floating text label that follows a scene object on screen and shows its lines of text; when its
// target is gone it leaves the debug registry and destroys its own object.
using System.Numerics;
using System.Text;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class ObjectLabel : Behaviour
{
    public Transform? target;
    public List<string> messages = new();
    public int uniqueID;
    public Vector3 offset = Vector3.UnitY;
    public bool useMainCamera = true;
    public Camera? cameraToUse;
    public bool clampToScreen;
    public float clampBorderSize = 0.05f;
    public Label? text;
    readonly StringBuilder shown = new();

    protected override void OnFrame()
    {
        var camera = useMainCamera ? Camera.Main : cameraToUse;
        var rect = GetComponent<RectTransform>();
        if (target == null || target.SceneObject.IsDestroyed || !Alive(camera) || rect == null)
        {
            ObjectDebugger.RemoveObject(this);
            SceneObject.Destroy(SceneObject);
            return;
        }
        var v = camera!.WorldToViewportPoint(target.Position + offset);
        var p = new Vector2(v.X, v.Y);
        if (clampToScreen) p = Vector2.Clamp(p, new Vector2(clampBorderSize), new Vector2(1 - clampBorderSize));
        rect.SetAnchors(p, p);
        rect.AnchoredPosition = Vector2.Zero;
        if (text == null) return;
        shown.Clear();
        foreach (var m in messages) shown.Append(m).Append('\n');
        if (text.Text.Length != shown.Length || !shown.Equals(text.Text.AsSpan())) text.Text = shown.ToString();
    }
}
