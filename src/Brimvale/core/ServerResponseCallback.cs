namespace Brimvale.Core;

/// <summary>
/// The answer of a REST request, on the main thread: the kind, the reply text (empty on a failure),
/// the caller's show-error flag and an error text (empty when a reply arrived).
/// </summary>
public delegate void ServerResponseCallback(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage);
