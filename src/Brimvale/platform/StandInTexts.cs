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
}
