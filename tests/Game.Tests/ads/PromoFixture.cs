using System.Buffers.Binary;
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Ads;
using Brunela.Game.Config;

namespace Brunela.Game.Tests.Ads;

/// <summary>A promotion button on a canvas, as a scene wires it: face, icon, title, press → <see cref="otherappdinamicbutton.BotonPulsado"/>.</summary>
internal sealed class PromoRig
{
    public readonly HeadlessHost Host;
    public SceneObject Button = null!;
    public otherappdinamicbutton Promo = null!;
    public UiText Title = null!;
    public UiText Notice = null!;

    public PromoRig(Services? services = null, string? server = null)
    {
        Host = new HeadlessHost(services: services);
        // Set before the scene loads, so the address is in place before the button component
        // exists.
        if (server != null) Host.World.Shared<PromoServerSetting>().Address = server;
        Host.Load("promo", w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.Add(new Canvas());
            Button = w.CreateObject("Promo", canvas);
            var face = Button.Add(new UiButton { Size = new Vector2(300f, 160f) });
            var icon = w.CreateObject("Icon", Button);
            icon.Add(new UiImage { Size = new Vector2(128f, 128f) });
            Title = w.CreateObject("Title", Button).Add(new UiText { Text = "placeholder" });
            Notice = w.CreateObject("Notice", canvas).Add(new UiText());
            Promo = Button.Add(new otherappdinamicbutton { titulo = Title, txtAviso = Notice });
            face.OnClick.Add(Promo.BotonPulsado);
        });
    }

    public UiImage Icon => Promo.Icon!;

    /// <summary>The URL the last press opened.</summary>
    public string Press()
    {
        Host.Click(Button);
        // Needs a click that records a URL: with an empty list the index throws.
        return Host.Urls.Opened[^1];
    }

    public static string Store(string id) => otherappdinamicbutton.StorePrefix + id;
}

/// <summary>Records every request a web client starts, so a test can wait for real downloads to finish.</summary>
internal sealed class WatchedWebClient(IWebClient inner) : IWebClient
{
    private readonly List<(string Url, WebRequest Request)> _started = new();

    public IReadOnlyList<WebRequest> Started
    {
        get { lock (_started) return _started.Select(s => s.Request).ToArray(); }
    }

    /// <summary>Whether every download started so far has ended, leaving out the one for <paramref name="path"/>, whatever order they started in.</summary>
    public bool AllDoneBut(string path)
    {
        lock (_started) return _started.All(s => s.Request.IsDone || s.Url.EndsWith(path, StringComparison.Ordinal));
    }

    public WebRequest GetText(string url) => Keep(url, inner.GetText(url));
    public WebRequest GetImage(string url) => Keep(url, inner.GetImage(url));
    public WebRequest GetImage(string url, int maxSide) => Keep(url, inner.GetImage(url, maxSide));

    private WebRequest Keep(string url, WebRequest r)
    {
        lock (_started) _started.Add((url, r));
        return r;
    }
}

internal static class PromoImages
{
    /// <summary>
    /// Colours follow the pixel index and wrap at 256: pixel 300 has red 44 and green 37.
    /// </summary>
    public static byte[] Icon(int size) =>
        PngWriter.Encode(size, size, Enumerable.Range(0, size * size).Select(i => new Color32((byte)i, (byte)(i >> 3), 200, 255)).ToArray());

    /// <summary>A small, well-formed PNG whose header declares <paramref name="side"/> × <paramref name="side"/>.</summary>
    public static byte[] Declaring(int side)
    {
        byte[] png = PngWriter.Encode(1, 1, [new Color32(1, 2, 3, 255)]);
        // Eight signature bytes, a four-byte length and a four-byte type put the width at 16 and
        // the height at 20.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), side);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), side);
        // Must follow both size writes: the checksum covers the type and 13 data bytes, 12 to 28,
        // and is stored right behind them.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>The chunk checksum (CRC-32), so the doctored header still reads as sound.</summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
