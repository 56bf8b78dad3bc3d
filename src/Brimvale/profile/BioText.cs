using Brimvale.Core;

namespace Brimvale.Profile;

/// <summary>One predefined bio, its two languages as Base64.</summary>
public sealed class BioText
{
    public int statusId;
    public string title = "";
    public string titleArabic = "";

    public string GetStatus() => Utility.FromBase64String(GlobalGameManager.instance?.IsEnglishSelected() != false ? title : titleArabic);
}

/// <summary>The predefined-bio reply.</summary>
public sealed class AllBioPreDefinedText
{
    public int success;
    public bool status;
    public string message = "";
    public List<BioText> data = [];
}
