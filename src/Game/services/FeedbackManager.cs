using System.Collections;
using System.Text.RegularExpressions;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Services;

/// <summary>
/// The feedback panel: checks the typed e-mail address, posts the message with a few facts about the machine to
/// the hosted feedback form, shows a progress dialog meanwhile and tells the outcome in a notice. The panel closes
/// only when the form took the message; the fields keep their text either way. The same component opens and
/// closes the feedback and credits panels.
/// </summary>
public sealed partial class FeedbackManager : Component
{
    public const string InvalidEmailNotice = "Pleae Enter Valid email";
    public const string FailedNotice = "Please try agein";
    public const string SentNotice = "Send Succefuly";
    public const string ProgressMessage = "please wait Sending massage";
    public const string ProgressTitle = "Feedback";

    public InputField? massagebox;
    public InputField? email;

    /// <summary>When false, the panel buttons leave their panels as they are.</summary>
    public bool isactive = true;

    public SceneObject? Feedbackui;
    public SceneObject? creditui;

    /// <summary>Seconds to wait for the form's answer before the send counts as failed.</summary>
    public float timeoutSeconds = 15f;

    /// <summary>True while a post is under way.</summary>
    public bool IsSending { get; private set; }

    /// <summary>Whether the whole address has the usual form: a local part, "@", a domain, a dot and 2 to 4 letters.</summary>
    public static bool ValidateEmail(string address) => EmailPattern().IsMatch(address);

    public void Action_SendFeedback()
    {
        string address = email?.Text ?? "";
        if (!ValidateEmail(address))
        {
            Log.Info("inveld email");
            ScreenNotice.Current?.Show(InvalidEmailNotice);
            return;
        }

        StartRoutine(Send(massagebox?.Text ?? "", address));
    }

    public void Action_OpenBack() => Toggle(Feedbackui);

    public void Action_Creditopen() => Toggle(creditui);

    private IEnumerator Send(string message, string address)
    {
        IsSending = true;
        var fields = FeedbackForm.Fields(message, address, DeviceFacts.Of(Store));
        var post = FeedbackForm.TryGetEndpoint(Store.GetString(FeedbackForm.AddressKey), out var endpoint, out string problem)
            ? FeedbackForm.PostAsync(endpoint, fields, TimeSpan.FromSeconds(timeoutSeconds))
            : Task.FromResult<string?>(problem);
        ProgressDialog.Current?.Show(ProgressMessage, ProgressTitle);

        // The post runs off the main thread; only its finished result is read here.
        yield return Wait.Until(() => post.IsCompleted);
        ProgressDialog.Current?.Hide();
        IsSending = false;
        if (post.Result is { } error)
        {
            Log.Warning("Feedback not sent: " + error);
            ScreenNotice.Current?.Show(FailedNotice);
            yield break;
        }

        Log.Info("Feedback sent");
        ScreenNotice.Current?.Show(SentNotice);
        Feedbackui?.SetActive(false);
    }

    private void Toggle(SceneObject? panel) => panel?.SetActive(isactive ^ panel.ActiveSelf);

    [GeneratedRegex(@"^[a-zA-Z0-9._%+-]+@[a-zA-Z0-9.-]+\.[a-zA-Z]{2,4}\z", RegexOptions.CultureInvariant)]
    private static partial Regex EmailPattern();
}
