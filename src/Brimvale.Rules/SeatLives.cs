namespace Brimvale.Rules;

/// <summary>The three lives on a seat's panel: icons turn red as the server's count falls and never turn back.</summary>
public sealed class SeatLives
{
    public const int Icons = 3;

    public int RedIcons { get; private set; }
    public bool IsShownLifeEnd { get; private set; }

    /// <summary>The server's remaining lives: 2 reddens one icon, 1 two, 0 all three; other values change nothing.</summary>
    public void UpdatePlayerLife(int lifeCount)
    {
        if (lifeCount is < 0 or > 2)
            return;
        RedIcons = Math.Max(RedIcons, Icons - lifeCount);
    }

    /// <summary>The last life is gone; true the first time only, when the lives-exhausted message is due.</summary>
    public bool UpdateLastLife()
    {
        RedIcons = Icons;
        if (IsShownLifeEnd)
            return false;
        IsShownLifeEnd = true;
        return true;
    }

    public bool IsRed(int icon) => icon >= 0 && icon < RedIcons;
}
