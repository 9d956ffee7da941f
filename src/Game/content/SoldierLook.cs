using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Content;

/// <summary>What a soldier wears on its head.</summary>
public enum HelmetStyle
{
    /// <summary>A round combat helmet with a camouflage cover, a coloured band and goggles.</summary>
    Combat,

    /// <summary>A cut-away helmet with ear defenders and a night-sight mount.</summary>
    Tactical,

    /// <summary>A beret in the accent colour, with dark glasses.</summary>
    Beret,

    /// <summary>A peaked patrol cap in camouflage.</summary>
    Cap,

    /// <summary>A wide-brimmed bush hat in camouflage.</summary>
    Boonie,

    /// <summary>A knitted cap and a face mask.</summary>
    Beanie,
}

/// <summary>
/// How a soldier looks: its camouflage, the accent (team) colour of its band, backpack flap and helmet mark, its
/// headgear, its skin tone and the colour of its vest and pouches. When <see cref="BodyMaterial"/> is set the
/// soldier's uniform uses that material as it is (a shared one whose texture the menu or the spawner changes);
/// otherwise it uses the library's material for <see cref="Skin"/>.
/// </summary>
public sealed record SoldierLook(Texture2D Skin, Color Accent, HelmetStyle Helmet, Color SkinTone, Color Gear)
{
    public Material? BodyMaterial { get; init; }
}
