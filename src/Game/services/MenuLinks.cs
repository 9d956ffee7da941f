namespace FrontierSiege.Game.Services;

/// <summary>
/// The addresses the menu opens and shares, in one place. They are the defaults of the link fields that the menu
/// scene sets, so a build for another publisher changes them here.
/// </summary>
public static class MenuLinks
{
    public const string PrivacyPolicy = "https://frontier-siege.example/privacy";
    public const string WebSite = "https://frontier-siege.example/";
    public const string SocialPage = "https://social.frontier-siege.example/";
    public const string StoreListing = "https://frontier-siege.example/get";

    public const string ShareTitle = "Frontier Siege";
    public const string ShareSubject = "Install The Awesome Shooting Game";

    /// <summary>The share text: the subject, a line break, then the store listing address.</summary>
    public static string ShareText(string storeListing) => ShareSubject + "\n" + storeListing;
}
