// A process-wide registry of floating debug labels, one per scene object, each showing numbered lines.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public static class ObjectDebugger
{
    /// <summary>The label template; nothing sets it by default.</summary>
    public static Template? infoBubble;
    public static bool active = true;
    public static readonly List<ObjectLabel> bubbles = new();

    /// <summary>Sets line id of the sender's label (a line past the end is appended).</summary>
    public static void Log(SceneObject sender, string theValue, int id)
    {
        if (infoBubble == null)
        {
            Platform.Log.Error("The Debugger needs an instance of info bubble!!");
            return;
        }
        if (!active) return;
        foreach (var b in bubbles)
        {
            if (b.uniqueID != sender.InstanceId) continue;
            if (b.messages.Count < id + 1) b.messages.Add(theValue);
            else b.messages[id] = theValue;
            return;
        }
        var label = Templates.Instantiate(infoBubble).GetComponentInChildren<ObjectLabel>(true);
        if (label == null)
        {
            Platform.Log.Error("The Debugger's info bubble has no ObjectLabel");
            return;
        }
        bubbles.Add(label);
        label.messages.Add(theValue);
        label.target = sender.Transform;
        label.uniqueID = sender.InstanceId;
    }

    public static void RemoveObject(ObjectLabel theObject) => bubbles.Remove(theObject);
}
