using Brimvale.Rules;

namespace Brimvale.Server.Game;

/// <summary>One public room of the room list: its fee, the commission kept, its seats and rules, and whether it plays at Night.</summary>
public sealed record GameRoom(string RoomId, string Title, long EntryFee, double Commission, int Players, GameType Rules, bool IsNight = false);
