/*
 * Describes a country and supplies the list of them in two ways: ParseList reads it from JSON
 * text, and Packaged returns entries written in the code. ParseList drops null elements and
 * returns null when the text cannot be read, so a caller can tell a failed read from a valid file
 * with no countries, which gives an empty list. Packaged builds new objects on every call, so
 * changing one returned list does not affect the next. Its first six entries are Gulf countries,
 * beginning with the United Arab Emirates; the rest follow alphabetically by English name.
 */
namespace Brimvale.Core;

/// <summary>One entry of the country list: names in both languages, dialling code, country code, mobile-number length.</summary>
public sealed class Country
{
    /// <summary>
    /// No attribute here gives another key, so the member names are also the names a country file
    /// has to use; renaming a member changes the format that ParseList expects.
    /// </summary>
    public string name = "";
    public string arabicName = "";
    /// <summary>
    /// Kept as text because it carries the plus sign, as in +971. It does not identify a country by
    /// itself: Canada and the United States both have +1, so a search by dialling code alone can
    /// find the wrong one.
    /// </summary>
    public string dial_code = "";
    /// <summary>
    /// Two capital letters in the packaged entries, and different for each of them, which makes
    /// this the field to tell countries apart by. CountryFlag.Draw mixes the characters of the code
    /// it is given into its colours, so even a change of letter case would give another picture.
    /// </summary>
    public string code = "";

    /// <summary>Digits of a mobile number; 0 means unknown (the checks then use 11).</summary>
    public int numberLength;

    /// <summary>
    /// Set separately from the number length, and GetMobileLength takes no account of it: the
    /// United Arab Emirates has true with 9, Kuwait has false with 8. An entry that does not set it
    /// has false.
    /// </summary>
    public bool IsStartZero;

    /// <summary>
    /// Chooses between two languages only, so every language other than English gets the Arabic
    /// name. False for Egypt gives مصر, exactly as stored; any shaping for display is left to the
    /// caller.
    /// </summary>
    public string GetCountryNameInLanguage(bool isEnglishLanguage) => isEnglishLanguage ? name : arabicName;

    public string GetCountryCode() => code;

    /// <summary>
    /// Returns the stored number as it is, including 0 for unknown, so the fallback to 11 has to be
    /// applied by the caller. The dialling code is not counted: Kuwait gives 8, and +965 comes on
    /// top of that.
    /// </summary>
    public int GetMobileLength() => numberLength;

    /// <summary>Reads a country file (a JSON array of countries); null when the text is not one.</summary>
    public static List<Country>? ParseList(string? json) =>
        Json.TryDeserialize<List<Country>>(json, out var list) ? list.Where(c => c != null).ToList() : null;

    /// <summary>The list packaged with the app, used until a downloaded country file replaces it.</summary>
    public static List<Country> Packaged() =>
    [
        new() { name = "United Arab Emirates", arabicName = "الإمارات العربية المتحدة", dial_code = "+971", code = "AE", numberLength = 9, IsStartZero = true },
        new() { name = "Saudi Arabia", arabicName = "السعودية", dial_code = "+966", code = "SA", numberLength = 9, IsStartZero = true },
        new() { name = "Kuwait", arabicName = "الكويت", dial_code = "+965", code = "KW", numberLength = 8, IsStartZero = false },
        new() { name = "Oman", arabicName = "عمان", dial_code = "+968", code = "OM", numberLength = 8, IsStartZero = false },
        new() { name = "Bahrain", arabicName = "البحرين", dial_code = "+973", code = "BH", numberLength = 8, IsStartZero = false },
        new() { name = "Qatar", arabicName = "قطر", dial_code = "+974", code = "QA", numberLength = 8, IsStartZero = false },
        new() { name = "Afghanistan", arabicName = "أفغانستان", dial_code = "+93", code = "AF", numberLength = 9, IsStartZero = true },
        new() { name = "Algeria", arabicName = "الجزائر", dial_code = "+213", code = "DZ", numberLength = 9, IsStartZero = true },
        new() { name = "Argentina", arabicName = "الأرجنتين", dial_code = "+54", code = "AR", numberLength = 10, IsStartZero = false },
        new() { name = "Australia", arabicName = "أستراليا", dial_code = "+61", code = "AU", numberLength = 9, IsStartZero = true },
        new() { name = "Bangladesh", arabicName = "بنغلاديش", dial_code = "+880", code = "BD", numberLength = 10, IsStartZero = true },
        new() { name = "Brazil", arabicName = "البرازيل", dial_code = "+55", code = "BR", numberLength = 11, IsStartZero = false },
        new() { name = "Canada", arabicName = "كندا", dial_code = "+1", code = "CA", numberLength = 10, IsStartZero = false },
        new() { name = "China", arabicName = "الصين", dial_code = "+86", code = "CN", numberLength = 11, IsStartZero = false },
        new() { name = "Egypt", arabicName = "مصر", dial_code = "+20", code = "EG", numberLength = 10, IsStartZero = true },
        new() { name = "France", arabicName = "فرنسا", dial_code = "+33", code = "FR", numberLength = 9, IsStartZero = true },
        new() { name = "Germany", arabicName = "ألمانيا", dial_code = "+49", code = "DE", numberLength = 11, IsStartZero = true },
        new() { name = "India", arabicName = "الهند", dial_code = "+91", code = "IN", numberLength = 10, IsStartZero = false },
        new() { name = "Indonesia", arabicName = "إندونيسيا", dial_code = "+62", code = "ID", numberLength = 10, IsStartZero = true },
        new() { name = "Iraq", arabicName = "العراق", dial_code = "+964", code = "IQ", numberLength = 10, IsStartZero = true },
        new() { name = "Italy", arabicName = "إيطاليا", dial_code = "+39", code = "IT", numberLength = 10, IsStartZero = false },
        new() { name = "Jordan", arabicName = "الأردن", dial_code = "+962", code = "JO", numberLength = 9, IsStartZero = true },
        new() { name = "Lebanon", arabicName = "لبنان", dial_code = "+961", code = "LB", numberLength = 8, IsStartZero = true },
        new() { name = "Libya", arabicName = "ليبيا", dial_code = "+218", code = "LY", numberLength = 9, IsStartZero = true },
        new() { name = "Malaysia", arabicName = "ماليزيا", dial_code = "+60", code = "MY", numberLength = 9, IsStartZero = true },
        new() { name = "Mauritania", arabicName = "موريتانيا", dial_code = "+222", code = "MR", numberLength = 8, IsStartZero = false },
        new() { name = "Morocco", arabicName = "المغرب", dial_code = "+212", code = "MA", numberLength = 9, IsStartZero = true },
        new() { name = "Nigeria", arabicName = "نيجيريا", dial_code = "+234", code = "NG", numberLength = 10, IsStartZero = true },
        new() { name = "Pakistan", arabicName = "باكستان", dial_code = "+92", code = "PK", numberLength = 10, IsStartZero = true },
        new() { name = "Palestine", arabicName = "فلسطين", dial_code = "+970", code = "PS", numberLength = 9, IsStartZero = true },
        new() { name = "Philippines", arabicName = "الفلبين", dial_code = "+63", code = "PH", numberLength = 10, IsStartZero = true },
        new() { name = "Russia", arabicName = "روسيا", dial_code = "+7", code = "RU", numberLength = 10, IsStartZero = true },
        new() { name = "Somalia", arabicName = "الصومال", dial_code = "+252", code = "SO", numberLength = 8, IsStartZero = false },
        new() { name = "Spain", arabicName = "إسبانيا", dial_code = "+34", code = "ES", numberLength = 9, IsStartZero = false },
        new() { name = "Sudan", arabicName = "السودان", dial_code = "+249", code = "SD", numberLength = 9, IsStartZero = true },
        new() { name = "Syria", arabicName = "سوريا", dial_code = "+963", code = "SY", numberLength = 9, IsStartZero = true },
        new() { name = "Tunisia", arabicName = "تونس", dial_code = "+216", code = "TN", numberLength = 8, IsStartZero = false },
        new() { name = "Turkey", arabicName = "تركيا", dial_code = "+90", code = "TR", numberLength = 10, IsStartZero = true },
        new() { name = "United Kingdom", arabicName = "المملكة المتحدة", dial_code = "+44", code = "GB", numberLength = 10, IsStartZero = true },
        new() { name = "United States", arabicName = "الولايات المتحدة", dial_code = "+1", code = "US", numberLength = 10, IsStartZero = false },
        new() { name = "Yemen", arabicName = "اليمن", dial_code = "+967", code = "YE", numberLength = 9, IsStartZero = false },
    ];
}
