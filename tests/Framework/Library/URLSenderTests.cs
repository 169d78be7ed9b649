// The web sender against a loopback server the test starts: the form arrives, the response reaches
// the callback on the main thread, failures are logged without control characters, and addresses
// other than http or https, slow servers and oversized answers fail instead of hanging or filling memory.
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Framework.Library;

/// <summary>
/// Runs the web sender against a small HTTP server in the same process, so the tests need no
/// outside network. The server accepts connections on background tasks, records the request, and
/// replies with whatever the test's answer function returns, after an optional delay. On the other
/// side a headless host steps the sender's routine until it is done or a time limit passes. The
/// timeout and the response cap are static settings, so a test that changes one puts it back in a
/// finally block. Dispose ends the server's waiting tasks.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so Port is only useful once the constructor has
    /// started the listener.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Func<string, string, (int status, string body, int delayMs)> answer;
    public readonly List<string> Requests = new();
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public LoopbackServer(Func<string, string, (int, string, int)> answer)
    {
        this.answer = answer;
        listener.Start();
        // The task is not awaited, so the constructor returns while connections are accepted in
        // the background. The answer function must be set before this.
        _ = Serve();
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            // Not awaited either, so a delayed answer to one client does not hold up the next
            // connection.
            _ = Handle(client);
        }
    }

    async Task Handle(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new byte[65536];
            var got = new StringBuilder();
            int headerEnd = -1, length = 0;
            while (true)
            {
                int n = await stream.ReadAsync(buffer, stop.Token);
                // The client closed before its request was complete, so nothing is recorded or
                // answered.
                if (n == 0) return;
                // ASCII decoding gives one character per byte, even for bytes outside ASCII, so
                // string lengths can be compared with Content-Length.
                got.Append(Encoding.ASCII.GetString(buffer, 0, n));
                var s = got.ToString();
                // The headers may arrive over several reads, so the search covers the whole text
                // so far and stops once the blank line is found. Without a Content-Length header
                // the length stays 0 and the request ends there.
                if (headerEnd < 0 && (headerEnd = s.IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
                {
                    foreach (var line in s[..headerEnd].Split("\r\n"))
                        if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
                }
                // The 4 is the blank line's "\r\n\r\n". With headerEnd 100 and the 17-byte body
                // "name=a+b&score=12", reading goes on until 121 characters are in.
                if (headerEnd >= 0 && s.Length >= headerEnd + 4 + length) break;
            }
            var all = got.ToString();
            var requestLine = all[..all.IndexOf("\r\n", StringComparison.Ordinal)];
            var body = all[(headerEnd + 4)..];
            // Handlers can run at the same time, so adding takes the lock. The request is stored
            // before the answer is sent, so a test that has seen the answer also finds the
            // request.
            lock (Requests) Requests.Add(requestLine + "|" + body);
            var (status, text, delay) = answer(requestLine, body);
            if (delay > 0) { try { await Task.Delay(delay, stop.Token); } catch (OperationCanceledException) { return; } }
            // Content-Length has to count encoded bytes, not characters, so the text is encoded
            // before the header is built.
            var bytes = Encoding.UTF8.GetBytes(text);
            var head = $"HTTP/1.1 {status} X\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            try
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(bytes, stop.Token);
            }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        // Cancelling first ends a pending accept, read or delay through the token; then the
        // listener closes.
        stop.Cancel();
        listener.Stop();
    }
}

/// <summary>
/// Adds nothing of its own; it gives the tests a concrete behaviour to start routines on.
/// </summary>
public sealed class RoutineHost : Behaviour { }

public class URLSenderTests
{
    static (Headless h, RoutineHost owner) Start()
    {
        var h = new Headless(s => new SceneObject("Sender").AddComponent<RoutineHost>());
        return (h, h.Scene.FindByName("Sender")!.GetComponent<RoutineHost>()!);
    }

    [Fact]
    public void PostedFormReachesTheServerAndTheAnswerTheMainThread()
    {
        using var server = new LoopbackServer((line, body) => (200, "thanks for " + body, 0));
        var (h, owner) = Start();
        using (h)
        {
            string? answer = null;
            int thread = -1;
            owner.StartRoutine(URLSender.Post("http://127.0.0.1:" + server.Port + "/score",
                new Dictionary<string, string> { ["name"] = "a b", ["score"] = "12" },
                text => { answer = text; thread = Environment.CurrentManagedThreadId; }));
            // The answer arrives in real time, so the host is run until the callback has fired
            // rather than for a fixed number of frames.
            Assert.True(h.Host.RunUntilReal(() => answer != null, 10));
            Assert.Equal("thanks for name=a+b&score=12", answer);
            Assert.Equal(Environment.CurrentManagedThreadId, thread);
            Assert.StartsWith("POST /score", Assert.Single(server.Requests));
        }
    }

    [Fact]
    public void FailuresAreLoggedAndTheCallbackIsNotCalled()
    {
        // The slow answer takes 5000 ms against a timeout of 1 second, so the client gives up
        // first.
        using var server = new LoopbackServer((line, body) => line.Contains("/slow") ? (200, "late", 5000) : (500, "no", 0));
        var (h, owner) = Start();
        var timeout = WebTransfer.Timeout;
        WebTransfer.Timeout = TimeSpan.FromSeconds(1);
        using (h)
        {
            try
            {
                int called = 0;
                var url = "http://127.0.0.1:" + server.Port;
                var routines = new[]
                {
                    owner.StartRoutine(URLSender.Post(url + "/fail", new Dictionary<string, string>(), _ => called++)),
                    owner.StartRoutine(URLSender.Post(url + "/slow", new Dictionary<string, string>(), _ => called++)),
                    owner.StartRoutine(URLSender.Post("file:///etc/passwd", new Dictionary<string, string>(), _ => called++)),
                    owner.StartRoutine(URLSender.Get(WebTransfer.Get("ftp://127.0.0.1/x\r\n[error] forged"), _ => called++)),
                };
                // The callback must not fire here, so the wait is on the routines themselves. They
                // run side by side and share one limit.
                Assert.True(h.Host.RunUntilReal(() => routines.All(r => r.IsDone), 10));
                Assert.Equal(0, called);
                var errors = h.Log.Errors.ToList();
                // The three Post calls log errors with this prefix. The fourth goes through Get,
                // which logs its failure as information, as checked below.
                Assert.Equal(3, errors.Count(e => e.StartsWith("Error downloading: ", StringComparison.Ordinal)));
                Assert.Contains(errors, e => e.Contains("HTTP 500"));
                Assert.Contains(errors, e => e.Contains("timed out"));
                Assert.Contains(h.Log.Infos, i => i.StartsWith("WWW Error: only absolute http and https", StringComparison.Ordinal));
                // The ftp address carries a line break and a forged entry, so this fails if that
                // text reaches the log unescaped.
                Assert.All(h.Log.Entries, e => Assert.DoesNotContain(e.Text, c => char.IsControl(c)));
            }
            finally { WebTransfer.Timeout = timeout; }
        }
    }

    [Fact]
    public void AnswersOverTheCapFail()
    {
        using var server = new LoopbackServer((line, body) => (200, new string('x', 5000), 0));
        var (h, owner) = Start();
        var cap = WebTransfer.MaxResponseBytes;
        // The server sends 5000 bytes, five times this cap.
        WebTransfer.MaxResponseBytes = 1000;
        using (h)
        {
            try
            {
                var www = WebTransfer.Get("http://127.0.0.1:" + server.Port + "/big");
                string? got = null;
                var r = owner.StartRoutine(URLSender.Get(www, t => got = t));
                Assert.True(h.Host.RunUntilReal(() => r.IsDone, 10));
                Assert.Null(got);
                Assert.Contains(h.Log.Infos, i => i.Contains("over the limit of 1000"));
            }
            finally { WebTransfer.MaxResponseBytes = cap; }
        }
    }

    [Fact]
    public void WithoutACallbackASuccessLogsAnEmptyError()
    {
        using var server = new LoopbackServer((line, body) => (200, "ok", 0));
        var (h, owner) = Start();
        using (h)
        {
            var r = owner.StartRoutine(URLSender.Get(WebTransfer.Get("http://127.0.0.1:" + server.Port + "/"), null));
            Assert.True(h.Host.RunUntilReal(() => r.IsDone, 10));
            // This matches a whole log entry, so nothing follows the prefix: with no callback, Get
            // takes its logging path even though the error text is empty.
            Assert.Contains("WWW Error: ", h.Log.Infos);
        }
    }
}
