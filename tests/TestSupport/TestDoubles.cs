/*
 * Gives tests small, independent replacements for outside resources: a disk folder, an HTTP
 * handler, a response stream and a world on in-memory services. A test creates the one it needs
 * and hands it to the code under test. Only the folder leaves something on disk, so it must be
 * disposed.
 */
using System.Net;
using Brunela.Engine;

namespace Brunela.TestSupport;

/// <summary>A fresh folder under the temp path, deleted afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Root's initializer runs before this body, so the path is already set here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Root);

    /// <summary>
    /// A new GUID for each instance keeps tests running in parallel out of each other's files.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "brunela-tests-" + Guid.NewGuid().ToString("N"));

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public void Dispose()
    {
        // Deletion is best effort: an IOException, such as from a file still open, leaves the
        // folder behind rather than failing the test.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Answers HTTP requests from a function instead of the network.</summary>
public sealed class StubHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> respond) : HttpMessageHandler
{
    /// <summary>
    /// Builds a new response for each request, so disposing one does not spoil the next.
    /// </summary>
    public static StubHandler Body(byte[] body, HttpStatusCode status = HttpStatusCode.OK) =>
        new((_, _) => Task.FromResult(new HttpResponseMessage(status) { Content = new ByteArrayContent(body) }));

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) => respond(request, token);
}

/// <summary>A readable stream with no known length, as a chunked response body is.</summary>
public sealed class UnseekableStream(byte[] data) : Stream
{
    private readonly MemoryStream _inner = new(data);

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    /// <summary>
    /// Hands out at most 1000 bytes a call, so readers must loop: 2500 bytes arrive as 1000, 1000
    /// and 500, then 0 at the end.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, Math.Min(count, 1000));
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

/// <summary>Bare worlds for tests that need no host, on the in-memory services.</summary>
public static class TestWorld
{
    public static World InMemory(bool rethrowErrors = false) =>
        new(new WorldOptions { Services = Services.InMemory(), RethrowErrors = rethrowErrors });
}
