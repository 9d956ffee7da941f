namespace FrontierSiege.Game.Core;

/// <summary>The object tags that components test and scenes put on objects.</summary>
public static class ObjectTags
{
    /// <summary>The player soldier.</summary>
    public const string Player = "Player";

    /// <summary>Enemy soldiers; tested as a part of the tag.</summary>
    public const string EnemyAlly = "EnemyAlly";

    /// <summary>The base the player defends.</summary>
    public const string ProtectBaseAI = "ProtectBaseAI";

    /// <summary>The receiver of the music messages.</summary>
    public const string GameController = "GameController";

    public const string MainCamera = "MainCamera";

    public const string Wall = "Wall";

    public const string Ground = "isGround";

    public const string Untagged = "Untagged";

    /// <summary>The team bases of a networked match, and the teams' names on the wire.</summary>
    public const string Red = "red";
    public const string Blue = "blue";
}
