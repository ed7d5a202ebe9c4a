/*
 * Runs the real menu scene on a headless host, presses keys and buttons as a player would, and
 * reads back the layout, the opened addresses and the sounds played. What the promotion server
 * answers is set up through the callback given to Menu, which runs before the scene loads. Leaving
 * a part out of the answers tests its fallback: no title hides the plate, no icon moves the words
 * left, and no link opens the default app.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Ads;
using Brunela.Game.Config;
using Brunela.Game.MainMenu;
using Brunela.Game.Scenes;
using Brunela.Game.Tests.Ads;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.MainMenu;

/// <summary>The menu's cross-promotion button and the small behaviours placed on the menu's elements.</summary>
public class MenuPromoTests
{
    /// <summary>
    /// The answers must be in place before Load, because the scene may ask for them as soon as it
    /// is built. The ten steps afterwards let them arrive and the layout settle.
    /// </summary>
    private static HeadlessHost Menu(Action<HeadlessWebClient>? serve = null)
    {
        var scenes = new SceneRegistry();
        scenes.Register(GameScenes.Menu, MenuScene.Build);
        var host = new HeadlessHost(scenes: scenes);
        serve?.Invoke(host.Web);
        host.Load(GameScenes.Menu);
        host.Steps(10);
        return host;
    }

    private static ScreenRect Rect(HeadlessHost host, string name)
    {
        Assert.True(host.World.Ui.TryGetRect(host.World.Find(name)!, out var r, out _));
        return r;
    }

    [Fact]
    public void Without_a_server_no_plate_shows_and_G_presses_nothing()
    {
        var host = Menu();
        var plate = host.World.Find(MenuScene.PromoButton)!;
        var promo = plate.Require<otherappdinamicbutton>();

        Assert.False(promo.Icon!.Visible);
        Assert.Equal(" ", host.World.Find("PromoTitle")!.Require<UiText>().Text);
        // Hiding the plate alone is not enough: each element under it has to be hidden too, and
        // the failure message names the one that is not.
        var parts = new List<UiElement>();
        plate.GetAllInChildren(parts);
        Assert.All(parts, e => Assert.False(e.Visible, e.Owner.Name));
        // The plate still exists while hidden, so both ways of pressing it are tried. Neither may
        // open a page or make the click sound.
        host.Click(plate);
        host.PressKey(Key.G);
        Assert.Empty(host.Urls.Opened);
        Assert.Equal(0, host.Audio.Count("click"));
    }

    [Fact]
    public void A_title_alone_shows_the_plate_with_its_words_from_the_left_edge_and_the_default_app_behind_it()
    {
        var host = Menu(web => web.AddText(PromoServer.DefaultAddress + PromoServer.TitlePath, "Lantern Lake\nCalm night fishing"));
        var plate = host.World.Find(MenuScene.PromoButton)!;

        Assert.True(plate.Require<UiButton>().Visible);
        Assert.False(plate.Require<otherappdinamicbutton>().Icon!.Visible);
        ScreenRect r = Rect(host, MenuScene.PromoButton), card = Rect(host, "Card"), words = Rect(host, "PromoTitle");
        // With no icon the words start near the plate's left edge, so no empty space is kept where
        // the icon would be.
        Assert.InRange(words.X - r.X, 0f, PromoPlate.NoIcon + 1f);
        // In the bottom-right corner, clear of the card, on screen.
        Assert.True(r.X > card.X + card.Width && r.X + r.Width <= 1280f && r.Y >= 0f, $"{r}");

        // No link came: a press opens the built-in default app's page.
        host.Click(plate);
        host.PressKey(Key.G);
        // One entry comes from the click and one from G, which must lead to the same page.
        Assert.Equal([PromoRig.Store(otherappdinamicbutton.DefaultLink), PromoRig.Store(otherappdinamicbutton.DefaultLink)], host.Urls.Opened);
        Assert.Equal(2, host.Audio.Count("click"));
    }

    [Fact]
    public void Served_parts_fill_the_promotion_button_with_the_icon_at_its_own_size_beside_the_title()
    {
        const string server = PromoServer.DefaultAddress;
        var host = Menu(web =>
        {
            web.AddBytes(server + PromoServer.IconPath, PromoImages.Icon(128));
            web.AddText(server + PromoServer.TitlePath, "Quill Box\nWord puzzles");
            // The trailing newline must be gone before the id becomes a store address, as the last
            // assertion expects the address of the bare id.
            web.AddText(server + PromoServer.LinkPath, "com.example.quill\n");
        });
        var promo = host.World.Find(MenuScene.PromoButton)!.Require<otherappdinamicbutton>();

        Assert.True(promo.Icon!.Visible);
        Assert.True(host.World.Ui.TryGetSpriteRect(promo.Icon, out ScreenRect icon));
        // The 128-pixel icon must be drawn 128 wide and high, neither stretched nor shrunk to fit
        // the plate.
        Assert.Equal(128f, icon.Width, 3);
        Assert.Equal(128f, icon.Height, 3);
        ScreenRect button = Rect(host, MenuScene.PromoButton), title = Rect(host, "PromoTitle");
        Assert.True(icon.X >= button.X && icon.Y >= button.Y && icon.Y + icon.Height <= button.Y + button.Height);
        Assert.True(icon.X + icon.Width <= title.X, "the icon sits left of the title");
        Assert.Equal("Quill Box\nWord puzzles", host.World.Find("PromoTitle")!.Require<UiText>().Text);
        host.PressKey(Key.G);
        Assert.Equal(PromoRig.Store("com.example.quill"), host.Urls.Opened[^1]);
    }

    [Fact]
    public void A_store_page_that_cannot_be_opened_shows_the_notice_over_the_menu()
    {
        var host = Menu(web => web.AddText(PromoServer.DefaultAddress + PromoServer.TitlePath, "Lantern Lake"));
        // Makes the host report that the page could not be opened, which is what brings up the
        // notice.
        host.Urls.Result = false;
        host.PressKey(Key.G);

        var notice = host.World.Find("NoticeBack")!;
        Assert.True(notice.Require<UiImage>().Visible);
        Assert.Equal(Strings.English(StoreLinks.OpenFailedNoticeKey), notice.FindChild("txtNotice")!.Require<UiText>().Text);
        // The notice has to go away by itself within 3.2 seconds, with no key or click.
        host.Run(3.2f);
        Assert.False(notice.Require<UiImage>().Visible);
    }

    [Fact]
    public void Every_menu_button_shrinks_under_the_pointer_in_place_and_regrows()
    {
        var host = Menu();
        var buttons = new List<UiButton>();
        host.World.FindAll(buttons);
        // An exact count, so a button added to the menu has to be added here and also gets the two
        // checks below.
        Assert.Equal(5, buttons.Count); // Red Light, Spider squash, Settings, Quit and the promotion
        foreach (var b in buttons)
        {
            Assert.NotNull(b.Get<PointerListener>());
            Assert.NotNull(b.Get<ButtonSound>());
        }

        ScreenRect rest = Rect(host, MenuScene.QuitButton);
        host.Urls.Result = true;
        host.PointerDown(rest.Center);
        host.Step();
        ScreenRect pressed = Rect(host, MenuScene.QuitButton);
        // The button shrinks about its centre: one 200 wide becomes 180, each side moving in by
        // 10. The equal centres below check that it does not shift.
        Assert.Equal(rest.Width * 0.9f, pressed.Width, 2);
        Assert.Equal(rest.Center.X, pressed.Center.X, 2);
        Assert.Equal(rest.Center.Y, pressed.Center.Y, 2);
        host.PointerMove(new Vector2(640f, 360f)); // slide off: no click
        host.PointerUp();
        host.Steps(6);
        // Compared exactly, so repeated presses cannot leave the button slightly smaller or
        // displaced.
        Assert.Equal(rest, Rect(host, MenuScene.QuitButton));
        Assert.False(host.World.Shared<AppRequests>().QuitRequested);
    }

    [Fact]
    public void The_icon_sways_on_real_time_even_while_the_game_time_stands_still()
    {
        var host = Menu();
        var icon = host.World.Find("Icon")!;
        Assert.NotNull(icon.Get<LinearAnimatior>());
        // Stops the game time, so any movement seen below has to come from real time.
        host.World.Time.Freeze(FreezeReason.AdCover);
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            seen.Add(icon.Placement.LocalPosition);
            // The sway stays within 7 units either side of 0 across, and within 4 of -30 in
            // height.
            Assert.InRange(icon.Placement.LocalPosition.X, -7f, 7f);
            Assert.InRange(icon.Placement.LocalPosition.Y, -34f, -26f);
        }
        // Twenty different positions in twenty steps: the icon moved in each one and never came
        // back to an exact earlier place.
        Assert.Equal(20, seen.Count);
    }
}
