/*
 * Supplies the wording, icon names and links for a consent dialog; Create packs them into a new
 * content object on each call and takes the page targets from the caller's GameLinks.
 */
using Ragtown.Platform.Consent;

namespace Ragtown.Game.Ui;

/// <summary>What the game's terms-and-consent dialog says, and the pages it links to.</summary>
public static class GameConsentTexts
{
    public const string Title = "Before you play";

    /// <summary>
    /// The pieces join into one string, so a piece that breaks off mid-sentence must keep its
    /// trailing space; the blank lines split the text into three paragraphs.
    /// </summary>
    public const string Body =
        "Welcome to Ragtown! By playing you agree to our Terms of Service: play fair, have fun, and remember that " +
        "everything in this town is made-up ragdoll mayhem.\n\n" +
        "Privacy: the game keeps your settings, skins and ammunition on this computer. With your permission it also " +
        "records how the game is played (events such as entering a car or opening the shop) and lets the advertising " +
        "service use your answer when it offers an optional video for extra ammunition. Nothing leaves this computer " +
        "without your consent, and you can play either way.\n\n" +
        "Accept to allow usage data and personalised offers, or decline to play without them.";

    public static ConsentDialogContent Create(GameLinks links)
    {
        // The icons are passed as names only; their drawings reach the icon library through
        // GameIcons.Register.
        var c = new ConsentDialogContent
        {
            Title = Title,
            Body = Body,
            AcceptLabel = "ACCEPT",
            DeclineLabel = "DECLINE",
            AcceptIcon = GameIcons.Check,
            DeclineIcon = GameIcons.Cross,
            LinkIcon = GameIcons.Document,
        };
        // The links argument is read without a null check, so it must be set.
        c.Links.Add(new ConsentLink("Terms of Service", links.Terms));
        c.Links.Add(new ConsentLink("Privacy Policy", links.Privacy));
        c.Links.Add(new ConsentLink("Ads privacy", links.AdsPrivacy));
        c.Links.Add(new ConsentLink("Analytics privacy", links.AnalyticsPrivacy));
        return c;
    }
}
