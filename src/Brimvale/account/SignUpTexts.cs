/*
 * Returns fixed captions for the sign-up screens, picked by the language each call passes in. The
 * methods hold no state and do not look up the current language themselves, so after a language
 * switch the caller has to ask again and set the new text.
 */
using Brimvale.Core;

namespace Brimvale.Account;

/// <summary>The captions of the sign-up screens that the text files do not carry, by language.</summary>
public static class SignUpTexts
{
    /// <summary>
    /// As in the methods below, Arabic is the one language tested for and any other value gets
    /// English, so a further language needs its own case in each method.
    /// </summary>
    public static string Welcome(LanguageType l) => l == LanguageType.Arabic ? "أهلاً بك في بريمفيل" : "Welcome to Brimvale";

    public static string Tagline(LanguageType l) => l == LanguageType.Arabic ? "العب لودو مع أصدقائك حول العالم" : "Play Ludo with friends around the world";

    public static string Facebook(LanguageType l) => l == LanguageType.Arabic ? "الدخول عبر فيسبوك" : "Continue with Facebook";

    public static string Google(LanguageType l) => l == LanguageType.Arabic ? "الدخول عبر جوجل" : "Continue with Google";

    public static string Mobile(LanguageType l) => l == LanguageType.Arabic ? "الدخول برقم الهاتف" : "Continue with Mobile";

    public static string Guest(LanguageType l) => l == LanguageType.Arabic ? "الدخول كضيف" : "Play as Guest";

    /// <summary>
    /// Reads on into Terms, And and Privacy as one sentence, so a new wording here has to fit in
    /// front of them.
    /// </summary>
    public static string Accept(LanguageType l) => l == LanguageType.Arabic ? "أوافق على" : "I accept the";

    /// <summary>
    /// Like the other pieces of that sentence, this carries no spaces of its own; the gaps are left
    /// to the layout.
    /// </summary>
    public static string And(LanguageType l) => l == LanguageType.Arabic ? "و" : "and";

    public static string Terms(LanguageType l) => l == LanguageType.Arabic ? "الشروط والأحكام" : "Terms and Conditions";

    public static string Privacy(LanguageType l) => l == LanguageType.Arabic ? "سياسة الخصوصية" : "Privacy Policy";

    public static string MobileHeading(LanguageType l) => l == LanguageType.Arabic ? "دخول برقم الهاتف المحمول" : "Login with Mobile";

    public static string Code(LanguageType l) => l == LanguageType.Arabic ? "رمز التحقق" : "Verification code";

    public static string SendCode(LanguageType l) => l == LanguageType.Arabic ? "إرسال الرمز" : "Send code";

    /// <summary>The one-time code's countdown, saying what its seconds count.</summary>
    public static string CodeExpiresIn(LanguageType l, int seconds)
    {
        // The number is written as given, without a lower limit, and independently of the device's
        // culture: 30 gives "Code expires in 30 s".
        var s = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return l == LanguageType.Arabic ? $"ينتهي الرمز خلال {s} ثانية" : $"Code expires in {s} s";
    }

    public static string Verify(LanguageType l) => l == LanguageType.Arabic ? "تحقق" : "Verify";

    public static string ChooseLanguage(LanguageType l) => l == LanguageType.Arabic ? "اختر اللغة" : "Choose your language";

    public static string Confirm(LanguageType l) => l == LanguageType.Arabic ? "تأكيد" : "Confirm";

    public static string MobileNumber(LanguageType l) => l == LanguageType.Arabic ? "رقم الهاتف المحمول" : "Mobile number";

    public static string ForgotPassword(LanguageType l) => l == LanguageType.Arabic ? "نسيت كلمة المرور؟" : "Forgot password?";

    public static string SetPassword(LanguageType l) => l == LanguageType.Arabic ? "تعيين كلمة مرور جديدة" : "Set a new password";

    public static string NewPassword(LanguageType l) => l == LanguageType.Arabic ? "كلمة المرور الجديدة" : "New password";

    public static string Back(LanguageType l) => l == LanguageType.Arabic ? "رجوع" : "Back";
}
