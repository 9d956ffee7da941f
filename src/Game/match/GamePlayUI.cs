using System.Globalization;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Match;

/// <summary>
/// Counts the coins earned in the level and pays each kill into the stored balance, applies the sound choices to
/// the level's sound sources, and pauses or leaves for the menu on the back key.
/// </summary>
public sealed class GamePlayUI : Component
{
    /// <summary>Each kill pays this many coins at least ...</summary>
    public const int MinKillReward = 10;

    /// <summary>... and at most this many.</summary>
    public const int MaxKillReward = 99;

    public static GamePlayUI? instant { get => PerWorld.Get<GamePlayUI>(); set => PerWorld.Set(value); }

    /// <summary>Where the level's coins are shown; the player's death and the revive point it elsewhere.</summary>
    public Label? coinsui;

    public int coins;

    public AudioSource? multiAudio;
    public AudioSource? gameAudio;
    public AudioSource? BgAudio;

    private ISoldierCommandSource? commands;

    /// <summary>Pays one kill: 10 to 99 coins into the level's count and the stored balance, flushed to disk.</summary>
    public void CoinsIncress()
    {
        int reward = Random.RangeInclusive(MinKillReward, MaxKillReward);
        coins = SavedProgress.AddCoins(coins, reward);
        ShowCoins();

        // The menu stores the starting 500 when it first opens; a level opened without it starts the balance at 0.
        Store.SetInt(SavedProgress.CoinsSave, SavedProgress.AddCoins(Store.GetInt(SavedProgress.CoinsSave), reward));
        Store.Flush();
    }

    /// <summary>
    /// Shows the level's coin count on <see cref="coinsui"/>, written into the label's own characters: the count
    /// only grows, so that every kill would otherwise make a new string.
    /// </summary>
    public void ShowCoins()
    {
        if (coinsui is not null)
        {
            Span<char> digits = stackalloc char[CoinText.Longest];
            coinsui.Write(CoinText.Of(coins, digits));
        }
    }

    protected override void OnFirstRun()
    {
        instant = this;
        if (Store.GetInt(SavedProgress.Audio) != 0)
        {
            Mute(multiAudio, true);
            Mute(gameAudio, true);
        }
        else
        {
            Mute(gameAudio, false);
        }

        Mute(BgAudio, Store.GetInt(SavedProgress.Music) != 0);
    }

    /// <summary>
    /// The back key pauses a running level, as a desktop player expects of Esc; pressed again while the level
    /// stands still (paused, before Start, after a game over) it returns to the menu at normal speed.
    /// </summary>
    protected override void OnFrame()
    {
        if (!(commands ??= SoldierCommands.Here(World)).Current.Back)
        {
            return;
        }

        if (Time.TimeScale > 0f && GameManagers.instant is { } manager && manager.CanPause)
        {
            manager.GetPause();
            return;
        }

        World.Scenes.Load(GameManagers.MenuScene);
        Time.TimeScale = 1f;
    }

    private static void Mute(AudioSource? source, bool mute)
    {
        if (source is not null)
        {
            source.Mute = mute;
        }
    }
}
