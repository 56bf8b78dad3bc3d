using Brimvale.Core;

namespace Brimvale.Platform;

/// <summary>
/// The few captions the stand-in screens show that the text files do not carry yet (the loading line and the
/// message heading), by language. They move to the text files with the screens that own them.
/// </summary>
public static class StandInTexts
{
    public static string Loading(LanguageType language) => language == LanguageType.Arabic ? "جاري التحميل" : "Loading";

    public static string MessageHeading(LanguageType language) => language == LanguageType.Arabic ? "رسالة" : "Message";

    /// <summary>The local sign-in window's words, in the player's language.</summary>
    public static string SignIn(string key, LanguageType language) => language == LanguageType.Arabic ? SignInArabic[key] : SignInEnglish[key];

    private static readonly Dictionary<string, string> SignInEnglish = new()
    {
        ["Email"] = "name@example.com",
        ["Password"] = "Password",
        ["Name"] = "Your name",
        ["SignIn"] = "Sign in",
        ["Cancel"] = "Cancel",
        ["NoEmail"] = "Enter your e-mail address",
        ["ShortPassword"] = "Enter a password of at least {0} characters",
        ["Failed"] = "Sign-in failed",
    };

    private static readonly Dictionary<string, string> SignInArabic = new()
    {
        ["Email"] = "name@example.com",
        ["Password"] = "كلمة المرور",
        ["Name"] = "اسمك",
        ["SignIn"] = "تسجيل الدخول",
        ["Cancel"] = "إلغاء",
        ["NoEmail"] = "أدخل بريدك الإلكتروني",
        ["ShortPassword"] = "أدخل كلمة مرور من {0} أحرف على الأقل",
        ["Failed"] = "تعذر تسجيل الدخول",
    };
}
