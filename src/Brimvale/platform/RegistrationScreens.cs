namespace Brimvale.Platform;

/// <summary>The sub-screens of the registration screen.</summary>
public enum RegistrationScreens
{
    Registration = 0,
    Login = 1,
    ForgotPassword = 2,
    SignUpMenu = 3,
    SetPassword = 4,
}
