// Routines that post a form to a web address, or wait for a started request, and hand the response
// text to a callback on the main thread. Addresses come from the caller; nothing here sends on its own.
using System.Collections;
using System.Text;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public static class URLSender
{
    public delegate void FinishedSendingDelegate(string response);

    /// <summary>UTF-16 little-endian bytes of the text, without a byte-order mark.</summary>
    public static byte[] GetBytes(string str) => Encoding.Unicode.GetBytes(str);

    /// <summary>Posts the form fields to url; on success calls finishedMethod with the response text.</summary>
    public static IEnumerator Post(string url, IEnumerable<KeyValuePair<string, string>> postData, FinishedSendingDelegate? finishedMethod)
    {
        var www = WebTransfer.PostForm(url, postData);
        yield return Wait.Until(() => www.IsDone);
        if (www.Error != null) Log.Error("Error downloading: " + WebTransfer.Printable(www.Error));
        else finishedMethod?.Invoke(www.Text);
    }

    /// <summary>Waits for a started request; on success calls finishedMethod with the response text.</summary>
    public static IEnumerator Get(WebTransfer www, FinishedSendingDelegate? finishedMethod)
    {
        yield return Wait.Until(() => www.IsDone);
        if (www.Error == null && finishedMethod != null) finishedMethod(www.Text);
        else Log.Info("WWW Error: " + WebTransfer.Printable(www.Error));
    }
}
