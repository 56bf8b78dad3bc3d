namespace Brimvale.Server.Requests;

/// <summary>Which listening port serves a request kind.</summary>
public enum ServerSide
{
    Rest,
    Tournament,
}
