namespace Brimvale.Engine.Text;

/// <summary>How a character joins its neighbours in cursive Arabic script.</summary>
internal enum JoiningType
{
    NonJoining,
    RightJoining,
    LeftJoining,
    DualJoining,
    JoinCausing,
    Transparent,
}
