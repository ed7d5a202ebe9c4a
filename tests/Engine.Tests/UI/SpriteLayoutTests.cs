/*
 * Pins down where a sprite lands inside its image's box under Fill, Native and Contain. Screen
 * builds a headless world with one canvas and one image, Cases lists the expected rectangles in
 * reference units, and the theory runs each case at two window widths, comparing TryGetSpriteRect
 * with the rectangle multiplied by the canvas scale.
 */
using System.Numerics;
using Xunit;

namespace Brunela.Engine.Tests.UI;

public class SpriteLayoutTests
{
    /// <summary>
    /// An image whose pivot point is at (300, 200) reference units from the bottom-left corner, with a
    /// 200 × 100 box, showing a 40 × 40 sprite cut from a 128 × 64 texture.
    /// </summary>
    private static (HeadlessHost Host, UiImage Image) Screen(int width, Vector2 imagePivot, Vector2 spritePivot, SpriteFit fit)
    {
        // The 16:9 height keeps the width and height ratios equal, so the canvas scale is simply
        // width / 1280.
        var host = new HeadlessHost(frameTime: 0.25f, width: width, height: width * 9 / 16);
        var root = host.World.CreateObject("ui");
        root.Add<Canvas>();
        var sprite = new Sprite(new Texture("atlas", 128, 64), new ScreenRect(16, 8, 40, 40), spritePivot);
        var image = host.World.CreateObject("icon", root).Add(new UiImage
        {
            Anchor = Vector2.Zero,
            Pivot = imagePivot,
            Size = new Vector2(200, 100),
            Sprite = sprite,
            Fit = fit,
        });
        image.Placement.LocalPosition = new Vector3(300, 200, 0);
        return (host, image);
    }

    /// <summary>
    /// Native puts the sprite's pivot on the point (300, 200), whatever the image's pivot: for the
    /// pivot (-0.5, 2) that is 300 + 0.5 × 40 = 320 and 200 − 2 × 40 = 120. Contain scales 40 × 40
    /// by 100 / 40 to fill the height, and the sprite's pivot shares out the 100 units of spare
    /// width, so 0.5 starts it at 350.
    /// </summary>
    public static TheoryData<string, SpriteFit, Vector2, Vector2, ScreenRect> Cases => new()
    {
        { "fill ignores the sprite's pivot", SpriteFit.Fill, Vector2.Zero, Vector2.One, new(300, 200, 200, 100) },
        { "own size, centred on the image's pivot", SpriteFit.Native, Vector2.Zero, new(0.5f, 0.5f), new(280, 180, 40, 40) },
        { "own size, bottom-left corner on it", SpriteFit.Native, new(0.5f, 0.5f), Vector2.Zero, new(300, 200, 40, 40) },
        { "own size, top-right corner on it", SpriteFit.Native, new(0.5f, 0.5f), Vector2.One, new(260, 160, 40, 40) },
        { "own size, a pivot outside the sprite", SpriteFit.Native, Vector2.Zero, new(-0.5f, 2f), new(320, 120, 40, 40) },
        { "contained, pushed left", SpriteFit.Contain, Vector2.Zero, Vector2.Zero, new(300, 200, 100, 100) },
        { "contained, centred", SpriteFit.Contain, Vector2.Zero, new(0.5f, 0.5f), new(350, 200, 100, 100) },
        { "contained, pushed right", SpriteFit.Contain, new(1f, 1f), new(1f, 0f), new(200, 100, 100, 100) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_sprite_is_placed_by_its_pivot_and_scales_with_the_canvas(string why, SpriteFit fit, Vector2 imagePivot,
        Vector2 spritePivot, ScreenRect expected)
    {
        foreach (int width in new[] { 1280, 2560 })
        {
            var (host, image) = Screen(width, imagePivot, spritePivot, fit);
            float k = width / 1280f;

            Assert.True(host.World.Ui.TryGetSpriteRect(image, out ScreenRect placed), why);

            Assert.Equal(new ScreenRect(expected.X * k, expected.Y * k, expected.Width * k, expected.Height * k), placed);
        }
    }
}
