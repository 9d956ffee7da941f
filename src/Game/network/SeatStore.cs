using System.Globalization;
using System.Numerics;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Network;

/// <summary>
/// The seat of the match this player is in, kept in the settings store so that a game that was stopped without
/// leaving (closed, killed, crashed) takes its seat back when it starts again within the seat's time-to-live. A
/// deliberate leave forgets it. The seat's secret is a one-time proof for one room for one minute, in the
/// player's own settings file.
/// </summary>
public static class SeatStore
{
    private const string ServerKey = "MatchSeatServer";
    private const string RoomKey = "MatchSeatRoom";
    private const string ActorKey = "MatchSeatActor";
    private const string SecretKey = "MatchSeatSecret";
    private const string SavedAtKey = "MatchSeatSavedAt";
    private const string PlaceXKey = "MatchSeatX";
    private const string PlaceYKey = "MatchSeatY";
    private const string PlaceZKey = "MatchSeatZ";

    public static void Save(SettingsStore store, string server, SeatTicket seat, DateTimeOffset now)
    {
        store.SetString(ServerKey, server);
        store.SetString(RoomKey, seat.RoomName);
        store.SetInt(ActorKey, seat.Actor);
        store.SetString(SecretKey, seat.Secret.ToString(CultureInfo.InvariantCulture));
        store.SetString(SavedAtKey, now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Keeps the seat fresh while the match runs, so that its age counts from the last moment it was held, with
    /// the place the soldier stood then.
    /// </summary>
    public static void Touch(SettingsStore store, DateTimeOffset now, Vector3 place)
    {
        if (!store.HasKey(SavedAtKey))
        {
            return;
        }

        store.SetString(SavedAtKey, now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
        store.SetFloat(PlaceXKey, place.X);
        store.SetFloat(PlaceYKey, place.Y);
        store.SetFloat(PlaceZKey, place.Z);
    }

    /// <summary>Where the soldier of the kept seat last stood, if a place was kept.</summary>
    public static Vector3? Place(SettingsStore store) =>
        store.HasKey(PlaceXKey) ? new Vector3(store.GetFloat(PlaceXKey), store.GetFloat(PlaceYKey), store.GetFloat(PlaceZKey)) : null;

    public static void Forget(SettingsStore store)
    {
        foreach (var key in new[] { ServerKey, RoomKey, ActorKey, SecretKey, SavedAtKey, PlaceXKey, PlaceYKey, PlaceZKey })
        {
            store.DeleteKey(key);
        }
    }

    /// <summary>The seat kept for this server, if it was held less than the player time-to-live ago.</summary>
    public static SeatTicket? Load(SettingsStore store, string server, DateTimeOffset now)
    {
        if (store.GetString(ServerKey) != server
            || !long.TryParse(store.GetString(SecretKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out long secret)
            || !long.TryParse(store.GetString(SavedAtKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out long savedAt)
            || now.ToUnixTimeMilliseconds() - savedAt >= NetworkSession.PlayerTtlMilliseconds)
        {
            return null;
        }

        return new SeatTicket(store.GetString(RoomKey), store.GetInt(ActorKey), secret);
    }
}
