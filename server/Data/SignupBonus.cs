namespace Brimvale.Server.Data;

/// <summary>What a new account starts with.</summary>
public sealed record SignupBonus(long Gold, long Diamond, double VideoSeconds);
