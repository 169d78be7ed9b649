// A web request started on a background task and read on the main thread once IsDone: http and https
// only, with a timeout and a cap on the response size; failures become an error text, never an exception.
using System.Net.Http;
using System.Text;

namespace Cubeholm.Platform;

public sealed class WebTransfer
{
    /// <summary>How long a request may take in all before it fails.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);
    /// <summary>The largest response body read; a longer one fails the request.</summary>
    public static int MaxResponseBytes { get; set; } = 1 << 20;

    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    volatile bool done;
    string? error;
    string text = "";

    public string Url { get; }
    public bool IsDone => done;
    /// <summary>Null on success, else what went wrong.</summary>
    public string? Error => done ? error : null;
    /// <summary>The response body as text (empty until done or on failure).</summary>
    public string Text => done ? text : "";

    WebTransfer(string url) => Url = url;

    public static WebTransfer Get(string url) => Start(url, null);

    /// <summary>Posts the fields as a form (application/x-www-form-urlencoded).</summary>
    public static WebTransfer PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        Start(url, new FormUrlEncodedContent(fields.ToArray()));

    static WebTransfer Start(string url, HttpContent? body)
    {
        var r = new WebTransfer(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            r.Finish("only absolute http and https addresses are sent", "");
            body?.Dispose();
            return r;
        }
        _ = r.Run(uri, body, Timeout, MaxResponseBytes);
        return r;
    }

    async Task Run(Uri uri, HttpContent? body, TimeSpan timeout, int cap)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var message = new HttpRequestMessage(body == null ? HttpMethod.Get : HttpMethod.Post, uri) { Content = body };
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength is long length && length > cap)
            {
                Finish("response of " + length + " bytes is over the limit of " + cap, "");
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > cap)
                {
                    Finish("response is over the limit of " + cap + " bytes", "");
                    return;
                }
                buffer.Write(chunk, 0, n);
            }
            var charset = response.Content.Headers.ContentType?.CharSet;
            Encoding encoding;
            try { encoding = string.IsNullOrEmpty(charset) ? Encoding.UTF8 : Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { encoding = Encoding.UTF8; }
            var content = encoding.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
            if (!response.IsSuccessStatusCode) Finish("HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase, content);
            else Finish(null, content);
        }
        catch (OperationCanceledException) { Finish("timed out after " + timeout.TotalSeconds + " s", ""); }
        catch (Exception e) { Finish(e.Message, ""); }
        finally { body?.Dispose(); }
    }

    void Finish(string? failure, string content)
    {
        error = failure;
        text = content;
        done = true;
    }

    /// <summary>Outside text made safe for one log line: control characters become spaces, the length is capped.</summary>
    public static string Printable(string? s, int maxLength = 300)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var b = new StringBuilder(Math.Min(s.Length, maxLength));
        foreach (var c in s)
        {
            if (b.Length >= maxLength) { b.Append('…'); break; }
            b.Append(char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') ? ' ' : c);
        }
        return b.ToString();
    }
}
