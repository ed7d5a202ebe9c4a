using Brunela.Engine;
using Brunela.Game.Config;

namespace Brunela.Game.UI;

/// <summary>
/// Opens store pages for a button's owner and, when a page cannot be opened, logs it and tells
/// the player on a text for a few seconds. Lives on the owner's object, taken by <see cref="On"/>.
/// </summary>
public sealed class StoreNotice : Behaviour
{
    /// <summary>How long the notice stays up.</summary>
    public const float Seconds = 3f;

    /// <summary>Where the notice is shown; none means the failure is only logged.</summary>
    public UiText? Text;

    /// <summary>Whether the notice is up.</summary>
    public bool Shown { get; private set; }

    /// <summary>The notice on <paramref name="owner"/>, added on first use, showing on <paramref name="text"/>.</summary>
    public static StoreNotice On(SceneObject owner, UiText? text)
    {
        var notice = owner.Get<StoreNotice>() ?? owner.Add(new StoreNotice());
        notice.Text = text;
        return notice;
    }

    /// <summary>Opens <paramref name="url"/>; on failure logs a warning and shows the notice.</summary>
    public bool Open(string url)
    {
        if (World.Services.Urls.Open(url)) return true;
        Log.Warning($"Could not open the store page {url}");
        Show();
        return false;
    }

    /// <summary>Shows the notice for <see cref="Seconds"/>; a second failure starts the time again.</summary>
    public void Show()
    {
        if (Text == null) return;
        Text.Text = World.Text(StoreLinks.OpenFailedNoticeKey);
        Shown = true;
        CancelTimers(nameof(Hide));
        RunLater(nameof(Hide), Seconds);
    }

    /// <summary>Clears the notice and its pending hide.</summary>
    public void Hide()
    {
        CancelTimers(nameof(Hide));
        if (Text != null) Text.Text = "";
        Shown = false;
    }
}
