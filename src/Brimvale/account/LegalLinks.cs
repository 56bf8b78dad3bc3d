namespace Brimvale.Account;

/// <summary>The privacy-policy and terms addresses of the last settings reply, and which one the terms screen shows.</summary>
public static class LegalLinks
{
    public static string PRIVACY_POLICY_URL = "";
    public static string TERMS_AND_CONDITIONS_URL = "";
    public static bool isPrivacyPolicy;
}
