namespace Brimvale.Messaging;

/// <summary>The kinds of a chat message, sent as their numbers.</summary>
public enum MessageType
{
    TEXT = 0,
    EMOJI = 1,
    AUDIO = 2,
    Image = 3,
}
