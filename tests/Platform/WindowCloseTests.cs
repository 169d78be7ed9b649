// Closing the game's window the way a desktop does (WM_DELETE_WINDOW): the game quits through its quit
// handlers, stops its workers and exits promptly with code 0.
using System.Diagnostics;
using System.Runtime.InteropServices;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.EngineCore;

/// <summary>
/// Runs the game as a separate process, closes its window from outside and judges it by exit code,
/// time and log. The test collects both output streams, waits until the log reports the scene and
/// the window exists, then sends the close request through the nested Xlib wrapper. After the exit
/// it checks the order of the shutdown lines. The finally block ends a game that is still running
/// and removes its data folder.
/// </summary>
[Collection(TestCollections.Window)]
public class WindowCloseTests
{
    [WindowFact(NeedsX11 = true)]
    public void ClosingTheWindowQuitsCleanly()
    {
        // A new folder for each run, so no saved state carries over from one run to the next.
        var data = Path.Combine(Path.GetTempPath(), "cubeholm-e2e", Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in new[] { "--scene", "Main Scene", "--seconds", "120" }) psi.ArgumentList.Add(a);
        psi.Environment["CUBEHOLM_DATA"] = data;
        // Makes Mesa render on the CPU, so no graphics hardware is needed.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var game = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        // The two handlers can run at once on pool threads and StringBuilder is not thread-safe,
        // hence the lock. Null data marks the end of a stream.
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            ulong window = 0;
            // Ends early if the game dies, so a crash at start is reported with its output instead
            // of after the full minute.
            while (window == 0 && clock.Elapsed.TotalSeconds < 60 && !game.HasExited)
            {
                // The window is looked up only after the scene is logged as loaded, so the request
                // does not arrive in the middle of loading.
                lock (output) if (output.ToString().Contains("Loaded scene Main Scene")) window = X11.FindWindow("Cubeholm");
                if (window == 0) Thread.Sleep(100);
            }
            Assert.True(window != 0, "no game window appeared\n" + output);
            Thread.Sleep(500); // a few frames
            Assert.True(X11.RequestClose(window), "could not send the close request");
            clock.Restart();
            Assert.True(game.WaitForExit(15000), "the game did not exit after the window was closed\n" + output);
            // The wait with a timeout can return before the last output lines are handled. This
            // one waits for the end of both streams, so the log is complete.
            game.WaitForExit();
            Assert.InRange(clock.Elapsed.TotalSeconds, 0, 15);
            Assert.Equal(0, game.ExitCode);
            string text;
            lock (output) text = output.ToString();
            // The streamed world's workers are asked to stop on quit.
            int abort = text.IndexOf("Abort running Threads: ", StringComparison.Ordinal);
            int quit = text.IndexOf("PlayhostActivityWatchdog: OnQuit", StringComparison.Ordinal);
            int killed = text.IndexOf("Killed Threads: 0", StringComparison.Ordinal);
            // IndexOf gives -1 for a missing line. With abort at 0 or more and each next index
            // greater, the chain also proves that all three lines are there.
            Assert.True(abort >= 0 && abort < quit && quit < killed, text);
        }
        finally
        {
            // True ends child processes too.
            if (!game.HasExited) game.Kill(true);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Just enough of Xlib to find a top-level window by name and ask it to close.</summary>
    static class X11
    {
        const string Lib = "libX11.so.6";
        [DllImport(Lib)] static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
        [DllImport(Lib)] static extern int XSendEvent(IntPtr display, ulong w, int propagate, long mask, ref ClientMessage e);
        [DllImport(Lib)] static extern int XFlush(IntPtr display);

        /// <summary>
        /// XSendEvent takes a whole XEvent, 24 longs of 8 bytes, while these fields fill only 96
        /// bytes. Their order and types follow Xlib's client message on 64-bit Linux.
        /// </summary>
        [StructLayout(LayoutKind.Sequential, Size = 192)] // the size of an XEvent
        struct ClientMessage
        {
            public int Type;
            public ulong Serial;
            public int SendEvent;
            public IntPtr Display;
            public ulong Window;
            public ulong MessageType;
            public int Format;
            public long Data0, Data1, Data2, Data3, Data4;
        }

        public static ulong FindWindow(string title) => Support.X11Pointer.FindWindow(title);

        /// <summary>
        /// True means only that the request was sent; whether the game obeys is for the caller to
        /// check.
        /// </summary>
        public static bool RequestClose(ulong window)
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            try
            {
                // By the window manager protocol, the message type is WM_PROTOCOLS and the first
                // data item names the request.
                var e = new ClientMessage
                {
                    Type = 33, // ClientMessage
                    SendEvent = 1, Display = display, Window = window,
                    MessageType = XInternAtom(display, "WM_PROTOCOLS", 0), Format = 32,
                    Data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0),
                };
                // With an empty event mask the server delivers to the client that created the
                // window.
                int sent = XSendEvent(display, window, 0, 0, ref e);
                XFlush(display);
                return sent != 0;
            }
            finally { XCloseDisplay(display); }
        }
    }
}
