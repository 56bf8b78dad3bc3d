namespace Brimvale.Server.Requests;

/// <summary>Which bearer token a request kind must carry.</summary>
public enum TokenAccess
{
    /// <summary>Sent before any login, so served to anyone.</summary>
    Anyone,

    /// <summary>The app token shared with the client.</summary>
    AppToken,

    /// <summary>The token of a live login session.</summary>
    Session,
}
