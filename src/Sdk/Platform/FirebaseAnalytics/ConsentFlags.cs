/*
 * Holds four independent consent switches and the words they are written with.
 */
namespace Platform.FirebaseAnalytics;

/// <summary>The analytics platform's consent switches, each granted or denied.</summary>
public sealed record ConsentFlags(bool AdStorage, bool AnalyticsStorage, bool AdUserData, bool AdPersonalization)
{
    public static ConsentFlags All(bool granted) => new(granted, granted, granted, granted);

    public override string ToString() =>
        "ad_storage=" + Name(AdStorage) + " analytics_storage=" + Name(AnalyticsStorage) + " ad_user_data=" + Name(AdUserData) + " ad_personalization=" + Name(AdPersonalization);

    /// <summary>
    /// Both ToString and the consent line of DesktopFirebaseAnalytics use these words, so changing
    /// them changes the lines written to the analytics file.
    /// </summary>
    public static string Name(bool granted) => granted ? "granted" : "denied";
}
