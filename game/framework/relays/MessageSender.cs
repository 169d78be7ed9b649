// Notifies other objects without a code reference: each target gets the instruction at its index, a word
// ("Activate", "De-Activate", "Destroy") or the name of a message its components receive. Missing targets
// and missing instructions are logged and skipped; the rest of the list still runs.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class MessageSender : Behaviour, IMessageSender
{
    public const string Activate = "Activate";
    public const string Deactivate = "De-Activate";
    public const string DestroyWord = "Destroy";

    /// <summary>One instruction per target, parallel to targets.</summary>
    public string?[] messages = Array.Empty<string>();
    public SceneObject?[]? targets = Array.Empty<SceneObject>();

    /// <summary>Runs every target's instruction in order.</summary>
    public void SendMessage()
    {
        // The list is read again after each entry, since a receiver may change it.
        for (int i = 0; targets != null && i < targets.Length; i++) SendSpecificMessage(i);
    }

    /// <summary>SendMessage, for a callback list.</summary>
    public void CustomSendMessage() => SendMessage();

    /// <summary>Runs the instruction at one index: the three words act on the target; any other text is sent to
    /// it as a message with this object as the argument, activating the target first.</summary>
    public void SendSpecificMessage(int index)
    {
        if (!Entry(index, out var target, out var message)) return;
        switch (message)
        {
            case Activate: target.SetActive(true); break;
            case Deactivate: target.SetActive(false); break;
            case DestroyWord: SceneObject.Destroy(target); break;
            default:
                if (!target.ActiveSelf) target.SetActive(true);
                target.SendMessage(message, SceneObject, SendMessageOptions.RequireReceiver);
                break;
        }
    }

    /// <summary>Sends the data to every target in order, each activated first: "Activate" ends the pass there,
    /// "De-Activate" deactivates the target again, and any other text (even "Destroy") is a message name.</summary>
    public void SendMessage(object? data)
    {
        for (int i = 0; targets != null && i < targets.Length; i++)
        {
            if (!Entry(i, out var target, out var message)) continue;
            if (!target.ActiveSelf) target.SetActive(true);
            if (message == Activate) return;
            if (message == Deactivate) target.SetActive(false);
            else target.SendMessage(message, data, SendMessageOptions.RequireReceiver);
        }
    }

    /// <summary>SendMessage(data); the sender and the options are not used.</summary>
    public void SendMessage(object? data, object? sender, SendMessageOptions options) => SendMessage(data);

    bool Entry(int index, out SceneObject target, out string message)
    {
        target = null!;
        message = "";
        if (targets == null || (uint)index >= (uint)targets.Length)
        {
            Log.Error(Where() + " has no target " + index, this);
            return false;
        }
        var t = targets[index];
        if (t == null || t.IsDestroyed)
        {
            Log.Warning(Where() + " target " + index + " is missing", this);
            return false;
        }
        if (messages == null || index >= messages.Length || string.IsNullOrEmpty(messages[index]))
        {
            Log.Error(Where() + " has no message for target " + index + " (" + t.Name + ")", this);
            return false;
        }
        target = t;
        message = messages[index]!;
        return true;
    }

    string Where() => "The message sender on " + Name;
}
