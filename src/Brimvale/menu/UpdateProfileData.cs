namespace Brimvale.Menu;

/// <summary>The body of the profile save; an absent value is sent as null.</summary>
public sealed class UpdateProfileData
{
    public string? sessionId;
    public string? user_name;
    public string? country_name;
    public string? country_code;
    public string? phoneCode;
    public string? bioStatusId;
    public string? gender;
    public string? bio = "";
    public string? profileImg;
    public string? profileFrame;
}
