namespace Brimvale.Net;

/// <summary>One entry of the menu socket's inbox.</summary>
public sealed class MenuSocketResponse
{
    public MainMenuSocketEvetns eventType;
    public string? data;
}
