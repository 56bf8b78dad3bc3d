using Brimvale.Rules;

namespace Brimvale.Server.Game;

/// <summary>One public room of the room list: its fee, the commission kept, its seats and rules.</summary>
public sealed record GameRoom(string RoomId, string Title, long EntryFee, double Commission, int Players, GameType Rules);
