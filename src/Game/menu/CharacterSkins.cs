using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// A character's skins and the shared material its model wears. Putting a skin on replaces the material's main
/// texture, so every model that shares the material, the level's soldier included, shows it.
/// </summary>
public abstract class CharacterSkinRecord
{
    /// <summary>The skins, in skin-position order.</summary>
    public List<Texture2D> Skins = [];

    /// <summary>The shared material of the character's model.</summary>
    public Material? SkinMate;

    /// <summary>Puts the skin at <paramref name="position"/> on the shared material.</summary>
    public void Apply(int position) => ApplyTexture(Skins[position]);

    public void ApplyTexture(Texture2D skin)
    {
        if (SkinMate is not null)
        {
            SkinMate.MainTexture = skin;
        }
    }
}

/// <summary>The skins of a single-player character.</summary>
public sealed class CharacterSkinHnadler : CharacterSkinRecord
{
}

/// <summary>The skins of a multiplayer character.</summary>
public sealed class CharacterSkinHnadlerMuktplayer : CharacterSkinRecord
{
}
