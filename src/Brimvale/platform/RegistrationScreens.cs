namespace Brimvale.Platform;

/// <summary>Stand-in for the registration screen table.</summary>
public enum RegistrationScreens
{
    SignUp = 0,
    Login = 1,
}
