namespace Longshot.Game.Ads;
/// <summary>
/// What the advertising network was told about the player's consent to personalised ads.
/// <see cref="AdService"/> works it out from the stored privacy answer and logs it with every request.
/// </summary>
public enum AdConsent
{
    /// <summary>No choice on record ("ConsentSet" never written): nothing was passed.</summary>
    NotPassed,

    /// <summary>"ConsentSet" is 1.</summary>
    Given,

    /// <summary>"ConsentSet" holds anything else.</summary>
    Refused,
}
