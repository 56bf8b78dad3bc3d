namespace Brimvale.Core;

/// <summary>A board token that a tap can select (the match's token component).</summary>
public interface ITokenClickTarget
{
    void OnClickOnToken(bool isAutomatic);
}
