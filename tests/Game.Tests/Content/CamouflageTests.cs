/*
 * Checks the generated camouflage skins through pixel statistics instead of stored reference
 * images. The pattern theories cast a CamoPattern to an index into CamoScheme.Standard, generate a
 * skin from a seed, and hand it to ImageStats for pixel, seam or brightness checks. The later
 * tests compare colour signatures pairwise, and check the skins that ContentLibrary hands out per
 * character and for enemies.
 */
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Tests.Content;

public class CamouflageTests
{
    /// <summary>
    /// Each value is also used as an index into CamoScheme.Standard, so enum values and scheme
    /// entries must line up.
    /// </summary>
    public static TheoryData<CamoPattern> Patterns => [.. Enum.GetValues<CamoPattern>()];

    [Theory]
    [MemberData(nameof(Patterns))]
    public void A_skin_is_the_same_for_the_same_seed_and_changes_with_it(CamoPattern pattern)
    {
        var scheme = CamoScheme.Standard[(int)pattern];
        var first = Camouflage.Generate(scheme, 42, 64);
        var again = Camouflage.Generate(scheme, 42, 64);
        var other = Camouflage.Generate(scheme, 43, 64);

        Assert.Equal(first.Pixels, again.Pixels);
        // The difference is a mean on a 0 to 1 scale per channel, so 0.02 is about 5 of 255 levels
        // per pixel.
        Assert.True(ImageStats.PixelDifference(first, other) > 0.02f, $"{pattern}: seeds 42 and 43 look alike");
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void A_skin_tiles_without_a_visible_seam_and_is_not_flat(CamoPattern pattern)
    {
        var skin = Camouflage.Generate(CamoScheme.Standard[(int)pattern], 7);
        Assert.Equal(Camouflage.DefaultSize, skin.Width);
        Assert.Equal(Camouflage.DefaultSize, skin.Height);

        var (ordinary, detail) = ImageStats.SeamsAreOrdinary(skin);
        Assert.True(ordinary, $"{pattern}: {detail}");
        // The spread is the standard deviation of luminance; 0.03 is roughly 8 of 255 levels.
        Assert.True(ImageStats.LuminanceSpread(skin) > 0.03f, $"{pattern}: too flat to read as camouflage");
    }

    [Fact]
    public void The_seven_patterns_differ_from_each_other_in_colour_make_up()
    {
        var signatures = CamoScheme.Standard.Select(s => (s.Name, Signature: ImageStats.Signature(Camouflage.Generate(s, 3)))).ToList();
        for (int i = 0; i < signatures.Count; i++)
        {
            for (int j = i + 1; j < signatures.Count; j++)
            {
                // Each signature holds shares that sum to 1, so the distance runs from 0 to 2. A
                // distance of 0.5 means that a quarter of the pixels would have to move to other
                // colour cells.
                float d = ImageStats.Distance(signatures[i].Signature, signatures[j].Signature);
                Assert.True(d > 0.5f, $"{signatures[i].Name} and {signatures[j].Name} differ by only {d:F2}");
            }
        }
    }

    [Fact]
    public void Every_character_has_seven_skins_of_its_own()
    {
        var content = new ContentLibrary();
        var all = new List<Texture2D>();
        for (int c = 0; c < ContentLibrary.Characters.Count; c++)
        {
            var skins = content.CharacterSkins(c);
            Assert.Equal(7, skins.Count);
            Assert.Equal(7, skins.Select(s => s.Name).Distinct().Count());
            // A second call must return the same texture object, not an equal one painted again.
            Assert.Same(skins[3], content.CharacterSkins(c)[3]);
            // Seven skins are appended per character, so indexes 0 and 7 are the first skins of
            // the first two characters.
            all.AddRange(skins);
        }

        // The same pattern on two characters is a different texture, not a copy.
        Assert.True(ImageStats.PixelDifference(all[0], all[7]) > 0.02f);
        Assert.Throws<ArgumentOutOfRangeException>(() => content.CharacterSkins(ContentLibrary.Characters.Count));
    }

    [Fact]
    public void Enemy_skins_are_told_apart_from_every_player_skin_and_from_each_other()
    {
        var content = new ContentLibrary();
        var enemies = content.EnemySkins().Select(ImageStats.Signature).ToList();
        var players = CamoScheme.Standard.Select(s => ImageStats.Signature(Camouflage.Generate(s, 1))).ToList();
        Assert.Equal(ContentLibrary.EnemyLookCount, enemies.Count);

        foreach (var enemy in enemies)
        {
            Assert.All(players, player => Assert.True(ImageStats.Distance(enemy, player) > 0.5f));
        }

        for (int i = 0; i < enemies.Count; i++)
        {
            for (int j = i + 1; j < enemies.Count; j++)
            {
                // Starting j at i + 1 tests each pair once and never a skin against itself, whose
                // distance would be 0.
                Assert.True(ImageStats.Distance(enemies[i], enemies[j]) > 0.5f, $"enemy skins {i} and {j} look alike");
            }
        }
    }
}
