using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Services;

/// <summary>
/// Tells the player when progress is not being saved. It lives for the whole run, menu and levels alike: a notice
/// when the settings file cannot be written, when saving has to wait for another program and when it has caught
/// up again; and, when another copy of the game holds the data folder, a prompt at the start that asks whether to
/// play on without saving or to quit.
/// </summary>
public sealed class SavingStatus : Component
{
    public const string CannotSaveText = "Progress cannot be saved: the settings file cannot be written";
    public const string WaitingText = "Saving waits: another program is holding the settings file";
    public const string SavedText = "Progress saved";

    /// <summary>The notice panel and its text.</summary>
    public SceneObject? notice;
    public Label? noticeText;

    /// <summary>The prompt shown when another copy of the game holds the data folder.</summary>
    public SceneObject? inUsePrompt;

    /// <summary>Seconds of real time a notice stays up.</summary>
    public float seconds = 6f;

    private SavingState announced = SavingState.Saved;
    private float hideAt;

    /// <summary>The prompt's answer: play on; nothing this run earns is saved.</summary>
    public void PlayWithoutSaving()
    {
        Store.RunWithoutSavingAgreed = true;
        inUsePrompt?.SetActive(false);
    }

    /// <summary>The prompt's other answer: leave, so that the copy holding the folder keeps the progress.</summary>
    public void QuitGame() => World.RequestQuit();

    protected override void OnCreated() => World.KeepAcrossSceneLoads(SceneObject);

    protected override void OnFirstRun()
    {
        if (Store.DataFolderInUse && !Store.RunWithoutSavingAgreed)
        {
            inUsePrompt?.SetActive(true);
        }
    }

    protected override void OnFrame()
    {
        var state = Store.Saving;
        if (state != announced)
        {
            Announce(state);
            announced = state;
        }

        if (notice is { ActiveSelf: true } && Time.RealTime >= hideAt)
        {
            notice.SetActive(false);
        }
    }

    private void Announce(SavingState state)
    {
        switch (state)
        {
            // A data folder in use has the prompt instead.
            case SavingState.Off when !Store.DataFolderInUse:
                Show(CannotSaveText);
                break;
            case SavingState.Waiting:
                Show(WaitingText);
                break;
            case SavingState.Saved when announced == SavingState.Waiting:
                Show(SavedText);
                break;
        }
    }

    private void Show(string text)
    {
        if (noticeText is not null)
        {
            noticeText.Text = text;
        }

        notice?.SetActive(true);
        hideAt = Time.RealTime + seconds;
    }
}
