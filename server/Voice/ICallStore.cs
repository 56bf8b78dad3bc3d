namespace Brimvale.Server.Voice;

/// <summary>One side of a call as it is kept in the history.</summary>
public sealed record CallParty(long AccountId, string PlayerId, string UserName);

/// <summary>A call as the history lists it.</summary>
public sealed record CallRecord(long Id, CallParty Caller, CallParty Callee, CallStatus Status, int Duration, string Modified);

public enum CallStatus
{
    Ringing = 0,
    Accepted = 1,
    Ended = 2,
    Rejected = 3,
    Unanswered = 4,
}

/// <summary>One-to-one calls, their billing and the complaints about them.</summary>
public interface ICallStore
{
    long Start(CallParty caller, CallParty callee);

    void SetStatus(long callId, CallStatus status);

    /// <summary>
    /// Ends an accepted call: takes <paramref name="seconds"/> of the caller's video time (no more than is left)
    /// and writes the call's length in the same transaction; returns the seconds taken.
    /// </summary>
    int EndAndBill(long callId, long callerAccount, int seconds);

    /// <summary>The caller's video time left, in seconds.</summary>
    double VideoSeconds(long accountId);

    /// <summary>The calls the player made or received, newest first.</summary>
    IReadOnlyList<CallRecord> History(long accountId, int limit);

    CallRecord? Get(long callId);

    void Complain(long callId, long accountId, string description);
}
