namespace Brimvale.Engine.Core;

/// <summary>Something a coroutine can yield to wait on. Yielding null waits one frame.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits a number of seconds on the scaled clock.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of real seconds, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after this frame's drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Resumes on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes on the first frame after the task has completed (in any state).</summary>
public sealed class WaitForTask(Task task) : YieldInstruction
{
    public Task Task { get; } = task;
}

/// <summary>A running coroutine; yield it from another coroutine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Behaviour owner)
    {
        Owner = owner;
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; internal set; } = true;
}
