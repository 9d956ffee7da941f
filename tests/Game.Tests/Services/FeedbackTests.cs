/*
 * Checks the feedback panel's address and form rules on their own, then whole sends from a
 * headless game to an HTTP form on the loopback interface. OpenFeedback puts the form's address in
 * the game's settings, opens the panel and fills in both text boxes. A test then presses the send
 * button, steps frames until IsSending falls, and compares what the form received with the notice,
 * the panel and the log. The address has to be stored before the press, and frames have to keep
 * running for a send to finish.
 */
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Services;

namespace FrontierSiege.Game.Tests.Services;

/// <summary>
/// GameWorld resets static fields of MainMenu, so the tests here must not overlap with others that
/// build one; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(ServicesCollection.Name)]
public class FeedbackTests
{
    /// <summary>
    /// Real time, not game time. RunUntil returns as soon as its condition holds, so only a hanging
    /// send costs this much. It must stay above the longest timeoutSeconds set below, 15 s, or the
    /// wait could end before the send does.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The last label may have two to four letters: "de" and "info" pass, "c" and "comma" fail. The
    /// row ending in a newline guards the end of the pattern, since "$" in a .NET regular
    /// expression also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("soldier@example.com", true)]
    [InlineData("first.last+tag@mail.example.co", true)]
    [InlineData("UPPER_case-1%x@Sub-Domain.ORG", true)]
    [InlineData("ab@cd.de", true)]
    [InlineData("ab@cd.info", true)]
    [InlineData("soldier.example.com", false)]
    [InlineData("soldier@example.c", false)]
    [InlineData("soldier@example.comma", false)]
    [InlineData("sol dier@example.com", false)]
    [InlineData("soldier@example", false)]
    [InlineData("@example.com", false)]
    [InlineData("soldier@example.com\n", false)]
    [InlineData("", false)]
    public void The_address_check_takes_the_usual_form_only(string address, bool valid) =>
        Assert.Equal(valid, FeedbackManager.ValidateEmail(address));

    /// <summary>
    /// Loopback counts by name, by IPv4 and by IPv6 address, with or without a port. On Unix, .NET
    /// can read "/formResponse" as an absolute file address, so being absolute is not enough; the
    /// scheme has to be checked as well.
    /// </summary>
    [Theory]
    [InlineData("https://forms.example.com/d/e/form/formResponse", true)]
    [InlineData("http://127.0.0.1:8080/formResponse", true)]
    [InlineData("http://localhost/formResponse", true)]
    [InlineData("http://[::1]:9000/form", true)]
    [InlineData("http://forms.example.com/formResponse", false)]
    [InlineData("ftp://forms.example.com/formResponse", false)]
    [InlineData("file:///C:/form.html", false)]
    [InlineData("/formResponse", false)]
    [InlineData("", false)]
    public void The_form_is_posted_over_https_only_and_over_plain_http_only_to_this_machine(string address, bool usable) =>
        Assert.Equal(usable, FeedbackForm.TryGetEndpoint(address, out _, out _));

    [Fact]
    public void A_send_posts_the_six_fields_in_order_url_encoded_then_says_so_and_closes_the_panel()
    {
        using var form = new LoopbackForm();
        // Both texts carry characters that form encoding must change: "+", "@", "&", "=" and "!",
        // spaces, and letters that take two UTF-8 bytes, such as "ü", which becomes %C3%BC.
        using var game = OpenFeedback(form.Address, "soldier+1@example.com", "Great game & more = fun! Grüße");

        game.Press(nameof(FeedbackManager.Action_SendFeedback));
        // No frame has run since the press, so the press itself must open the progress panel and
        // set its texts.
        Assert.True(game.IsActive("ProgressPanel"));
        Assert.Equal(FeedbackManager.ProgressMessage, game.Text("ProgressMessage"));
        Assert.Equal(FeedbackManager.ProgressTitle, game.Text("ProgressTitle"));
        Assert.True(game.RunUntil(() => !Feedback(game).IsSending, Patience));

        // The form records a request before it answers, so the entry is in the list by the time a
        // successful send has ended.
        var (line, type, body) = Assert.Single(form.Requests);
        Assert.Equal("POST /formResponse HTTP/1.1", line);
        Assert.StartsWith("application/x-www-form-urlencoded", type, StringComparison.Ordinal);
        var device = DeviceFacts.Of(game.World.Store);
        // Splitting on the raw separators works because an "&" or "=" inside a value arrives as
        // %26 or %3D.
        string[] pairs = body.Split('&');
        Assert.Equal(
            [FeedbackForm.EmailKey, FeedbackForm.MessageKey, FeedbackForm.DeviceIdKey, FeedbackForm.DeviceModelKey, FeedbackForm.EmptyKey, FeedbackForm.OperatingSystemKey],
            pairs.Select(p => p.Split('=')[0]));
        Assert.Equal("emailAddress=soldier%2B1%40example.com", pairs[0]);
        Assert.Equal("entry.147677862=Great+game+%26+more+%3D+fun%21+Gr%C3%BC%C3%9Fe", pairs[1]);
        // Compared without decoding, which holds only while the identifier has no character that
        // form encoding changes.
        Assert.Equal("entry.662329521=" + device.Identifier, pairs[2]);
        Assert.Equal("entry.506761781=", pairs[4]);
        // Form encoding writes a space as "+", which UnescapeDataString leaves alone. The
        // replacement comes before decoding so that a real plus, still %2B at that point, is not
        // turned into a space.
        Assert.Equal(device.OperatingSystem, Uri.UnescapeDataString(pairs[5].Split('=')[1].Replace('+', ' ')));

        Assert.False(game.IsActive("ProgressPanel"));
        Assert.Equal(FeedbackManager.SentNotice, game.Text("NoticeText"));
        Assert.False(game.IsActive("Feedbackui"));
    }

    /// <summary>
    /// In the second row the status is never sent: the form takes the request and then stays silent
    /// until it is disposed, so only the game's own timeout can end the send.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(200, false)]
    public void A_failed_post_or_one_without_an_answer_in_time_says_try_again_and_keeps_the_panel_and_its_text(int status, bool answers)
    {
        using var form = new LoopbackForm(status, answers);
        using var game = OpenFeedback(form.Address, "soldier@example.com", "hello");
        // A form that answers is given all the time a loaded machine may need; one that never answers, half a second.
        Feedback(game).timeoutSeconds = answers ? 15f : 0.5f;

        game.Press(nameof(FeedbackManager.Action_SendFeedback));
        Assert.True(game.RunUntil(() => !Feedback(game).IsSending, Patience));

        // One post, never a second. A form that never answers may not even have received it when the game gives
        // up: on a loaded machine the half second can pass before the post is out.
        if (answers)
        {
            Assert.Single(form.Requests);
        }
        else
        {
            Assert.InRange(form.Requests.Count, 0, 1);
        }

        Assert.Equal(FeedbackManager.FailedNotice, game.Text("NoticeText"));
        Assert.True(game.IsActive("Feedbackui"));
        // Both texts must survive the failure, so the player can press send again without
        // retyping.
        Assert.Equal("soldier@example.com", Feedback(game).email!.Text);
        Assert.Equal("hello", Feedback(game).massagebox!.Text);
        // The 0.5 repeats the timeout set above as the log prints it; change the two together.
        string reason = answers ? "the form answered 500" : "did not answer within 0.5 s";
        Assert.Contains(game.World.Log.Recent(), l => l.Text.StartsWith("Feedback not sent: ", StringComparison.Ordinal) && l.Text.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_form_address_the_send_fails_and_the_log_says_why()
    {
        using var game = OpenFeedback("", "soldier@example.com", "hello");
        game.Press(nameof(FeedbackManager.Action_SendFeedback));
        // RunUntil tests its condition before stepping a frame, so this passes whether the send
        // fails during the press or some frames later.
        Assert.True(game.RunUntil(() => !Feedback(game).IsSending, Patience));

        Assert.Equal(FeedbackManager.FailedNotice, game.Text("NoticeText"));
        Assert.True(game.IsActive("Feedbackui"));
        Assert.True(game.World.Log.Contains("Feedback not sent: no feedback form address is set up for this build"));
    }

    /// <summary>
    /// The library followed every redirect, so a form could pass the player's message and address on to any host.
    /// The form's own host may send it on (a kept post for 307 and 308, a fetch of the answer page otherwise).
    /// </summary>
    [Theory]
    [InlineData(307, false)]
    [InlineData(302, false)]
    [InlineData(307, true)]
    [InlineData(303, true)]
    public void A_form_that_sends_the_post_on_is_followed_only_on_its_own_host(int status, bool sameHost)
    {
        using var elsewhere = new LoopbackForm();
        // "/thanks" is a relative location, which the client resolves against the form's address.
        // The form answers 200 there, so a followed send ends in success.
        using var form = new LoopbackForm(status, sendOnTo: sameHost ? "/thanks" : elsewhere.Address);
        using var game = OpenFeedback(form.Address, "soldier@example.com", "hello");

        game.Press(nameof(FeedbackManager.Action_SendFeedback));
        Assert.True(game.RunUntil(() => !Feedback(game).IsSending, Patience));

        Assert.Empty(elsewhere.Requests);
        if (sameHost)
        {
            Assert.Equal(2, form.Requests.Count);
            // A 307 keeps the method, so the message is posted again; a 303 asks for the answer
            // page with a GET.
            Assert.Equal((status == 307 ? "POST" : "GET") + " /thanks HTTP/1.1", form.Requests[1].RequestLine);
            Assert.Equal(FeedbackManager.SentNotice, game.Text("NoticeText"));
        }
        else
        {
            Assert.Single(form.Requests);
            Assert.Equal(FeedbackManager.FailedNotice, game.Text("NoticeText"));
            Assert.Contains(game.World.Log.Recent(), l => l.Text.StartsWith("Feedback not sent: ", StringComparison.Ordinal) && l.Text.Contains("another host", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void An_invalid_address_sends_nothing()
    {
        using var form = new LoopbackForm();
        using var game = OpenFeedback(form.Address, "not an address", "hello");
        game.Press(nameof(FeedbackManager.Action_SendFeedback));
        // A few frames give a send that was started by mistake the chance to show itself before
        // the checks.
        game.Frames(5);

        Assert.False(Feedback(game).IsSending);
        Assert.Empty(form.Requests);
        // The spelling is the one the game logs, so the two must change together.
        Assert.True(game.World.Log.Contains("inveld email"));
        Assert.Equal(FeedbackManager.InvalidEmailNotice, game.Text("NoticeText"));
        Assert.True(game.IsActive("Feedbackui"));
    }

    [Fact]
    public void The_panel_buttons_toggle_their_panels_only_while_isactive_is_set()
    {
        using var game = new GameWorld();
        var feedback = Feedback(game);
        feedback.Action_OpenBack();
        feedback.Action_Creditopen();
        Assert.True(feedback.Feedbackui!.ActiveSelf);
        Assert.True(feedback.creditui!.ActiveSelf);
        feedback.Action_OpenBack();
        Assert.False(feedback.Feedbackui.ActiveSelf);

        // One panel is now closed and the other open, so a toggle that ignored the flag would show
        // in both directions.
        feedback.isactive = false;
        feedback.Action_OpenBack();
        feedback.Action_Creditopen();
        Assert.False(feedback.Feedbackui.ActiveSelf);
        Assert.True(feedback.creditui.ActiveSelf);
    }

    private static FeedbackManager Feedback(GameWorld game) => game.World.FindFirst<FeedbackManager>()!;

    /// <summary>
    /// Returns a running menu with the panel open and filled in. The caller owns the world and must
    /// dispose it, which also disposes the store it made.
    /// </summary>
    private static GameWorld OpenFeedback(string address, string email, string message)
    {
        var game = new GameWorld();
        game.Frames(2);
        var feedback = Feedback(game);
        game.World.Store.SetString(FeedbackForm.AddressKey, address);
        // This is a toggle: it opens the panel only because the panel starts closed, so calling it
        // twice would hide the button the tests press.
        feedback.Action_OpenBack();
        feedback.email!.Text = email;
        feedback.massagebox!.Text = message;
        return game;
    }
}
