using System.Globalization;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Core;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Network;

/// <summary>
/// A team base of the networked match. The base belongs to the team its object's tag names ("red"; any other
/// tag is blue), loses 2 for each hit of the other team's soldier on this device, and shows its health on a text
/// above it. Every change and the fall are told to the whole room, this device included (events 8 and 9),
/// which is where the game manager shows them. Once its health is below 2 further hits are ignored; at 0 or
/// below it is destroyed, and every later hit only tells of the fall again.
/// </summary>
public sealed class NetworkBaseHealthProtect : Component
{
    public const float StartingHealth = 100f;

    /// <summary>Health below which hits no longer count.</summary>
    public const float DamageThreshold = 2f;

    /// <summary>The last base to run; a scene with two bases holds the second.</summary>
    public static NetworkBaseHealthProtect? instant { get => PerWorld.Get<NetworkBaseHealthProtect>(); set => PerWorld.Set(value); }

    public WorldText? basehealthui;

    public float basehealth = StartingHealth;

    /// <summary>The base's team as its text on the wire: "red" for the tag "red", "blue" for any other tag.</summary>
    public string TeamName => SceneObject.Tag == ObjectTags.Red ? ObjectTags.Red : ObjectTags.Blue;

    public bool IsFallen => basehealth <= 0f;

    public const byte HealthEvent = 8;
    public const byte DestroyedEvent = 9;

    /// <summary>What one hit of the other team takes.</summary>
    public const int HitDamage = 2;

    /// <summary>A hit by a soldier this device drives (its player's, or a bot of this master): it counts only from the other team.</summary>
    public void ApplyDamage(Hit hit)
    {
        if (NetworkSession.Find(World) is { InRoom: true }
            && NetworkViewLink.DrivenHereBy(hit) is { Team: var team } && team != Team.None
            && TeamNames.Of(team) != TeamName)
        {
            Damage(HitDamage);
        }
    }

    /// <summary>Lowers the health while it is at least 2, shows it and tells the room; then checks for the fall.</summary>
    public void Damage(int damage)
    {
        if (basehealth >= DamageThreshold)
        {
            ShowHealth(basehealth - damage);
            Raise(HealthEvent, [TeamName, basehealth]);
        }

        Action_Base_Health();
    }

    public void Action_Base_Health()
    {
        if (basehealth > 0f)
        {
            return;
        }

        Raise(DestroyedEvent, [TeamName]);
        Log.Info("Gameover kill base");
    }

    private void Raise(byte code, object?[] content)
    {
        if (NetworkSession.Find(World) is { InRoom: true } session)
        {
            session.Client.RaiseEvent(code, content, ReceiverGroup.All, reliable: true);
        }
    }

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
