// Trigger handlers of a component: a component that implements this hears, on the main thread after each
// fixed step, when a body's collider begins or ends overlapping a collider where one of the two is a trigger.
// Every method has an empty default, so a component implements only what it needs.
namespace Cubeholm.Platform;

public interface ITriggerHandler
{
    /// <summary>The first step the two colliders overlap; other is the collider on the other object.</summary>
    void OnTriggerEnter(Collider other) { }
    /// <summary>The first step they no longer overlap (or one of them is gone).</summary>
    void OnTriggerExit(Collider other) { }
}
