using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Services;

/// <summary>What a share offers: a title, a subject and the text itself.</summary>
public sealed record ShareRequest(string Title, string Subject, string Text);

/// <summary>
/// The desktop's share action: the text goes to the clipboard of the game's window, and a notice says whether it
/// did, so the player can paste it where they like.
/// </summary>
public static class ShareSheet
{
    public const string Copied = "Share text copied to the clipboard";
    public const string NotCopied = "Couldn't reach the clipboard";

    /// <summary>Copies the request's text and shows the outcome; true when the text reached the clipboard.</summary>
    public static bool Share(World world, ShareRequest request)
    {
        bool copied = world.Clipboard?.SetText(request.Text) == true;
        ScreenNotice.Current?.Show(copied ? Copied : NotCopied);
        if (copied)
        {
            world.Log.Info($"Share \"{request.Title}\": {Copied}");
        }
        else
        {
            world.Log.Warning($"Share \"{request.Title}\": {NotCopied}");
        }

        return copied;
    }
}
