// Contact handlers of a component: a component that implements this hears, on the main thread after each
// fixed step, when one of its object's colliders begins, keeps or ends touching another collider.
// Every method has an empty default, so a component implements only what it needs.
namespace Cubeholm.Platform;

public interface IContactHandler
{
    /// <summary>The first step the two colliders touch.</summary>
    void OnContactBegin(Collision collision) { }
    /// <summary>Every later step they still touch.</summary>
    void OnContactStay(Collision collision) { }
    /// <summary>The first step they no longer touch (or one of them is gone).</summary>
    void OnContactEnd(Collision collision) { }
}
