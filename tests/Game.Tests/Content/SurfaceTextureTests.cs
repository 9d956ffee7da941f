/*
 * Tests surface, decal and effect textures by reading their pixels. Makers ties each surface name
 * to a function that makes its texture, and Surfaces passes the names to the theory, which calls
 * the function twice to compare the results. ImageStats supplies the measures for seams,
 * brightness spread and mean colour. Decals and effect textures come from a new ContentLibrary and
 * are judged by their middle and corner pixels.
 */
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Tests.Content;

public class SurfaceTextureTests
{
    /// <summary>
    /// Must stay a computed property: static fields are initialised in textual order, so a field
    /// here would read Makers while it is still null.
    /// </summary>
    public static TheoryData<string> Surfaces => [.. Makers.Keys];

    private static readonly Dictionary<string, Func<Texture2D>> Makers = new()
    {
        ["grass"] = () => GroundTextures.Ground(GroundKind.Grass),
        ["sand"] = () => GroundTextures.Ground(GroundKind.Sand),
        ["snow"] = () => GroundTextures.Ground(GroundKind.Snow),
        ["concrete"] = () => GroundTextures.Ground(GroundKind.Concrete),
        ["dirt"] = () => GroundTextures.Ground(GroundKind.Dirt),
        ["wood planks"] = () => GroundTextures.WoodPlanks(),
        ["sheet metal"] = () => GroundTextures.CorrugatedMetal(),
        ["concrete wall"] = () => GroundTextures.ConcreteWall(),
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Surfaces_tile_seamlessly_carry_detail_and_repeat_exactly(string surface)
    {
        var texture = Makers[surface]();
        var (ordinary, detail) = ImageStats.SeamsAreOrdinary(texture);

        Assert.True(ordinary, $"{surface}: {detail}");
        Assert.True(ImageStats.LuminanceSpread(texture) > 0.01f, $"{surface}: flat");
        // Compares the pixels of two separate calls, so randomness that differs between calls
        // would fail here.
        Assert.Equal(texture.Pixels, Makers[surface]().Pixels);
    }

    [Fact]
    public void Ground_kinds_are_256_square_and_differ_in_colour()
    {
        var means = Enum.GetValues<GroundKind>().Select(k => (Kind: k, Texture: GroundTextures.Ground(k))).ToList();
        Assert.All(means, m => Assert.Equal((256, 256), (m.Texture.Width, m.Texture.Height)));
        for (int i = 0; i < means.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no texture with itself.
            for (int j = i + 1; j < means.Count; j++)
            {
                var a = ImageStats.Mean(means[i].Texture);
                var b = ImageStats.Mean(means[j].Texture);
                // Adds the three channel differences: 0.04 in each makes 0.12 and passes, though
                // no single channel differs by 0.1.
                float d = MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
                Assert.True(d > 0.1f, $"{means[i].Kind} and {means[j].Kind} have nearly the same colour");
            }
        }
    }

    [Theory]
    [InlineData(DecalKind.BulletHole)]
    [InlineData(DecalKind.Scorch)]
    [InlineData(DecalKind.Blood)]
    public void Decals_are_solid_in_the_middle_and_clear_at_the_corners(DecalKind kind)
    {
        var decal = new ContentLibrary().Decal(kind);
        Assert.True(decal[decal.Width / 2, decal.Height / 2].A > 200);
        // The corners are worked out from the decal's own size, so the test does not depend on a
        // fixed resolution.
        foreach (var (x, y) in new[] { (0, 0), (decal.Width - 1, 0), (0, decal.Height - 1), (decal.Width - 1, decal.Height - 1) })
        {
            Assert.Equal(0, decal[x, y].A);
        }
    }

    [Theory]
    [InlineData(EffectTextureKind.MuzzleFlash)]
    [InlineData(EffectTextureKind.Smoke)]
    [InlineData(EffectTextureKind.Glow)]
    public void Effect_textures_fade_from_a_bright_core_to_nothing(EffectTextureKind kind)
    {
        var texture = new ContentLibrary().EffectTexture(kind);
        var core = texture[texture.Width / 2, texture.Height / 2];
        // Brightness is judged by red alone, so a warm core with little blue still passes.
        Assert.True(core.A > 150 && core.R > 200, $"{kind}: core {core}");
        Assert.Equal(0, texture[0, 0].A);
    }
}
