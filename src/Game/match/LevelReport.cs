using System.Globalization;
using System.Text.Json;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Hosting;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Match;

/// <summary>
/// The section "level" of the state summary, for scripted runs and their tests: the player's health, its bar
/// and whether the player is down, the survival clock, the coins earned, the enemies hit and killed by the player's
/// shots, the base's health and the match's <see cref="StateHash"/>. It holds null
/// while no single-player level is running.
/// </summary>
public static class LevelReport
{
    public const string SectionName = "level";

    /// <summary>Adds the section to <paramref name="world"/>'s state summary, once per world.</summary>
    public static void Register(World world)
    {
        world.AddStateSection(SectionName, json => Write(world, json));
    }

    private static void Write(World world, Utf8JsonWriter json)
    {
        if (Player_Health.instant is not { IsDestroyed: false } health)
        {
            json.WriteNullValue();
            return;
        }

        json.WriteStartObject();
        json.WriteNumber("playerHealth", health.playerHealth);
        json.WriteNumber("maxPlayerHealth", health.maxPlayerHealth);
        json.WriteNumber("healthBar", health.HealthbarUI?.FillAmount ?? 0f);
        json.WriteBoolean("playerDead", health.dead);
        if (Survivaltimer.instant is { IsDestroyed: false } clock)
        {
            json.WriteBoolean("clockOn", clock.IsTimerON);
            json.WriteNumber("survivedSeconds", clock.secondsStore);
        }

        if (GamePlayUI.instant is { IsDestroyed: false } coins)
        {
            json.WriteNumber("coins", coins.coins);
        }

        if (AimCues.instant is { IsDestroyed: false } cues)
        {
            json.WriteNumber("hits", cues.hits);
            json.WriteNumber("kills", cues.kills);
        }

        if (BaseHealthProtect.instant is { IsDestroyed: false } fortress)
        {
            json.WriteNumber("baseHealth", fortress.basehealth);
        }

        json.WriteString("stateHash", StateHash.Of(world).ToString("x16", CultureInfo.InvariantCulture));

        json.WriteEndObject();
    }
}
