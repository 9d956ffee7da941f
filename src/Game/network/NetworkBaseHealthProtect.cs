using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Network;

/// <summary>
/// A team base of the networked match. The base belongs to the team its object's tag names ("red"; any other
/// tag is blue), loses health when the other team hits it, and shows its health on a text above it. Once its
/// health is below 2 further hits are ignored; at 0 or below it is destroyed.
/// </summary>
public sealed class NetworkBaseHealthProtect : Component
{
    public const float StartingHealth = 100f;

    /// <summary>Health below which hits no longer count.</summary>
    public const float DamageThreshold = 2f;

    /// <summary>The last base to run; a scene with two bases holds the second.</summary>
    public static NetworkBaseHealthProtect? instant;

    public WorldText? basehealthui;

    public float basehealth = StartingHealth;

    /// <summary>The base's team as its text on the wire: "red" for the tag "red", "blue" for any other tag.</summary>
    public string TeamName => SceneObject.Tag == ObjectTags.Red ? ObjectTags.Red : ObjectTags.Blue;

    public bool IsFallen => basehealth <= 0f;

    /// <summary>Shows a health, as the base's own damage or the room's report of it sets it.</summary>
    public void ShowHealth(float health)
    {
        basehealth = health;
        if (basehealthui is not null)
        {
            basehealthui.Text = health.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnFirstRun() => instant = this;
}
