/*
 * Checks what the menu tells the player when progress is not being saved: a prompt when the data
 * folder is already in use, and a notice when the file cannot be written or a write has to wait.
 * Each test brings a SettingsStore into one of these states, builds a MenuFixture on it and reads
 * the scene objects after some frames. xUnit makes a new instance for each test, so the tests
 * never share a folder.
 */
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Game.Scenes;
using FrontierSiege.Game.Services;
using Microsoft.Data.Sqlite;

namespace FrontierSiege.Game.Tests.MenuScene;

/// <summary>What the player is told when progress is not being saved.</summary>
[Collection(MenuCollection.Name)]
public sealed class SavingStatusTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "frontier-siege-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test's using locals have closed their stores. Directory.Delete throws on a
    /// missing path, so each test has to have created the folder by then.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_second_copy_on_the_data_folder_asks_once_whether_to_play_on_without_saving()
    {
        using var first = SettingsStore.Open(folder, new Log());
        using var second = SettingsStore.Open(folder, new Log());
        var menu = new MenuFixture(store: second, frames: 2);

        Assert.True(menu.World.Find("InUsePrompt")!.ActiveSelf);
        Assert.Equal(SavingStatusUi.PromptTitle, menu.World.Find("InUseTitle")!.GetComponent<Engine.UI.Label>()!.Text);
        Assert.False(menu.World.Find("SavingNotice")?.ActiveSelf ?? false);

        menu.Press(nameof(SavingStatus.PlayWithoutSaving));
        Assert.Null(menu.World.Find("InUsePrompt"));
        Assert.True(second.RunWithoutSavingAgreed);

        // The agreement is held by the store, which outlives the scene, so the reloaded menu must
        // not ask again.
        menu.World.Scenes.Load(MainMenuScene.Name);
        menu.Frames(2);
        Assert.Single(menu.World.FindAll<SavingStatus>());
        Assert.Null(menu.World.Find("InUsePrompt"));
        Assert.False(menu.World.QuitRequested);
    }

    [Fact]
    public void The_prompt_can_quit_instead()
    {
        using var first = SettingsStore.Open(folder, new Log());
        using var second = SettingsStore.Open(folder, new Log());
        var menu = new MenuFixture(store: second, frames: 2);

        menu.Press(nameof(SavingStatus.QuitGame));

        Assert.True(menu.World.QuitRequested);
    }

    [Fact]
    public void A_file_that_cannot_be_written_gives_its_progress_and_one_notice_that_nothing_is_saved()
    {
        // The block closes this store before the next one opens, so the second opening is not
        // taken for a second copy.
        using (var earlier = SettingsStore.Open(folder, new Log()))
        {
            earlier.SetInt("CoinsSave", 4321);
        }

        // A directory under the name of SQLite's shared-memory file keeps SQLite from creating
        // that file, yet the 4321 already in settings.db must still reach the menu.
        Directory.CreateDirectory(Path.Combine(folder, "settings.db-shm"));
        using var store = SettingsStore.Open(folder, new Log());
        var menu = new MenuFixture(store: store, frames: 2);

        Assert.Equal("4321", menu.CoinText);
        Assert.Equal(SavingStatus.CannotSaveText, NoticeShown(menu));
        Assert.False(menu.World.Find("InUsePrompt")?.ActiveSelf ?? false);
        menu.Run(7);
        Assert.Null(NoticeShown(menu));
        Directory.Delete(Path.Combine(folder, "settings.db-shm"));
    }

    [Fact]
    public void Saving_that_waits_for_another_program_says_so_and_says_again_when_it_has_caught_up()
    {
        using var store = SettingsStore.Open(folder, new Log());
        var menu = new MenuFixture(store: store, frames: 2);
        // With pooling off, disposing the connection really closes it, which ends the open
        // transaction and frees the lock.
        using (var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "settings.db"), Pooling = false }.ToString()))
        {
            holder.Open();
            using var hold = holder.CreateCommand();
            // Takes SQLite's write lock at once, without changing any data.
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();

            menu.Press("GrabDailyReward");
            menu.Press("ShowStartUI");
            StoreWaits.FramesUntil(menu, () => NoticeShown(menu) is not null);
            Assert.Equal(SavingStatus.WaitingText, NoticeShown(menu));
        }

        StoreWaits.FramesUntil(menu, () => store.Saving == SavingState.Saved);
        // The store reaches Saved first; the menu needs a frame after that to show it.
        menu.Frames(1);
        Assert.Equal(SavingState.Saved, store.Saving);
        Assert.Equal(SavingStatus.SavedText, NoticeShown(menu));
    }

    /// <summary>
    /// Gives null both for a missing notice and for an inactive one, so callers can wait for it to
    /// appear or check that it has gone.
    /// </summary>
    private static string? NoticeShown(MenuFixture menu) =>
        menu.World.Find("SavingNotice") is { ActiveSelf: true } notice
            ? notice.Transform.Find("SavingNoticeText")!.SceneObject.GetComponent<Engine.UI.Label>()!.Text
            : null;
}
