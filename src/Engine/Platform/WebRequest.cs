using System.Text;

namespace Brunela.Engine.Platform;

/// <summary>
/// One GET, completed once from whichever thread finishes it. Poll <see cref="IsDone"/>; the other
/// properties are final once it is true. On failure <see cref="Error"/> says why and the body is null.
/// </summary>
public sealed class WebRequest
{
    public const string OnlyHttps = "only https is allowed";
    public const string TooLarge = "response too large";

    /// <summary>How much of a failed response's body is kept in <see cref="ErrorBody"/>.</summary>
    public const int ErrorBodyBytes = 1024;

    /// <summary>Most characters of a server's answer that go into a log line.</summary>
    public const int MaxLoggedBody = 200;

    private volatile bool _isDone;
    private int _completing;

    public WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => _isDone;

    /// <summary>The HTTP status, 0 if no response arrived.</summary>
    public int StatusCode { get; private set; }

    public string? Error { get; private set; }

    /// <summary>
    /// On failure, the start of the response's body as text (at most <see cref="ErrorBodyBytes"/>
    /// bytes of it, as the server sent it: not safe to log unfiltered); empty when there was none.
    /// </summary>
    public string ErrorBody { get; private set; } = "";
    public string? Text { get; private set; }
    public byte[]? Bytes { get; private set; }
    public int ImageWidth { get; private set; }
    public int ImageHeight { get; private set; }

    /// <summary>The decoded image of a successful image request, named after the URL.</summary>
    public Texture? Texture { get; private set; }

    public bool Succeeded => IsDone && Error == null;

    /// <summary>Sets the outcome and then marks the request done. Only the first call counts; returns whether it did.</summary>
    public bool Complete(int statusCode, string? error, string? text = null, byte[]? bytes = null, int imageWidth = 0, int imageHeight = 0,
        Texture? texture = null, string? errorBody = null)
    {
        if (Interlocked.Exchange(ref _completing, 1) != 0) return false;
        StatusCode = statusCode;
        Error = error;
        ErrorBody = error != null ? errorBody ?? "" : "";
        Text = error == null ? text : null;
        Bytes = error == null ? bytes : null;
        ImageWidth = error == null ? imageWidth : 0;
        ImageHeight = error == null ? imageHeight : 0;
        Texture = error == null ? texture : null;
        _isDone = true; // volatile write: publishes the fields above to the polling thread
        return true;
    }

    public bool Fail(string error, int statusCode = 0) => Complete(statusCode, error);

    /// <summary>Fails with the start of the response's body kept in <see cref="ErrorBody"/>.</summary>
    public bool Fail(string error, int statusCode, ReadOnlySpan<byte> body)
    {
        string text = body.IsEmpty ? "" : WebResponses.DecodeText(body[..Math.Min(body.Length, ErrorBodyBytes)]);
        return Complete(statusCode, error, errorBody: text);
    }

    /// <summary>
    /// The one log line of a failed request: the URL, the error and, when the server answered
    /// with a body, its start made safe (<see cref="ForLog"/>).
    /// </summary>
    public string FailureLine() =>
        ErrorBody.Length == 0 ? $"GET {Url} failed: {Error}" : $"GET {Url} failed: {Error} (the server said \"{ForLog(ErrorBody)}\")";

    /// <summary>
    /// A server's text made safe for one log line: control characters, line and paragraph
    /// separators and format characters become spaces, and it is cut to <see cref="MaxLoggedBody"/> characters.
    /// </summary>
    public static string ForLog(string text)
    {
        var b = new StringBuilder(Math.Min(text.Length, MaxLoggedBody) + 1);
        foreach (char c in text)
        {
            if (b.Length == MaxLoggedBody)
            {
                b.Append('…');
                break;
            }
            var category = char.GetUnicodeCategory(c);
            bool breaks = char.IsControl(c) || category is System.Globalization.UnicodeCategory.LineSeparator
                or System.Globalization.UnicodeCategory.ParagraphSeparator or System.Globalization.UnicodeCategory.Format;
            b.Append(breaks ? ' ' : c);
        }
        return b.ToString();
    }

    public override string ToString() =>
        !IsDone ? $"{Url}: pending" : Error == null ? $"{Url}: {StatusCode}" : $"{Url}: {Error}";
}

/// <summary>How both web clients turn a response into a completed request, so the test double behaves alike.</summary>
internal static class WebResponses
{
    public static bool TryParseHttps(string? url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed) && parsed.Scheme == Uri.UriSchemeHttps && parsed.Host.Length > 0)
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }

    /// <summary>
    /// Completes the request from a whole response. An image is decoded here, on the thread that
    /// finished the download, and a header-only check is not enough: bytes that do not decode fail the request.
    /// </summary>
    public static void Finish(WebRequest request, bool image, int status, byte[] body, WebLimits limits, int maxSide = int.MaxValue)
    {
        if (status is < 200 or > 299)
            request.Fail($"HTTP {status}", status, body);
        else if (body.Length > limits.MaxBodyBytes)
            request.Fail(WebRequest.TooLarge, status);
        else if (!image)
            request.Complete(status, null, text: DecodeText(body));
        else if (PngReader.DecodeTexture(request.Url, body, Math.Min(maxSide, limits.MaxImageSide), out string? error) is { } texture)
            request.Complete(status, null, bytes: body, imageWidth: texture.Width, imageHeight: texture.Height, texture: texture);
        else
            request.Fail(error!, status, body);
    }

    /// <summary>UTF-8, dropping a byte order mark; invalid bytes become U+FFFD rather than failing.</summary>
    public static string DecodeText(ReadOnlySpan<byte> body)
    {
        if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) body = body[3..];
        return Encoding.UTF8.GetString(body);
    }
}
