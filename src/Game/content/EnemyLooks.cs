using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Content;

/// <summary>One enemy look: a camouflage of its own colours, a hostile accent, headgear, skin tone and gear colour.</summary>
public sealed record EnemyLook(CamoScheme Camo, int Seed, Color Accent, HelmetStyle Helmet, Color SkinTone, Color Gear);

/// <summary>
/// The enemy looks. Their camouflages use colour schemes no player skin uses (rust, maroon, charcoal, khaki,
/// steel) and their accents are reds and oranges, so that an enemy reads as one at a glance.
/// </summary>
public static class EnemyLooks
{
    public static IReadOnlyList<EnemyLook> All { get; } =
    [
        new(new CamoScheme("Red Guard", CamoPattern.Digital, Color.FromHex("#6B3A33"), Color.FromHex("#8E5C49"), Color.FromHex("#3F2421"), Color.FromHex("#1E1514")),
            501, Palette.Enemy, HelmetStyle.Combat, Palette.SkinLight, Palette.GearBlack),
        new(new CamoScheme("Black Ops", CamoPattern.Urban, Color.FromHex("#2A2C30"), Color.FromHex("#3C3F45"), Color.FromHex("#17181B"), Color.FromHex("#4E2C2A")),
            502, Color.FromHex("#E0452B"), HelmetStyle.Beanie, Palette.SkinTan, Palette.GearBlack),
        new(new CamoScheme("Insurgent", CamoPattern.Desert, Color.FromHex("#8F7B57"), Color.FromHex("#AD9A72"), Color.FromHex("#5F4C35"), Color.FromHex("#2F261D")),
            503, Color.FromHex("#B8322C"), HelmetStyle.Boonie, Palette.SkinBrown, Palette.GearTan),
        new(new CamoScheme("Steel Wolf", CamoPattern.Tiger, Color.FromHex("#7F8A93"), Color.FromHex("#A3ADB5"), Color.FromHex("#4F5961"), Color.FromHex("#262C31")),
            504, Color.FromHex("#E07A2B"), HelmetStyle.Tactical, Palette.SkinLight, Palette.GearGrey),
        new(new CamoScheme("Rust Jungle", CamoPattern.Woodland, Color.FromHex("#4C5730"), Color.FromHex("#7C4A2B"), Color.FromHex("#2B3220"), Color.FromHex("#5C2621")),
            505, Color.FromHex("#C0392B"), HelmetStyle.Cap, Palette.SkinDark, Palette.GearOlive),
    ];
}
