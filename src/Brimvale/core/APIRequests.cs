namespace Brimvale.Core;

/// <summary>One pending REST request, kept from <see cref="WebServices.SendRequest"/> until it is answered.</summary>
public sealed class APIRequests
{
    public byte[] pdata = [];
    public string url = "";
    public bool isShowErrorMessage;
    public RequestType requestCode;
    public WebForm? form;

    /// <summary>Attempts made: counted from 0 with the retry flag and from 1 without.</summary>
    public int retryCount;

    public ServerResponseCallback? callbackMethod;

    /// <summary>The attempt under way; a reply or time-out of any earlier attempt is ignored.</summary>
    internal int attempt;

    /// <summary>Stops the HTTP call of the attempt under way.</summary>
    internal CancellationTokenSource? cancel;

    internal bool isFinished;
}
