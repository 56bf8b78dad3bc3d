/*
 * Passes media and text between the members of named channels. For each connection ServeAsync
 * starts a writer that empties the member's queue, then reads until the socket closes; ReadAsync
 * hands binary messages to Relay and texts to ControlAsync, which picks a handler by "op". The
 * channel lists and each member's channel, seat and mute state are shared between connections and
 * change only under _gate. The seatOf question is awaited outside that lock, so code that acts on
 * the answer takes the lock again afterwards. Sending under the lock only queues, so a slow socket
 * does not hold up the others.
 */
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Brimvale.Server.Data;
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Voice;

/// <summary>
/// The voice, video and text channels' real-time endpoint: one WebSocket a client, opened with the session's
/// bearer token on the socket port. The client joins a voice channel and a text channel by name; who is a
/// member, and by which uid, is asked of the feature that owns the channel. A media frame goes to the other
/// members only, never back to its sender, never from a listener or a muted sender; a text message carries
/// the sender's uid as the server knows it.
/// </summary>
/// <remarks>
/// Control messages are JSON texts with an "op". Media are binary: the client sends a kind byte (1 audio, 2
/// video) and the payload; the members receive the kind, the sender's uid (4 bytes, little-endian) and the payload.
/// </remarks>
public sealed class VoiceRelay(Func<VoiceLogin, string, Task<VoiceSeat?>> seatOf, ILogger logger, VideoMeter? meter = null)
{
    public const string Path = "/voice";
    public const byte AudioKind = 1;
    public const byte VideoKind = 2;
    /// <summary>
    /// Limits a whole incoming message, all fragments together. It must stay above MaxVideoBytes
    /// plus the kind byte, or the largest video frames would be dropped while being read.
    /// </summary>
    public const int MaxMessageBytes = 256 * 1024;
    /// <summary>
    /// The audio and video limits are for the payload, without the kind byte.
    /// </summary>
    public const int MaxAudioBytes = 4000;
    public const int MaxVideoBytes = 200_000;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters.
    /// </summary>
    public const int MaxTextBytes = 8192;

    /// <summary>The reason a member left: it left, or its connection dropped.</summary>
    public const int LeftReason = 0;
    /// <summary>
    /// Also given when the client closes the socket without sending "leave" first.
    /// </summary>
    public const int DroppedReason = 1;

    /// <summary>The reason a speaker is gone for the others while it stays to listen.</summary>
    public const int BecameListenerReason = 2;

    /// <summary>Remote mute reasons, as the engine's callbacks give them.</summary>
    public const int MutedReason = 5;
    public const int UnmutedReason = 6;

    /// <summary>
    /// Guards both dictionaries, the lists in them and the channel, seat and mute properties of
    /// Member. Methods ending in Locked expect the caller to hold it.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// A channel has an entry only while someone is in it. Code that holds the lock and has found a
    /// member's channel set can therefore index the dictionary directly.
    /// </summary>
    private readonly Dictionary<string, List<Member>> _voice = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Member>> _text = new(StringComparer.Ordinal);

    /// <summary>Members of a voice channel now, for tests.</summary>
    public int MemberCount(string channel)
    {
        lock (_gate)
            return _voice.TryGetValue(channel, out var list) ? list.Count : 0;
    }

    /// <summary>Serves one upgraded connection of a logged-in player until it closes.</summary>
    public async Task ServeAsync(WebSocket socket, VoiceLogin login, CancellationToken cancel)
    {
        var member = new Member(login, socket);
        // Started before the reading, so that answers go out while the connection is still being
        // read.
        var writer = member.WriteAsync(cancel);
        try
        {
            await ReadAsync(member, cancel);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // A dropped or cancelled connection is a normal end. Other exceptions go on to the
            // caller, after the cleanup below.
            logger.LogDebug("Voice connection of {Player} ended: {Why}", login, e.Message);
        }
        finally
        {
            // The member leaves its channels first so that nobody queues to it any more. If it had
            // already left the voice channel, this does nothing and the others get no second
            // "userOffline".
            LeaveVoice(member, DroppedReason, answer: false);
            LeaveText(member);
            // Ends the writer's loop once the queue is empty; without it the await below would not
            // return while the socket stays idle.
            member.Complete();
            await writer;
        }
    }

    private async Task ReadAsync(Member member, CancellationToken cancel)
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (member.Socket.State == WebSocketState.Open)
        {
            // The stream is reused for every message; setting the length to zero keeps its memory.
            message.SetLength(0);
            var oversized = false;
            WebSocketReceiveResult result;
            do
            {
                result = await member.Socket.ReceiveAsync(buffer, cancel);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await member.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cancel);
                    return;
                }
                // An oversized message is still read to its end, because otherwise its remaining
                // fragments would be taken for the start of the next message.
                if (message.Length + result.Count > MaxMessageBytes)
                    oversized = true;
                else
                    message.Write(buffer, 0, result.Count);
            }
            while (!result.EndOfMessage);
            // A frame too big for any member to take is not passed on, in whole or in part.
            if (oversized)
                continue;
            // GetBuffer exposes the stream's own array, which the next message overwrites. That
            // works because Relay copies the payload and ControlAsync is awaited before the loop
            // goes on.
            if (result.MessageType == WebSocketMessageType.Binary)
                Relay(member, message.GetBuffer().AsSpan(0, (int)message.Length));
            else
                await ControlAsync(member, message.GetBuffer().AsMemory(0, (int)message.Length));
        }
    }

    private void Relay(Member from, ReadOnlySpan<byte> frame)
    {
        // A frame needs its kind byte and at least one byte of payload.
        if (frame.Length < 2)
            return;
        var kind = frame[0];
        var payload = frame[1..];
        // Audio is held to its own limit; anything else must be video within the video limit. Kind
        // 1 with 4001 bytes is dropped, and so is kind 3 at any size.
        if (kind == AudioKind ? payload.Length > MaxAudioBytes : kind != VideoKind || payload.Length > MaxVideoBytes)
            return;
        lock (_gate)
        {
            if (from.Channel is not { } channel || from.Seat is not { Role: VoiceRole.Speaker } seat)
                return;
            if (kind == AudioKind ? from.AudioMuted : from.VideoMuted)
                return;
            // One array goes into the queues of all recipients, so it must not be changed once
            // sent. For uid 258 and a payload of 3 bytes it has 8: the kind, then 2, 1, 0, 0, then
            // the payload.
            var copy = new byte[payload.Length + 5];
            copy[0] = kind;
            BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(1), seat.Uid);
            payload.CopyTo(copy.AsSpan(5));
            // Counts once for each accepted frame, however many members receive it. Frames refused
            // above are not counted.
            if (kind == VideoKind)
                meter?.Relayed(channel, from.Login.AccountId);
            foreach (var other in _voice[channel])
            {
                if (other != from)
                    other.SendMedia(copy);
            }
        }
    }

    /// <summary>
    /// Each handler is awaited before the next message is read, so a client's requests take effect
    /// in the order it sent them.
    /// </summary>
    private async Task ControlAsync(Member member, ReadOnlyMemory<byte> text)
    {
        JsonObject? message;
        try
        {
            message = JsonNode.Parse(text.Span) as JsonObject;
        }
        catch (JsonException)
        {
            return;
        }
        // JSON that is not an object leaves message null, and Text then gives an empty op that
        // matches no case. Inside the cases message is therefore not null.
        switch (Text(message, "op"))
        {
            case "join":
                // A missing or non-numeric uid becomes null, which JoinAsync refuses without
                // asking for a seat.
                await JoinAsync(member, Text(message, "channel"), message!["uid"]?.GetValueKind() == JsonValueKind.Number ? (uint?)message["uid"]!.GetValue<double>() : null);
                break;
            case "leave":
                LeaveVoice(member, LeftReason, answer: true);
                break;
            case "mute":
                Mute(member, message!);
                break;
            case "textJoin":
                await JoinTextAsync(member, Text(message, "channel"));
                break;
            case "textLeave":
                LeaveText(member);
                break;
            case "text":
                await SendTextAsync(member, Text(message, "message"));
                break;
        }
    }

    private async Task JoinAsync(Member member, string channel, uint? uid)
    {
        var seat = channel.Length == 0 || uid is null ? null : await seatOf(member.Login, channel);
        // The uid is the player's own in that kind of channel; no one joins as somebody else.
        if (seat is null || seat.Uid != uid)
        {
            logger.LogInformation("Refused {Player} the voice channel {Channel}", member.Login, channel);
            // A refused join leaves the member in whatever channel it was in before.
            member.Send(new JsonObject { ["op"] = "joinFailed", ["channel"] = channel });
            return;
        }
        lock (_gate)
        {
            // A member is in one voice channel at a time. Leaving must come before the list is
            // looked up: a lone member rejoining its own channel empties and removes the old list,
            // and would otherwise be added to one the dictionary no longer holds.
            if (member.Channel is not null)
                LeaveVoiceLocked(member, LeftReason, answer: true);
            var list = _voice.TryGetValue(channel, out var found) ? found : _voice[channel] = [];
            member.Channel = channel;
            member.Seat = seat;
            member.AudioMuted = false;
            member.VideoMuted = false;
            // Queued first, so the client knows it has joined before it hears who else is there.
            member.Send(new JsonObject { ["op"] = "joined", ["channel"] = channel, ["uid"] = seat.Uid });
            foreach (var other in list)
            {
                if (other.Seat is not { Role: VoiceRole.Speaker } otherSeat)
                    continue;
                member.Send(new JsonObject { ["op"] = "userJoined", ["uid"] = otherSeat.Uid });
                // Mute states follow "userJoined", so the client already knows the uid they refer
                // to.
                if (other.AudioMuted)
                    member.Send(State("remoteAudio", otherSeat.Uid, MutedReason));
                if (other.VideoMuted)
                    member.Send(State("remoteVideo", otherSeat.Uid, MutedReason));
            }
            if (seat.Role == VoiceRole.Speaker)
            {
                foreach (var other in list)
                    other.Send(new JsonObject { ["op"] = "userJoined", ["uid"] = seat.Uid });
            }
            // Added only after the others are told, so the member gets no "userJoined" about
            // itself.
            list.Add(member);
        }
    }

    private void LeaveVoice(Member member, int reason, bool answer)
    {
        lock (_gate)
            LeaveVoiceLocked(member, reason, answer);
    }

    /// <summary>
    /// Needs _gate held, and does nothing for a member without a voice channel. With answer set the
    /// member itself is told "left", which is pointless for a dropped connection.
    /// </summary>
    private void LeaveVoiceLocked(Member member, int reason, bool answer)
    {
        if (member.Channel is not { } channel || member.Seat is not { } seat)
            return;
        var list = _voice[channel];
        list.Remove(member);
        if (list.Count == 0)
            _voice.Remove(channel);
        // The uid and role needed below were taken into seat before this clears them.
        member.Channel = null;
        member.Seat = null;
        if (answer)
            member.Send(new JsonObject { ["op"] = "left", ["channel"] = channel });
        // The others do not count a listener as present, so its going is not announced.
        if (seat.Role != VoiceRole.Speaker)
            return;
        foreach (var other in list)
            other.Send(new JsonObject { ["op"] = "userOffline", ["uid"] = seat.Uid, ["reason"] = reason });
    }

    /// <summary>
    /// Asks again for every member of a voice channel and of its text channel, off the caller's thread: one no
    /// longer a member is put out (and told "left"), one whose role changed speaks or only listens from now on.
    /// </summary>
    public void Recheck(string channel) => _ = Task.Run(() => RecheckAsync(channel));

    /// <summary>
    /// Copies the member lists under the lock, asks about the members one by one without it, and
    /// takes it again to apply each answer.
    /// </summary>
    private async Task RecheckAsync(string channel)
    {
        var textChannel = VoiceChannelNames.TextPrefix + channel;
        Member[] voice, text;
        lock (_gate)
        {
            voice = _voice.TryGetValue(channel, out var list) ? [.. list] : [];
            text = _text.TryGetValue(textChannel, out var texts) ? [.. texts] : [];
        }
        // Union drops duplicates, so a member in both the voice and the text channel is asked
        // about once and the answer serves for both.
        foreach (var member in voice.Union(text))
        {
            VoiceSeat? seat;
            try
            {
                seat = await seatOf(member.Login, channel);
            }
            catch (Exception e)
            {
                // Without an answer the member stays as it was; the next change asks again.
                logger.LogWarning(e, "Could not check {Player} in the voice channel {Channel}", member.Login, channel);
                continue;
            }
            lock (_gate)
            {
                // The member may have left or moved to another channel during the await; an answer
                // about this channel must not touch its new seat.
                if (member.Channel == channel && member.Seat is { } held)
                {
                    // A changed uid also puts the member out, since the others know it by the old
                    // one; it has to join again.
                    if (seat is null || seat.Uid != held.Uid)
                        LeaveVoiceLocked(member, LeftReason, answer: true);
                    else if (seat.Role != held.Role)
                        ChangeRoleLocked(member, seat);
                }
                // For text only a lost seat matters. A changed uid or role is simply stored, and
                // later messages carry the new uid.
                if (member.TextChannel == textChannel && seat is null)
                    LeaveTextLocked(member);
                else if (member.TextChannel == textChannel)
                    member.TextSeat = seat;
            }
        }
        if (voice.Length + text.Length > 0)
            logger.LogDebug("Checked the members of the voice channel {Channel}", channel);
    }

    /// <summary>
    /// Needs _gate held and a seat with the same uid but another role. The others see a new speaker
    /// as a join, and a change to any other role as "userOffline"; the member itself is not told.
    /// </summary>
    private void ChangeRoleLocked(Member member, VoiceSeat seat)
    {
        member.Seat = seat;
        var list = _voice[member.Channel!];
        foreach (var other in list)
        {
            if (other == member)
                continue;
            if (seat.Role == VoiceRole.Speaker)
            {
                other.Send(new JsonObject { ["op"] = "userJoined", ["uid"] = seat.Uid });
                // A mute set while listening was stored silently by Mute, so it is announced now.
                if (member.AudioMuted)
                    other.Send(State("remoteAudio", seat.Uid, MutedReason));
                if (member.VideoMuted)
                    other.Send(State("remoteVideo", seat.Uid, MutedReason));
            }
            else
            {
                other.Send(new JsonObject { ["op"] = "userOffline", ["uid"] = seat.Uid, ["reason"] = BecameListenerReason });
            }
        }
    }

    private void Mute(Member member, JsonObject message)
    {
        lock (_gate)
        {
            if (member.Channel is not { } channel || member.Seat is not { } seat)
                return;
            // Handles one medium per message, audio first if both are present. Only a JSON true
            // mutes; another non-null value unmutes. An "audio" of true thus goes out as
            // "remoteAudio" with reason 5, and false with reason 6.
            var (op, muted) = message["audio"] is { } audio ? ("remoteAudio", audio.GetValueKind() == JsonValueKind.True)
                : message["video"] is { } video ? ("remoteVideo", video.GetValueKind() == JsonValueKind.True)
                : ("", false);
            if (op.Length == 0)
                return;
            if (op == "remoteAudio")
                member.AudioMuted = muted;
            else
                member.VideoMuted = muted;
            // A listener's mute is kept for when it takes a seat; nobody hears of it before.
            if (seat.Role != VoiceRole.Speaker)
                return;
            foreach (var other in _voice[channel])
            {
                if (other != member)
                    other.Send(State(op, seat.Uid, muted ? MutedReason : UnmutedReason));
            }
        }
    }

    private async Task JoinTextAsync(Member member, string channel)
    {
        // A name without the text prefix becomes empty and is refused without a question.
        // Otherwise membership is asked of the voice channel whose name follows the prefix.
        var voice = channel.StartsWith(VoiceChannelNames.TextPrefix, StringComparison.Ordinal) ? channel[VoiceChannelNames.TextPrefix.Length..] : "";
        var seat = voice.Length == 0 ? null : await seatOf(member.Login, voice);
        if (seat is null)
        {
            logger.LogInformation("Refused {Player} the text channel {Channel}", member.Login, channel);
            member.Send(new JsonObject { ["op"] = "textJoinFailed", ["channel"] = channel });
            return;
        }
        lock (_gate)
        {
            // Leaving first keeps a member in one text channel at a time; the client sees
            // "textLeft" for the old one before "textJoined". A silenced seat gets this far too:
            // it may read, and SendTextAsync stops it from writing.
            LeaveTextLocked(member);
            var list = _text.TryGetValue(channel, out var found) ? found : _text[channel] = [];
            list.Add(member);
            member.TextChannel = channel;
            member.TextSeat = seat;
            member.Send(new JsonObject { ["op"] = "textJoined", ["channel"] = channel });
        }
    }

    private void LeaveText(Member member)
    {
        lock (_gate)
            LeaveTextLocked(member);
    }

    /// <summary>
    /// Needs _gate held. The member is told, but the others in the channel are not.
    /// </summary>
    private void LeaveTextLocked(Member member)
    {
        if (member.TextChannel is not { } channel)
            return;
        var list = _text[channel];
        list.Remove(member);
        if (list.Count == 0)
            _text.Remove(channel);
        member.TextChannel = null;
        member.TextSeat = null;
        member.Send(new JsonObject { ["op"] = "textLeft", ["channel"] = channel });
    }

    private async Task SendTextAsync(Member from, string text)
    {
        // An empty or overlong message is dropped without an answer.
        if (text.Length == 0 || Encoding.UTF8.GetByteCount(text) > MaxTextBytes)
            return;
        string? joined;
        lock (_gate)
            joined = from.TextChannel;
        if (joined is null)
            return;
        // A member may lose the right to write after joining (a ban): the channel's owner is asked for every message.
        var now = await seatOf(from.Login, joined[VoiceChannelNames.TextPrefix.Length..]);
        // Listeners may write; only a silenced player or one without a seat may not.
        if (now is null or { Role: VoiceRole.Silenced })
            return;
        lock (_gate)
        {
            // Checked again because the member may have left or changed channels while the
            // question was out; the text must not land in a channel it was not written for.
            if (from.TextChannel is not { } channel || channel != joined || from.TextSeat is not { } seat)
                return;
            var message = new JsonObject
            {
                ["op"] = "text",
                ["channel"] = channel,
                ["sender"] = seat.Uid.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["message"] = text,
            };
            foreach (var other in _text[channel])
            {
                if (other != from)
                    other.Send(message.DeepClone());
            }
        }
    }

    private static JsonObject State(string op, uint uid, int reason) => new() { ["op"] = op, ["uid"] = uid, ["reason"] = reason };

    /// <summary>
    /// Gives an empty string for a null message, a missing key or a value that is not a string, so
    /// callers test the length instead of null.
    /// </summary>
    private static string Text(JsonObject? message, string key) =>
        message?[key] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : "";

    /// <summary>The player of a bearer token, when the token names a live session.</summary>
    public static VoiceLogin? LoginOf(string token, SessionStore sessions, AccountStore accounts)
    {
        // An empty token, a token without a live session and a session whose account is not found
        // all give null, with no hint which it was.
        if (token.Length == 0 || sessions.FindLive(token) is not { } session || accounts.Get(session.AccountId) is not { } account)
            return null;
        return new VoiceLogin(account.Id, account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), account.PlayerId);
    }

    /// <summary>
    /// Holds one connection's state and its outgoing queue. Others only queue to it and WriteAsync
    /// alone takes messages out, because a WebSocket allows just one outstanding send at a time.
    /// </summary>
    private sealed class Member(VoiceLogin login, WebSocket socket)
    {
        // Media a slow reader cannot take are dropped rather than held; control messages always queue.
        private const int MediaBacklog = 64;

        /// <summary>
        /// SingleReader holds because ServeAsync starts WriteAsync once per member.
        /// </summary>
        private readonly Channel<(WebSocketMessageType Type, byte[] Bytes)> _out = System.Threading.Channels.Channel.CreateUnbounded<(WebSocketMessageType, byte[])>(
            new UnboundedChannelOptions { SingleReader = true });

        private int _mediaQueued;

        public VoiceLogin Login => login;
        public WebSocket Socket => socket;
        public string? Channel { get; set; }
        public VoiceSeat? Seat { get; set; }
        public bool AudioMuted { get; set; }
        public bool VideoMuted { get; set; }
        public string? TextChannel { get; set; }
        public VoiceSeat? TextSeat { get; set; }

        /// <summary>
        /// The message becomes bytes at once, so changing the node later has no effect. After
        /// Complete the write fails and the message is silently lost.
        /// </summary>
        public void Send(JsonNode message) => _out.Writer.TryWrite((WebSocketMessageType.Text, Encoding.UTF8.GetBytes(message.ToJsonString())));

        public void SendMedia(byte[] frame)
        {
            // The place is reserved before it is checked: with 64 frames waiting the next makes
            // 65, is dropped, and the count goes back to 64. Interlocked is needed because the
            // writer lowers the count without holding _gate.
            if (Interlocked.Increment(ref _mediaQueued) > MediaBacklog || !_out.Writer.TryWrite((WebSocketMessageType.Binary, frame)))
                Interlocked.Decrement(ref _mediaQueued);
        }

        public void Complete() => _out.Writer.TryComplete();

        /// <summary>
        /// Connection failures and cancellation are swallowed here, so the await in ServeAsync's
        /// cleanup does not throw for them.
        /// </summary>
        public async Task WriteAsync(CancellationToken cancel)
        {
            try
            {
                await foreach (var (type, bytes) in _out.Reader.ReadAllAsync(cancel))
                {
                    // Lowered as the frame leaves the queue, so one being sent no longer counts
                    // towards the backlog.
                    if (type == WebSocketMessageType.Binary)
                        Interlocked.Decrement(ref _mediaQueued);
                    // Keeps emptying the queue of a closed socket instead of stopping, so the loop
                    // still ends through Complete.
                    if (socket.State != WebSocketState.Open)
                        continue;
                    await socket.SendAsync(bytes, type, endOfMessage: true, cancel);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }
}
