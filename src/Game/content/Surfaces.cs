namespace FrontierSiege.Game.Content;

/// <summary>The surface tags that impacts and footsteps tell apart; each prop suggests one for its collider's object.</summary>
public static class Surfaces
{
    public const string Wood = "Wood";
    public const string Metal = "Metal";
    public const string Concrete = "Concrete";
    public const string Dirt = "Dirt";
}
