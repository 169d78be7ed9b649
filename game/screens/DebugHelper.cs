// Writes debug texts at world positions: one label per block position, made from a text template under
// this object; placing a text where a label already is replaces its text.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Screens;

public sealed class DebugHelper : Behaviour
{
    public static DebugHelper? Instance;

    /// <summary>Makes one label object carrying a text.</summary>
    public Template? textTemplate;
    public readonly List<Label> labels = new();
    public readonly List<Index> positions = new();

    protected override void OnStart() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void PlaceText(Vector3 position, string text)
    {
        var key = new Index(position);
        int k = positions.IndexOf(key);
        if (k >= 0)
        {
            labels[k].Text = text;
            return;
        }
        if (textTemplate == null) { Log.Warning("DebugHelper has no text template; the text \"" + text + "\" is not shown"); return; }
        var made = Templates.Instantiate(textTemplate, Transform);
        var label = made.GetComponent<Label>() ?? made.AddComponent<Label>();
        label.Text = text;
        made.Transform.LocalPosition = position;
        labels.Add(label);
        positions.Add(key);
    }

    public void ClearAll()
    {
        foreach (var l in labels) SceneObject.Destroy(l.SceneObject);
        labels.Clear();
        positions.Clear();
    }
}
