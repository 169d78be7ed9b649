// A test that opens a real window: skipped, and reported as skipped, when no display can be opened here.
// Under CI it always runs, so that a run without a display fails instead of passing unseen.
using System.Runtime.InteropServices;

namespace Cubeholm.Tests.Support;

[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>The test talks to the X server itself (a Wayland display alone will not do).</summary>
    public bool NeedsX11 { get; set; }

    public override string? Skip
    {
        get => base.Skip ?? (Environment.GetEnvironmentVariable("CI") == "true" ? null : Display.Missing(NeedsX11));
        set => base.Skip = value;
    }
}

/// <summary>Whether a window can be opened: a display is named and, for X11, its server answers.</summary>
public static class Display
{
    static readonly Lazy<string?> x11 = new(ProbeX11);

    /// <summary>Why no window can be opened, or null when one can.</summary>
    public static string? Missing(bool needsX11)
    {
        bool x = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (needsX11 && !x) return "needs an X display (DISPLAY is unset); ./test runs it under Xvfb";
        if (!x && !wayland) return "needs a display (DISPLAY and WAYLAND_DISPLAY are unset); ./test runs it under Xvfb";
        return x && (needsX11 || !wayland) ? x11.Value : null;
    }

    static string? ProbeX11()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return "the X display " + Environment.GetEnvironmentVariable("DISPLAY") + " cannot be opened";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "libX11 is not installed, so no X window can be opened";
        }
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
}
