/*
 * Holds the shared colours as read-only fields, each parsed once from its own hex string when the
 * class is initialised, and maps team names to three of them. No field is built from another, so
 * their order does not matter, but colours that match by value are separate literals and must be
 * changed together to stay equal. Strings of eight digits end in a pair for opacity; those of six
 * give only red, green and blue.
 */
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Content;

/// <summary>
/// The game's colours in one place, so that menus, the heads-up display, soldiers and scenery match: a warm
/// amber accent over dark slate panels, team red and blue, and muted natural tones for the world.
/// </summary>
public static class Palette
{
    // Interface.
    public static readonly Color Accent = Color.FromHex("#F2A93B");
    /// <summary>
    /// Darker and lighter steps of the same amber; changing Accent does not move them.
    /// </summary>
    public static readonly Color AccentDark = Color.FromHex("#C47A1C");
    public static readonly Color AccentLight = Color.FromHex("#FFD08A");
    /// <summary>
    /// The last pair, E0, is 224 of 255, so about 88% opaque and a little of the scene shows
    /// through.
    /// </summary>
    public static readonly Color Panel = Color.FromHex("#1B262CE0");
    public static readonly Color PanelLight = Color.FromHex("#2C3B43");
    public static readonly Color PanelBorder = Color.FromHex("#4C616B");
    /// <summary>
    /// The four button states are told apart mainly by brightness: hover is lighter than this
    /// resting colour, pressed is darker, and disabled is darker and closer to grey.
    /// </summary>
    public static readonly Color Button = Color.FromHex("#34474F");
    public static readonly Color ButtonHover = Color.FromHex("#45606B");
    public static readonly Color ButtonPressed = Color.FromHex("#22313A");
    public static readonly Color ButtonDisabled = Color.FromHex("#2A3135");
    public static readonly Color Text = Color.FromHex("#F4F1E8");
    public static readonly Color TextDim = Color.FromHex("#A7B1AE");
    /// <summary>
    /// The same red, green and blue as Panel but without its opacity pair, for text on light or
    /// amber backgrounds.
    /// </summary>
    public static readonly Color TextDark = Color.FromHex("#1B262C");
    /// <summary>
    /// CountdownGo repeats this value, and HealthLow repeats that of Negative, so a new shade here
    /// has to be copied there to keep the displays matching.
    /// </summary>
    public static readonly Color Positive = Color.FromHex("#7BC950");
    public static readonly Color Negative = Color.FromHex("#E5533D");
    public static readonly Color Warning = Color.FromHex("#F2C14E");
    /// <summary>
    /// Pickup has the same value, which gives coins and pickup markers one gold.
    /// </summary>
    public static readonly Color Coin = Color.FromHex("#FFD24A");
    public static readonly Color Locked = Color.FromHex("#6B7378");
    /// <summary>
    /// Opacity 99 is 153 of 255, or 60%, so whatever lies beneath is dimmed but still visible.
    /// </summary>
    public static readonly Color Overlay = Color.FromHex("#0A0F1299");

    // Teams.
    public static readonly Color TeamRed = Color.FromHex("#D64541");
    public static readonly Color TeamBlue = Color.FromHex("#3B7DD8");
    /// <summary>
    /// Also what Team returns for a name it does not know. The match is exact and in lower case, so
    /// "Red", an empty string and null all give this colour rather than an error.
    /// </summary>
    public static readonly Color TeamNeutral = Color.FromHex("#C2A861");
    /// <summary>
    /// A deeper red than TeamRed and a separate value, so recolouring the red team leaves this as
    /// it is.
    /// </summary>
    public static readonly Color Enemy = Color.FromHex("#B8322C");

    // Heads-up display.
    public static readonly Color Health = Color.FromHex("#5BD66B");

    // The colour-blind-safe pair for friend and foe: blue against orange reads under every common colour blindness.
    public static readonly Color SafeFriend = Color.FromHex("#3D8BFF");
    /// <summary>
    /// Meant to be used together with SafeFriend; the pair works by setting orange against blue, so
    /// changing one alone can lose the contrast.
    /// </summary>
    public static readonly Color SafeEnemy = Color.FromHex("#FF9F1C");
    public static readonly Color HealthLow = Color.FromHex("#E5533D");
    /// <summary>
    /// Partly see-through: B0 is 176 of 255, about 69%.
    /// </summary>
    public static readonly Color HealthBack = Color.FromHex("#10181CB0");
    public static readonly Color Ammo = Color.FromHex("#F4F1E8");
    /// <summary>
    /// Equal to Accent, as Ammo is equal to Text, so the ammunition colours follow the interface
    /// only while these literals are kept in step.
    /// </summary>
    public static readonly Color AmmoLow = Color.FromHex("#F2A93B");
    /// <summary>
    /// E6 is 230 of 255, about 90% opaque, which lets a trace of the target through.
    /// </summary>
    public static readonly Color Crosshair = Color.FromHex("#FFFFFFE6");
    public static readonly Color HitMarker = Color.FromHex("#FF6A3D");
    /// <summary>
    /// Black at 80, or 128 of 255, so it darkens what is behind it by about half.
    /// </summary>
    public static readonly Color Shadow = Color.FromHex("#00000080");
    public static readonly Color Countdown = Color.FromHex("#FFFFFF");
    public static readonly Color CountdownGo = Color.FromHex("#7BC950");

    // World.
    public static readonly Color Sky = Color.FromHex("#9EC3DE");
    /// <summary>
    /// Paler than Sky, so a blend from one to the other lightens towards the horizon.
    /// </summary>
    public static readonly Color SkyHorizon = Color.FromHex("#D5E4EC");
    public static readonly Color Ambient = Color.FromHex("#6B7480");
    /// <summary>
    /// Slightly warm, with full red and less blue (FF against D6), in contrast to the bluish
    /// Ambient.
    /// </summary>
    public static readonly Color Sun = Color.FromHex("#FFF1D6");
    public static readonly Color Grass = Color.FromHex("#6E9A44");
    public static readonly Color GrassDark = Color.FromHex("#4D7432");
    public static readonly Color Foliage = Color.FromHex("#4F8A3A");
    public static readonly Color FoliageDark = Color.FromHex("#36662D");
    public static readonly Color Bark = Color.FromHex("#5E4330");
    public static readonly Color Rock = Color.FromHex("#8C8782");
    public static readonly Color RockDark = Color.FromHex("#66625E");
    public static readonly Color Dirt = Color.FromHex("#7D6446");
    public static readonly Color Sand = Color.FromHex("#D8C08A");
    public static readonly Color Snow = Color.FromHex("#EEF3F6");
    public static readonly Color Wood = Color.FromHex("#B07A45");
    public static readonly Color WoodDark = Color.FromHex("#7A5230");
    public static readonly Color Metal = Color.FromHex("#7A8790");
    /// <summary>
    /// Also the outer pad of the spawn portal in Markers, so a change here shows there as well as
    /// on scenery.
    /// </summary>
    public static readonly Color MetalDark = Color.FromHex("#434C53");
    public static readonly Color Rust = Color.FromHex("#9C5A3C");
    public static readonly Color Concrete = Color.FromHex("#A9A59C");
    public static readonly Color ConcreteDark = Color.FromHex("#7D7A73");
    public static readonly Color Sandbag = Color.FromHex("#B8A074");
    public static readonly Color HazardYellow = Color.FromHex("#E8B931");
    public static readonly Color HazardBlack = Color.FromHex("#22231F");
    public static readonly Color ContainerGreen = Color.FromHex("#4E6E4A");
    public static readonly Color ContainerRed = Color.FromHex("#9C3B2E");
    public static readonly Color ContainerBlue = Color.FromHex("#3A5F86");
    public static readonly Color ContainerOrange = Color.FromHex("#C8692E");
    /// <summary>
    /// The glow Markers.SpawnPortal uses when its caller gives none. The ring takes it at full
    /// strength and the beam at 0.18 of it, so a darker value fades the beam first.
    /// </summary>
    public static readonly Color Portal = Color.FromHex("#4FD1FF");
    public static readonly Color PortalCore = Color.FromHex("#C8F4FF");
    /// <summary>
    /// The default glow of Markers.PickupMarker, at full strength on the arrow and 0.8 on the
    /// ground ring.
    /// </summary>
    public static readonly Color Pickup = Color.FromHex("#FFD24A");
    public static readonly Color Flame = Color.FromHex("#FFB347");
    /// <summary>
    /// Much paler than Flame, as PortalCore is beside Portal, so that a centre drawn in it looks
    /// hotter than its surround.
    /// </summary>
    public static readonly Color FlameCore = Color.FromHex("#FFF3C4");
    public static readonly Color Smoke = Color.FromHex("#4A4A48");
    public static readonly Color Blood = Color.FromHex("#8E1A1A");
    public static readonly Color Tracer = Color.FromHex("#FFE08A");

    // Soldiers and weapons.
    public static readonly Color Gunmetal = Color.FromHex("#30353A");
    /// <summary>
    /// A lighter step of Gunmetal, which lets parts of one weapon stand apart without a change of
    /// hue.
    /// </summary>
    public static readonly Color GunmetalLight = Color.FromHex("#4C545B");
    public static readonly Color Polymer = Color.FromHex("#23272B");
    public static readonly Color GunWood = Color.FromHex("#8A5A32");
    public static readonly Color GunTan = Color.FromHex("#A89270");
    public static readonly Color GunOlive = Color.FromHex("#5A6240");
    public static readonly Color Lens = Color.FromHex("#3C8FB8");
    public static readonly Color Brass = Color.FromHex("#C9A447");
    public static readonly Color GearOlive = Color.FromHex("#565D3B");
    public static readonly Color GearTan = Color.FromHex("#9D8862");
    public static readonly Color GearBlack = Color.FromHex("#2A2C2E");
    public static readonly Color GearGrey = Color.FromHex("#5D6468");
    public static readonly Color Boot = Color.FromHex("#2B2622");
    public static readonly Color Strap = Color.FromHex("#3A3A30");
    public static readonly Color Goggles = Color.FromHex("#1E2A30");

    // Skin tones.
    public static readonly Color SkinLight = Color.FromHex("#F0C8A4");
    /// <summary>
    /// The four tones run from light to dark, and each is a separate literal that can be tuned
    /// alone.
    /// </summary>
    public static readonly Color SkinTan = Color.FromHex("#D6A177");
    public static readonly Color SkinBrown = Color.FromHex("#A5714D");
    public static readonly Color SkinDark = Color.FromHex("#6C4832");

    /// <summary>The colour of a team by its name, "red" or "blue"; anything else is neutral.</summary>
    public static Color Team(string team) => team switch
    {
        "red" => TeamRed,
        "blue" => TeamBlue,
        _ => TeamNeutral,
    };
}
