namespace Brimvale.Net;

/// <summary>A component another part calls only while it is alive.</summary>
public interface ILiveComponent
{
    bool IsAlive { get; }
}
