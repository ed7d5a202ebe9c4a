using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.UI;

namespace Brunela.Game.Ads;

/// <summary>
/// Turns a button into a promotion for another app of the maker. Shortly after it appears it
/// downloads an icon, a title and a store link from the promotion server, shows the icon (at its
/// own pixel size) and the title, and a press opens the promoted app's store page. Until a part
/// has downloaded it stays blank: no icon, a title of one space, the built-in default app.
/// A download that fails leaves its part blank (the web client logs it, one line); nothing is retried.
/// </summary>
public sealed class otherappdinamicbutton : Behaviour
{
    /// <summary>The app the button points at until a link has downloaded.</summary>
    public const string DefaultLink = "com.verimonda.quillbox";

    public const string StorePrefix = "market://details?id=";

    /// <summary>Largest icon side accepted: the icon is drawn at its own size, so a bigger one is refused from its header.</summary>
    public const int MaxIconSide = 256;

    private const float LoadDelay = 0.05f;

    private string urllink;
    private string urltext;
    private string urlimage;
    private string txtLink = "";

    /// <summary>The button's title line.</summary>
    public UiText? titulo;

    /// <summary>Optional: where a short notice tells the player the store page could not be opened.</summary>
    public UiText? txtAviso;

    private UiImage? _image;

    public otherappdinamicbutton()
    {
        urllink = urltext = urlimage = "";
        SetServer(PromoServer.DefaultAddress);
    }

    /// <summary>The store package the button opens now.</summary>
    public string Link => txtLink;

    public string LinkUrl => urllink;
    public string TitleUrl => urltext;
    public string ImageUrl => urlimage;

    /// <summary>The icon: the image on the button's object, or else the first one inside it.</summary>
    public UiImage? Icon => _image;

    protected override void OnCreate()
    {
        // The world's setting (the command line's --promo-server) overrides the built-in address.
        SetServer(World.Shared<PromoServerSetting>().Address);
        _image = Owner.GetInChildren<UiImage>();
    }

    protected override void BeforeFirstFrame()
    {
        if (titulo != null) titulo.Text = " ";
        if (_image != null) _image.Visible = false;
        txtLink = DefaultLink;
        RunLater(nameof(CargaTodo), LoadDelay);
    }

    /// <summary>Starts the three downloads; they run side by side and may finish in any order.</summary>
    public void CargaTodo()
    {
        DownloadImage(urlimage);
        DownloadLink(urllink);
        DownloadTittle(urltext);
    }

    /// <summary>Opens the promoted app's store page (the default app's until a link has downloaded).</summary>
    public void BotonPulsado()
    {
        string url = (StorePrefix + txtLink).Trim();
        StoreNotice.On(Owner, txtAviso).Open(url);
    }

    public void DownloadImage(string url) =>
        StartRoutine(ImageRequest(url, request =>
        {
            if (Failed(request)) return;
            // A success that carries no image (a doctored answer) is left blank like a failure.
            if (request.Texture is not { } texture)
            {
                Log.Warning("Promotion icon: the answer holds no image");
                return;
            }
            if (_image == null) return;
            _image.Sprite = new Sprite(texture, new ScreenRect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
            _image.Fit = SpriteFit.Native;
            _image.Visible = true;
        }));

    public void DownloadLink(string url) =>
        StartRoutine(LinkRequest(url, request =>
        {
            if (Failed(request)) return;
            // The link goes into a URL handed to the system: only a package identifier, with the
            // trailing line break the file may end with, is taken; anything else keeps the default.
            string link = Body(request).TrimEnd();
            if (PackageId.IsValid(link)) txtLink = link;
            else Log.Warning($"Promotion link refused, not a package identifier: \"{WebRequest.ForLog(Body(request))}\"");
        }));

    public void DownloadTittle(string url) =>
        StartRoutine(TittleRequest(url, request =>
        {
            if (Failed(request)) return;
            if (titulo != null) titulo.Text = Body(request);
        }));

    private IEnumerator<Wait> ImageRequest(string url, Action<WebRequest> done)
    {
        var request = World.Services.Web.GetImage(url, MaxIconSide);
        yield return Wait.For(request);
        done(request);
    }

    private IEnumerator<Wait> LinkRequest(string url, Action<WebRequest> done)
    {
        var request = World.Services.Web.GetText(url);
        yield return Wait.For(request);
        done(request);
    }

    private IEnumerator<Wait> TittleRequest(string url, Action<WebRequest> done)
    {
        var request = World.Services.Web.GetText(url);
        yield return Wait.For(request);
        done(request);
    }

    /// <summary>A successful text download's body; an answer without one has an empty body.</summary>
    private static string Body(WebRequest request) => request.Text ?? "";

    /// <summary>Whether the request failed; the web client has logged the failure (its URL, error and the start of the server's answer).</summary>
    private static bool Failed(WebRequest request) => !request.Succeeded;

    private void SetServer(string address)
    {
        urllink = address + PromoServer.LinkPath;
        urltext = address + PromoServer.TitlePath;
        urlimage = address + PromoServer.IconPath;
    }
}
