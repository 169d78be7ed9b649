// Particles on the headless loop (emission rate, lifetime, reading and writing particles, stopping
// with children) and the immediate-mode overlay's layout and pointer handling.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.PlatformTests;

/// <summary>
/// Each test builds a small scene in a headless host, advances it by seconds or single steps, and
/// reads the result back. The overlay test follows every host step with Overlay.RunPass, and the
/// panel's own fields carry the control values from one pass to the next.
/// </summary>
public class ParticlesAndOverlayTests
{
    [Fact]
    public void EmitsAtTheRateAndParticlesRunOut()
    {
        using var h = new Headless(s =>
        {
            var o = new SceneObject("Sparks");
            // The object stays inactive while the component is added, so the rate and lifetime are
            // set before the system starts.
            o.SetActive(false);
            var p = o.AddComponent<ParticleSystem>();
            p.emissionRate = 20;
            p.startLifetime = 0.5f;
            o.SetActive(true);
            var child = new SceneObject("Child", o.Transform).AddComponent<ParticleSystem>();
        });
        var sparks = h.Scene.FindByName("Sparks")!.GetComponent<ParticleSystem>()!;
        var child = h.Scene.FindByName("Child")!.GetComponent<ParticleSystem>()!;
        h.Host.RunSeconds(0.25f);
        // A quarter second at 20 per second gives about 5, and none has yet reached its
        // half-second lifetime.
        Assert.InRange(sparks.particleCount, 4, 6);
        h.Host.RunSeconds(1);
        Assert.InRange(sparks.particleCount, 9, 11);          // 20 per second living half a second
        var buffer = new Particle[64];
        int n = sparks.GetParticles(buffer);
        Assert.Equal(sparks.particleCount, n);
        // Only the first n entries were filled; the rest of the 64 are still default, and their
        // remaining lifetime of 0 would fail this check.
        Assert.All(buffer.Take(n), p => Assert.True(p.position.Y >= 0 && p.remainingLifetime > 0));

        sparks.Stop();                                         // with children
        Assert.False(child.isEmitting);
        // 0.6 s outlasts the 0.5 s lifetime, so even a particle born just before the stop has
        // expired.
        h.Host.RunSeconds(0.6f);
        Assert.Equal(0, sparks.particleCount);
        Assert.False(sparks.IsAlive);
    }

    [Fact]
    public void ParticlesCanBeRewrittenWithACount()
    {
        // With playOnStart off, the five emitted by hand are the only particles, so exact counts
        // can be asserted.
        using var h = new Headless(s => new SceneObject("Puff").AddComponent<ParticleSystem>().playOnStart = false);
        var puff = h.Scene.FindByName("Puff")!.GetComponent<ParticleSystem>()!;
        puff.Emit(5);
        var buffer = new Particle[8];
        int n = puff.GetParticles(buffer);
        Assert.Equal(5, n);
        for (int i = 0; i < n; i++) buffer[i].rotation = 42;
        puff.SetParticles(buffer, 2);
        Assert.Equal(2, puff.particleCount);
        // Wiping the buffer ensures that the 42 read below comes from the system and is not left
        // over from the loop.
        Array.Clear(buffer);
        puff.GetParticles(buffer);
        Assert.Equal(42f, buffer[1].rotation);
        puff.SetParticles(buffer, 99);                         // never more than given
        Assert.Equal(8, puff.particleCount);
    }

    sealed class Panel : OverlayPanel
    {
        public float value = 2;
        public bool on;
        /// <summary>
        /// The slider and toggle take the current value and return the new one, so each result must
        /// be stored back for the next pass to see it.
        /// </summary>
        protected internal override void OnOverlay()
        {
            Overlay.BeginVertical(250);
            Overlay.Space(25);
            Overlay.BeginHorizontal();
            Overlay.Space(25);
            Overlay.Label("Value");
            value = Overlay.HorizontalSlider(value, 0, 10);
            Overlay.EndHorizontal();
            Overlay.BeginHorizontal();
            Overlay.Space(25);
            on = Overlay.Toggle(on);
            Overlay.EndHorizontal();
            Overlay.EndVertical();
        }
    }

    [Fact]
    public void SlidersFollowTheDraggedPointerAndTogglesFlipOnAClick()
    {
        using var h = new Headless(s => new SceneObject("Panel").AddComponent<Panel>());
        var panel = h.Scene.FindByName("Panel")!.GetComponent<Panel>()!;
        h.Host.Step();
        Overlay.RunPass();
        var boxes = Overlay.commands.Where(c => c.Shape == Overlay.Shape.Box).ToList();
        var backdrop = boxes[0].Rect;
        // The height is the 25 of space, two rows and the one spacing between them; the space
        // itself adds no spacing.
        Assert.Equal(new UiRect(0, 0, 250, 25 + 2 * Overlay.RowHeight + Overlay.Spacing), backdrop);
        var label = Overlay.commands.First(c => c.Text == "Value").Rect;
        Assert.Equal((25f, 25f), (label.X, label.Y));

        // Press on the slider's middle, drag to its right end: the value follows and stays after release.
        float sliderX = label.XMax + Overlay.Spacing;
        // Halfway along a range of 0 to 10 gives 5. The y of 30 is 5 below the row's top at 25.
        h.Host.Input.PointerPosition = new Vector2(sliderX + Overlay.SliderWidth / 2, 30);
        h.Host.Input.Press(MouseButton.Left);
        h.Host.Step();
        Overlay.RunPass();
        Assert.Equal(5f, panel.value, 3);
        // This lands well beyond the 250-wide panel, so the value must stop at the slider's
        // maximum of 10.
        h.Host.Input.MovePointer(new Vector2(400, 0));
        h.Host.Step();
        Overlay.RunPass();
        Assert.Equal(10f, panel.value, 3);
        h.Host.Input.Release(MouseButton.Left);
        h.Host.Step();
        Overlay.RunPass();
        Assert.Equal(10f, panel.value, 3);

        h.Host.Input.PointerPosition = new Vector2(35, 25 + Overlay.RowHeight + Overlay.Spacing + 5);
        h.Host.Input.Press(MouseButton.Left);
        h.Host.Step();
        Overlay.RunPass();
        h.Host.Step();
        Overlay.RunPass();                                     // a held button is not a new click
        Assert.True(panel.on);
        Assert.Equal(10f, panel.value, 3);
    }
}
