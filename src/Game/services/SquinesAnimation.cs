using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Tweens;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Services;

/// <summary>
/// The sliding links menu: three link buttons (privacy policy, web site, social page) slide out of the
/// <see cref="show"/> button and back, and a share button offers the game to a friend.
/// </summary>
public sealed class SquinesAnimation : Component
{
    public SceneObject? privecypolicy;
    public SceneObject? website;
    public SceneObject? fb;
    public SceneObject? hide;
    public SceneObject? show;

    /// <summary>Reference pixels of one step of the slide: the buttons move by one, two and three steps.</summary>
    public float slideStep = 96f;

    public string privacyPolicyLink = MenuLinks.PrivacyPolicy;
    public string webSiteLink = MenuLinks.WebSite;
    public string socialPageLink = MenuLinks.SocialPage;
    public string storeListingLink = MenuLinks.StoreListing;

    public void Action_ShowMenu()
    {
        Slide(privecypolicy, 1f, 0.2f).OnStart(() =>
        {
            privecypolicy?.SetActive(true);
            website?.SetActive(true);
            fb?.SetActive(true);
        });
        Slide(website, 2f, 0.4f);
        Slide(fb, 3f, 0.6f).OnComplete(() =>
        {
            show?.SetActive(false);
            hide?.SetActive(true);
        });
    }

    public void Action_HideMenu()
    {
        Slide(privecypolicy, -1f, 0.2f).OnComplete(() => privecypolicy?.SetActive(false));
        Slide(website, -2f, 0.4f).OnComplete(() => website?.SetActive(false));
        Slide(fb, -3f, 0.6f).OnComplete(() =>
        {
            fb?.SetActive(false);
            hide?.SetActive(false);
            show?.SetActive(true);
        });
    }

    public void ShareClick() =>
        ShareSheet.Share(World, new ShareRequest(MenuLinks.ShareTitle, MenuLinks.ShareSubject, MenuLinks.ShareText(storeListingLink)));

    public void OnPrivacyClick() => LinkOpener.Open(privacyPolicyLink, Log);

    public void OnWebClick() => LinkOpener.Open(webSiteLink, Log);

    public void OnFBClick() => LinkOpener.Open(socialPageLink, Log);

    /// <summary>Moves the button's x by <paramref name="steps"/> slide steps from where it is now.</summary>
    private Tween Slide(SceneObject? button, float steps, float seconds)
    {
        var tweens = TweenSystem.Of(World);
        if (button?.GetComponent<UiRect>() is not { } rect)
        {
            return tweens.To(static () => 0f, static _ => { }, 0f, seconds);
        }

        return tweens.To(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition.X = x, rect.AnchoredPosition.X + (steps * slideStep), seconds)
            .SetTarget(rect);
    }
}
