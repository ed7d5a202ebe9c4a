using System.Numerics;
using Brunela.Desktop;
using Brunela.Engine;
using Xunit;

namespace Brunela.Desktop.Tests;

public class QualityTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void Software_rasterisers_are_told_from_graphics_hardware(string renderer, bool software)
    {
        Assert.Equal(software, QualityRules.IsSoftwareRenderer(renderer));
        Assert.Equal(software ? GraphicsQuality.Low : GraphicsQuality.High, QualityRules.Resolve(GraphicsQuality.Auto, renderer));
        Assert.Equal(GraphicsQuality.High, QualityRules.Resolve(GraphicsQuality.High, renderer)); // a set quality stays
        Assert.Equal(GraphicsQuality.Low, QualityRules.Resolve(GraphicsQuality.Low, renderer));
    }

    [Fact]
    public void The_command_line_wins_over_the_stored_setting_and_a_bad_stored_value_is_logged_and_ignored()
    {
        var store = new HeadlessStore();
        var log = new HeadlessLog();
        Assert.Equal(GraphicsQuality.Auto, DesktopServices.PickQuality(new DesktopOptions(), store, log));

        store.SetString(QualityRules.StoreKey, "high");
        Assert.Equal(GraphicsQuality.High, DesktopServices.PickQuality(new DesktopOptions(), store, log));
        Assert.Equal(GraphicsQuality.Low, DesktopServices.PickQuality(new DesktopOptions { Quality = GraphicsQuality.Low }, store, log));
        Assert.Empty(log.Lines);

        store.SetString(QualityRules.StoreKey, "ultra");
        Assert.Equal(GraphicsQuality.Auto, DesktopServices.PickQuality(new DesktopOptions(), store, log));
        store.SetInt(QualityRules.StoreKey, 2);
        Assert.Equal(GraphicsQuality.Auto, DesktopServices.PickQuality(new DesktopOptions(), store, log));
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("\"ultra\" is not auto, low or high", log.Lines[0].Message);
    }
}

public class LightVolumeTests
{
    private static readonly LightVolume Lamp = new(LightKind.Point, Vector3.Zero, Vector3.UnitZ, 8f, 0f);
    // A spot 10 units up shining straight down, 30° wide (15° each side): it lights a disc of radius ~2.7 on the ground.
    private static readonly LightVolume Spot = new(LightKind.Spot, new Vector3(0f, 10f, 0f), -Vector3.UnitY, 16f, 15f * MathF.PI / 180f);

    [Theory]
    [InlineData(7.9f, 0f, 0.05f, true)]
    [InlineData(8.5f, 0f, 0.6f, true)]   // the sphere overlaps the range
    [InlineData(8.5f, 0f, 0.4f, false)]
    [InlineData(0f, 0f, 0f, true)]
    public void A_point_light_reaches_spheres_within_its_range(float x, float z, float radius, bool reached) =>
        Assert.Equal(reached, Lamp.Reaches(new Vector3(x, 0f, z), radius));

    [Theory]
    [InlineData(0f, 0f, 0.5f, true)]      // under it
    [InlineData(2.5f, 0f, 0.1f, true)]    // inside the lit disc
    [InlineData(3.6f, 0f, 0.5f, false)]   // beside the disc
    [InlineData(3.6f, 0f, 1.5f, true)]    // a large sphere there touches the cone
    [InlineData(0f, 12f, 0.5f, false)]    // behind the apex (above the light)
    [InlineData(0f, 10.3f, 0.5f, true)]   // around the apex itself
    [InlineData(0f, -7f, 0.5f, false)]    // straight down but beyond the range
    public void A_spot_reaches_only_spheres_touching_its_cone(float x, float y, float radius, bool reached) =>
        Assert.Equal(reached, Spot.Reaches(new Vector3(x, y, 0f), radius));

    [Fact]
    public void A_directional_light_reaches_everything() =>
        Assert.True(new LightVolume(LightKind.Directional, Vector3.Zero, -Vector3.UnitY, 1f, 0f).Reaches(new Vector3(1e6f, 0f, 0f), 0f));
}

public class TileTests
{
    [Theory]
    [InlineData(44f, 10f, 5)]     // 8.8 units a tile, two texture repeats each
    [InlineData(195f, 40f, 10)]   // wants 22, at most 16: 10 is the divisor of 40 nearest
    [InlineData(120f, 30f, 15)]
    [InlineData(10f, 10f, 1)]     // small: drawn whole
    [InlineData(44f, 10.5f, 1)]   // a tiling that is not a whole number cannot be cut without seams
    [InlineData(44f, 0.5f, 1)]
    [InlineData(float.NaN, 10f, 1)]
    [InlineData(44f, 7f, 7)]      // a prime tiling: 7 tiles (1 repeat each) is the divisor nearest 5
    public void Large_planes_are_cut_along_divisors_of_their_tiling(float size, float tiling, int tiles)
    {
        int n = Renderer3D.Tiles(size, tiling);
        Assert.Equal(tiles, n);
        if (n > 1) Assert.Equal(0f, tiling / n % 1f); // each tile repeats the texture a whole number of times
    }

    [Fact]
    public void Of_two_planes_one_on_the_other_the_upper_is_drawn_first()
    {
        // A wide meadow whose centre is under the eye, and a track lying on it whose centre is far off:
        // by their centres the meadow would come first and be shaded under the whole track.
        var eye = new Vector3(0f, 4f, 0f);
        var meadow = Matrix4x4.CreateScale(200f, 1f, 200f) * Matrix4x4.CreateTranslation(0f, -0.02f, 0f);
        var track = Matrix4x4.CreateScale(10f, 1f, 100f) * Matrix4x4.CreateTranslation(0f, 0f, 40f);
        Assert.True(Renderer3D.PlaneDepth(track, eye) < Renderer3D.PlaneDepth(meadow, eye));
        // Turned upright (a sky facing the eye), a plane's key is the eye's distance in front of it.
        var sky = Matrix4x4.CreateScale(50f, 1f, 20f) * Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(3f, 10f, 120f);
        Assert.Equal(120f * 120f, Renderer3D.PlaneDepth(sky, eye), 1f);
    }
}

public class MipChainTests
{
    [Fact]
    public void Each_level_halves_the_one_before_down_to_one_texel_and_averages_its_texels()
    {
        var top = new Color32[4 * 2];
        for (int i = 0; i < top.Length; i++) top[i] = new Color32((byte)(i * 10), 0, 255, (byte)(i % 2 == 0 ? 255 : 0));
        var chain = MipChain.Build(top, 4, 2, out int levels);

        Assert.Equal(3, levels);                     // 4×2, 2×1, 1×1
        Assert.Equal(8 + 2 + 1, chain.Length);
        Assert.Equal(top, chain[..8]);
        // Texels 0, 1, 4, 5 → red (0 + 10 + 40 + 50) / 4, alpha half.
        Assert.Equal(new Color32(25, 0, 255, 128), chain[8]);
        Assert.Equal(new Color32(45, 0, 255, 128), chain[9]);
        Assert.Equal(new Color32(35, 0, 255, 128), chain[10]);
    }

    [Fact]
    public void An_odd_edge_repeats_its_last_texel_and_a_single_texel_is_one_level()
    {
        var chain = MipChain.Build([new(9, 9, 9, 9), new(3, 3, 3, 3), new(6, 6, 6, 6)], 3, 1, out int levels);
        Assert.Equal(2, levels);
        Assert.Equal(new Color32(6, 6, 6, 6), chain[3]); // (9 + 3) / 2 from the first two; the third is dropped at 3 → 1
        MipChain.Build([new(1, 2, 3, 4)], 1, 1, out levels);
        Assert.Equal(1, levels);
        Assert.Throws<ArgumentException>(() => MipChain.Build(new Color32[3], 2, 2, out _));
    }

}

public class ViewDetailTests
{
    // Sizes in pixels at distance one: what a shape measures across on the screen times its distance.
    [Theory]
    [InlineData(100f, 1f, MeshDetail.Full)]
    [InlineData(63f, 1f, MeshDetail.Light)]
    [InlineData(47f, 1f, MeshDetail.Tiny)]
    [InlineData(7f, 1f, MeshDetail.Minute)]
    [InlineData(180f, 3f, MeshDetail.Light)] // three times as far: a third as wide
    [InlineData(100f, 3f, MeshDetail.Tiny)]
    [InlineData(100f, 20f, MeshDetail.Minute)]
    public void Round_shapes_are_as_fine_as_their_width_on_the_screen_needs(float size, float distance, MeshDetail detail) =>
        Assert.Equal(detail, Renderer3D.DetailFor(size, distance));

    [Theory]
    [InlineData(47f, MeshDetail.Light)] // a textured ball on four rings would warp its pattern
    [InlineData(23f, MeshDetail.Tiny)]
    [InlineData(7f, MeshDetail.Minute)]
    public void A_sphere_keeps_its_rings_longer(float size, MeshDetail detail) =>
        Assert.Equal(detail, Renderer3D.DetailFor(size, 1f, sphere: true));

    // A camera at the origin looking along +Z with a 90° field of view and a square view: the
    // sides are the planes x = ±z and y = ±z, the near plane z = 1, the far one z = 100.
    [Theory]
    [InlineData(0f, 0f, 50f, 1f, true)]
    [InlineData(0f, 0f, -5f, 1f, false)] // behind the eye
    [InlineData(0f, 0f, 0.5f, 0.6f, true)] // reaches past the near plane
    [InlineData(0f, 0f, 0.5f, 0.4f, false)] // stops short of it
    [InlineData(0f, 0f, 102f, 1f, false)] // beyond the far plane
    [InlineData(11.3f, 0f, 10f, 1f, true)] // its centre 0.92 beyond the side plane: its edge still inside
    [InlineData(12f, 0f, 10f, 1f, false)] // 1.41 beyond it
    [InlineData(0f, -12f, 10f, 1f, false)]
    [InlineData(0f, -11.3f, 10f, 1f, true)]
    public void A_sphere_counts_as_in_view_when_any_of_it_is(float x, float y, float z, float radius, bool touches)
    {
        var cam = new Brunela.Engine.Rendering.Camera { FieldOfView = 90f, Near = 1f, Far = 100f };
        var view = default(ViewVolume);
        view.Set(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, cam, aspect: 1f);
        Assert.Equal(touches, view.Touches(new Vector3(x, y, z), radius));
    }
}
