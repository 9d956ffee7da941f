/*
 * Builds the saving notice and the "already running" prompt on one canvas, both hidden, and hands
 * them to a SavingStatus component that can show them. AddOnce may be called again in the same
 * world, since it stops when that component is found. The component is added before the prompt's
 * buttons because they call it.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// The notice and the prompt of <see cref="SavingStatus"/>, over everything else. Built once a run, by the first
/// menu: the object survives every later scene load.
/// </summary>
public static class SavingStatusUi
{
    public const string PromptTitle = "ALREADY RUNNING";
    public const string PromptText = "Another Frontier Siege is using this data folder. You can play on, but nothing you earn in this run will be saved.";

    public static void AddOnce(World world)
    {
        // The component itself marks that the interface has been built. Without this check a
        // second visit to the menu would stack another notice and prompt.
        if (world.FindFirst<SavingStatus>() is not null)
        {
            return;
        }

        var canvas = world.CreateCanvas(nameof(SavingStatus), sortOrder: 80).SceneObject;
        var notice = canvas.AddPanel("SavingNotice", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 92f), new Vector2(760f, 56f)), Palette.PanelLight.WithAlpha(0.96f), 28f);
        notice.OutlineColor = Palette.Accent;
        notice.RaycastTarget = false;
        // Starts empty: the text is left to SavingStatus, which receives this label below.
        var noticeText = GameUi.Text(notice.SceneObject, "SavingNoticeText", UiLayout.Fill, "", GameUi.SmallSize);
        notice.SceneObject.SetActive(false);

        var prompt = canvas.CreateUiObject("InUsePrompt", UiLayout.Fill);
        GameUi.Scrim(prompt, "InUseScrim");
        var card = GameUi.Panel(prompt, "InUseCard", UiLayout.Anchored(Anchor.Center, Vector2.Zero, new Vector2(660f, 340f)), Palette.Panel.WithAlpha(0.98f)).SceneObject;
        GameUi.Title(card, "InUseTitle", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 26f), new Vector2(560f, 48f)), PromptTitle, 38f);
        GameUi.Text(card, "InUseText", UiLayout.Anchored(Anchor.Top, new Vector2(0f, 96f), new Vector2(560f, 110f)), PromptText, GameUi.BodySize).Wrap = true;
        // Sits on the canvas, which stays active, and not on the notice or the prompt, which are
        // hidden.
        var status = canvas.AddComponent<SavingStatus>(s =>
        {
            s.notice = notice.SceneObject;
            s.noticeText = noticeText;
            s.inUsePrompt = prompt;
        });
        // The buttons differ in width, so their offsets differ too: this one spans -285 to 15 and
        // the other 65 to 285, which centres the pair on the card.
        GameUi.PrimaryButton(card, nameof(SavingStatus.PlayWithoutSaving), UiLayout.Anchored(Anchor.Bottom, new Vector2(-135f, -34f), new Vector2(300f, 64f)), "PLAY WITHOUT SAVING", 22f)
            .Calls(status, nameof(SavingStatus.PlayWithoutSaving));
        GameUi.SecondaryButton(card, nameof(SavingStatus.QuitGame), UiLayout.Anchored(Anchor.Bottom, new Vector2(175f, -34f), new Vector2(220f, 64f)), "QUIT")
            .Calls(status, nameof(SavingStatus.QuitGame));
        prompt.SetActive(false);
    }
}
