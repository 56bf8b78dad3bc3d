using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Rendering;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Match;

/// <summary>One user's downloaded picture and frame; either may still be missing.</summary>
public sealed class PlayerProfileImage
{
    public string userId = "";
    public Texture? p_profile;
    public Texture? p_frame;
}

/// <summary>
/// What surrounds the seats online: the picture cache filled while opponents arrive, the spectator panel
/// (who watches, and the remove button), and the speaking and mute marks of the match's voice channel.
/// </summary>
public sealed partial class InGameManager
{
    /// <summary>A voice volume above this shows a seat as speaking.</summary>
    public const int SpeakingVolume = 5;

    public readonly List<PlayerProfileImage> playerProfileImageData = [];

    /// <summary>The seat whose gift or chat button was pressed last; the gift screen reads it.</summary>
    public static PlayerScript? targetPlayerForGift;

    /// <summary>The colour of the seat the gift screen opened for.</summary>
    public static int GiftScreenIndex;

    /// <summary>The eye button, the panel, the counter and the voice button of an online scene.</summary>
    public SpectatorPanel? spectatorPanel;

    private bool _onlineServicesStarted;

    /// <summary>Whether the spectator panel is on show.</summary>
    public bool IsShowSpectate => spectatorPanel is { Panel.ActiveSelf: true };

    private static bool IsSpectating => Ggm?.IsGameSpecting ?? false;

    // The match start step of an online scene: the spectator list, the voice events, the voice button.
    private void StartOnlineServices()
    {
        if (OnlineSetup is null || _onlineServicesStarted)
            return;
        _onlineServicesStarted = true;
        var voice = VoiceChatManager.Instance;
        voice.CheckPermission();
        // The match's text channel goes with its voice channel, on the same engine.
        _chatChannel = TextChatManager.instance is { IsAlive: true } chat ? chat : Node.AddComponent(new TextChatManager());
        _chatChannel.OnUnreadMessageCountFound_Event += ShowUnreadChatCount;
        if (Ggm is { } app)
            app.OnSpectateFound_Event += OnSpectatUserFound;
        VoiceChatManager.OnJoinVoiceChannelSuccess += OnJoinVoiceSuccess;
        VoiceChatManager.OnSpeakerIndicationFound += OnSpeakerIndication;
        VoiceChatManager.OnMicMuted += OnMicMuted;
        if (spectatorPanel is { } panel)
        {
            // A watcher neither speaks nor chats at the table.
            panel.VoiceButton.SetActive(!IsSpectating);
            if (IsSpectating && GameSocketLinks.InGameUiManager is InGameUiManager { diamondObj: { } diamond })
                diamond.SetActive(false);
            ShowSpectateScreen(false);
        }
        CheckMiceStatus();
        ShowSpectators(Ggm?.allSpectatData ?? []);
    }

    private void StopOnlineServices()
    {
        if (!_onlineServicesStarted)
            return;
        _onlineServicesStarted = false;
        if (Ggm is { } app)
            app.OnSpectateFound_Event -= OnSpectatUserFound;
        VoiceChatManager.OnJoinVoiceChannelSuccess -= OnJoinVoiceSuccess;
        VoiceChatManager.OnSpeakerIndicationFound -= OnSpeakerIndication;
        VoiceChatManager.OnMicMuted -= OnMicMuted;
        if (_chatChannel is { } chat)
            chat.OnUnreadMessageCountFound_Event -= ShowUnreadChatCount;
        _chatChannel = null;
        VoiceChatManager.Instance.LeaveChannel(false);
    }

    private TextChatManager? _chatChannel;

    /// <summary>The unread lines of the match's text channel, on the chat button of the seats (only the own one shows it).</summary>
    public void ShowUnreadChatCount(int count)
    {
        foreach (var seat in playersScript)
        {
            if (seat is { IsAlive: true, Panel: { } panel })
                panel.ShowUnreadChatCount(count);
        }
    }

    // Seated online: the match's voice channel is named by its table id.
    private void JoinMatchVoice()
    {
        var channel = InGameUiManager.instance is { IsAlive: true, matchId.Length: > 0 } ui ? ui.matchId : SocketController.instance?.TABLE_ID ?? "";
        if (channel.Length == 0 || channel == "0")
            return;
        uint.TryParse(Ggm?.USER_ID ?? Setup.UserId, NumberStyles.None, CultureInfo.InvariantCulture, out var uid);
        VoiceChatManager.Instance.InitVoiceChat(channel, uid);
    }

    /// <summary>Keeps a user's picture and frame: the first call adds the entry and starts the downloads.</summary>
    public void DownloadPlayerProfile(string userId, string? pictureUrl, string? frameUrl)
    {
        if (!playerProfileImageData.Exists(p => p.userId == userId))
        {
            playerProfileImageData.Add(new PlayerProfileImage { userId = userId });
            var cache = ImageDownloader.WebImage.Instance is { IsAlive: true } web ? web : null;
            if (!string.IsNullOrEmpty(frameUrl))
                cache?.DownloadTexture(frameUrl, t => OnPictureArrived(userId, t, isFrame: true), true);
            if (!string.IsNullOrEmpty(pictureUrl))
                cache?.DownloadTexture(pictureUrl, t => OnPictureArrived(userId, t, isFrame: false), true);
        }
        Invoke(RefreshSeatPictures, 0f);
    }

    public Texture? GetPlayerImage(string? userId) => playerProfileImageData.Find(p => p.userId == userId)?.p_profile;

    public Texture? GetPlayerFrame(string? userId) => playerProfileImageData.Find(p => p.userId == userId)?.p_frame;

    private void OnPictureArrived(string userId, Texture? texture, bool isFrame)
    {
        if (texture is null || !IsAlive)
            return;
        foreach (var entry in playerProfileImageData)
        {
            if (entry.userId != userId)
                continue;
            if (isFrame)
                entry.p_frame = texture;
            else
                entry.p_profile = texture;
        }
        if (!isFrame)
            return;
        foreach (var seat in playersScript)
        {
            if (seat is { IsAlive: true } && GetPlayerFrame(seat.playerDetails.userId) is { } frame)
            {
                seat.Panel?.UpdatedPlayerFrame(frame);
                seat.playerDetails.profileFrame = frame;
            }
        }
    }

    /// <summary>Every live seat shows its user's cached picture.</summary>
    public void RefreshSeatPictures()
    {
        foreach (var seat in playersScript)
        {
            if (seat is not { IsAlive: true } || GetPlayerImage(seat.playerDetails.userId) is not { } picture)
                continue;
            seat.Panel?.UpdatedPlayerProfile(picture);
            seat.playerDetails.profileImage = picture;
        }
    }

    /// <summary>The eye button: shows the panel when it is hidden, hides it when it is shown.</summary>
    public void ShowSpectList()
    {
        var open = !IsShowSpectate;
        ShowSpectateScreen(open);
        if (!open)
            return;
        MatchServices.PlaySound(Sounds.Click);
        ShowSpectators(Ggm?.allSpectatData ?? []);
        if (InGameUiManager.instance is { IsAlive: true } ui)
        {
            ui.ShowSettingsPanal(false);
            ui.GameInfoPopup?.SetActive(false);
        }
    }

    public void ShowSpectateScreen(bool isShow) => spectatorPanel?.Panel.SetActive(isShow);

    /// <summary>A new spectator list: a watcher no longer in it was removed and goes back to the menu.</summary>
    public void OnSpectatUserFound(List<SpectatData> list)
    {
        if (IsSpectating && Ggm is { } app && !app.IsMeAvailableInSpectList())
        {
            MatchServices.ShowToast(MatchServices.Text(GameText.gameTextData.validationsText.KickedOutMessage, "You have been kicked out!"));
            GoMainMenu();
            return;
        }
        ShowSpectators(list);
    }

    private void ShowSpectators(List<SpectatData> list)
    {
        if (spectatorPanel is not { } panel)
            return;
        if (list.Count > 0)
            panel.EyeButton.SetActive(true);
        else
            ShowSpectateScreen(false);
        panel.Counter.Text = list.Count.ToString(CultureInfo.InvariantCulture);
        panel.Fill(list, CanRemoveSpectator);
    }

    /// <summary>
    /// Whether the local player is offered the remove button on a watcher: the creator of a private table on
    /// every watcher, elsewhere on watchers who are friends. The back end checks the right again.
    /// </summary>
    public bool CanRemoveSpectator(SpectatData spectator)
    {
        if (IsSpectating || Ggm is not { } app)
            return false;
        if (OnlineMode == GameMode.PlAY_WITH_FRIENDS)
            return !app.isRoomJoining;
        return app.allFriendsData.data.Exists(f => f.playerId == spectator.playerId);
    }

    /// <summary>A watcher's picture was pressed: its profile, unless the player blocked it.</summary>
    public void OnSpectatorProfile(SpectatData spectator)
    {
        MatchServices.PlaySound(Sounds.Click);
        var ui = InGameUiManager.instance is { IsAlive: true } u ? u : null;
        if (Ggm is { } app && app.IsPlayerBlocked(spectator.playerId))
        {
            ui?.ShowMessage(MatchServices.Text(GameText.gameTextData.messageText.blockedMessage, "Player is blocked by you."), null, "OK", "Message");
            return;
        }
        if (Ggm is { } g)
            g.otherPlayerId = spectator.playerId;
        ui?.ShowScreen(InGameScreens.BasicInfoScreen, true);
    }

    /// <summary>A watcher's remove button: asks first, then sends "kickOut".</summary>
    public void OnSpectatorRemove(SpectatData spectator)
    {
        var texts = GameText.gameTextData;
        var ask = MatchServices.Text(texts.validationsText.askKick, "Kick {0}?");
        var name = Utility.FromBase64String(spectator.userName);
        string question;
        try
        {
            question = string.Format(CultureInfo.InvariantCulture, ask, name);
        }
        catch (FormatException)
        {
            question = ask + " " + name;
        }
        Action yes = () =>
        {
            MatchServices.PlaySound(Sounds.Click);
            SocketController.instance?.KickOut(spectator.playerId);
        };
        Action no = () => MatchServices.PlaySound(Sounds.Click);
        // Removing someone is never done without asking, so with no screens to ask on nothing happens.
        if (InGameUiManager.instance is { IsAlive: true } ui)
            ui.ShowMessage(question, yes, no, MatchServices.Text(texts.messageText.Yes, "Yes"), MatchServices.Text(texts.messageText.No, "No"), "Message");
    }

    /// <summary>The voice button: mutes or unmutes the local microphone.</summary>
    public void OnClickOnMic() => VoiceChatManager.Instance.ToggleMicMute();

    /// <summary>The voice button's muted mark, for a player without the microphone permission.</summary>
    public void CheckMiceStatus()
    {
        if (!IsSpectating && !VoiceChatManager.Instance.HasMicPermission)
            spectatorPanel?.MutedMark.SetActive(true);
    }

    private static void OnJoinVoiceSuccess(uint uid) => Log.Info("Successfully joined");

    // The voice events are static: a scene torn down without its destroy step must not act on them.
    private void OnMicMuted(bool muted)
    {
        if (IsAlive)
            spectatorPanel?.MutedMark.SetActive(muted);
    }

    private void OnSpeakerIndication(Dictionary<string, int>? volumes)
    {
        if (!IsAlive || SearchingScreenManager.instance is { IsAlive: true, Node.ActiveInHierarchy: true })
            return;
        foreach (var seat in playersScript)
        {
            if (seat is not { IsAlive: true } || seat.Panel is not { } panel)
                continue;
            panel.IndicateSpeaking(false, 0);
            if (volumes is not null && volumes.TryGetValue(seat.playerDetails.GetVoiceUserId().ToString(CultureInfo.InvariantCulture), out var volume))
                panel.IndicateSpeaking(volume > SpeakingVolume, volume);
        }
    }
}
