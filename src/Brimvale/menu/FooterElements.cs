namespace Brimvale.Menu;

/// <summary>The hub's footer tabs.</summary>
public enum FooterElements
{
    EVENTS = 0,
    BATTLE = 1,
    CHAT = 2,
    SOCIAL = 3,
}
