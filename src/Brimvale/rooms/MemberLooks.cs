using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>
/// What the member card and the member rows show alike (gender, frame, level) and their friend buttons: the
/// friend and pending-request lists say which one shows, and the back end decides what a request does.
/// </summary>
public static class MemberLooks
{
    // What each picture holder last asked for: a download that comes after it was drawn for another member is dropped.
    private static readonly ConditionalWeakTable<Image, object> Wanted = new();

    /// <summary>The level's pill until the tier's picture has come.</summary>
    public static Color LevelPill => UiStyle.Current.Accent.WithAlpha(0.25f);

    /// <summary>The male and the female mark in one holder; neither shows for a member who set no gender.</summary>
    public static Node[] GenderImages(Node parent, string name, float size, out Node holder)
    {
        holder = parent.AddChild(name);
        holder.SizeDelta = new Vector2(size, size);
        holder.AddComponent(new Image { Color = Color.White.WithAlpha(0.9f), CornerRadius = size / 2, RaycastTarget = false });
        var male = GameIcons.Add(holder, GameIcon.Male, size * 0.7f, Color.Hex("#3D8FE0"), name: "Male");
        var female = GameIcons.Add(holder, GameIcon.Female, size * 0.7f, Color.Hex("#D6609A"), name: "Female");
        return [male, female];
    }

    public static void ShowGender(Node holder, Node[] genderImages, string gender)
    {
        holder.SetActive(gender.Length > 0);
        var female = gender.Contains("fe", StringComparison.OrdinalIgnoreCase);
        genderImages[0].SetActive(!female);
        genderImages[1].SetActive(female);
    }

    /// <summary>
    /// The frame record's picture, downloaded once from the frame address when the record has none yet; a member
    /// whose frame the catalogue does not know keeps the frame as it is.
    /// </summary>
    public static void ShowFrame(Image frame, double profileFrameId)
    {
        // The card is drawn again for each member: one without a frame must not keep the last one's.
        frame.Texture = null;
        frame.Color = Color.Clear;
        Wanted.Remove(frame);
        if (GlobalGameManager.instance?.GetFrameData((int)profileFrameId) is not { } record)
        {
            return;
        }

        if (record.frameSprite is { } picture)
        {
            frame.Texture = picture;
            frame.Color = Color.White;
            return;
        }

        if (record.imgName.Length == 0)
        {
            return;
        }

        var baseUrl = MainMenuController.instance is { IsAlive: true } menu ? menu.pro_frameUrl : "";
        Wanted.AddOrUpdate(frame, record);
        RecordLookups.RequestPicture(baseUrl + record.imgName, downloaded =>
        {
            if (downloaded == null)
            {
                return;
            }

            record.frameSprite = downloaded;
            if (frame.IsAlive && IsWanted(frame, record))
            {
                frame.Texture = downloaded;
                frame.Color = Color.White;
            }
        });
    }

    /// <summary>Levels are kept from 0 and shown from 1; the tier's picture goes behind the number once it has come.</summary>
    public static void ShowLevel(Label txtLevel, Image levelBg, double experienceLevel)
    {
        Utility.UpdateRTLText(txtLevel, "Lv " + (experienceLevel + 1).ToString(CultureInfo.InvariantCulture));
        levelBg.Texture = null;
        levelBg.Color = LevelPill;
        Wanted.Remove(levelBg);
        var url = GlobalGameManager.instance?.GetLevelBgUrl(experienceLevel) ?? "";
        if (url.Length == 0)
        {
            return;
        }

        Wanted.AddOrUpdate(levelBg, url);
        RecordLookups.RequestPicture(url, picture =>
        {
            if (picture != null && levelBg.IsAlive && IsWanted(levelBg, url))
            {
                levelBg.Texture = picture;
                levelBg.Color = Color.White;
            }
        });
    }

    private static bool IsWanted(Image holder, object asked) => Wanted.TryGetValue(holder, out var wanted) && ReferenceEquals(wanted, asked);

    /// <summary>Follows the app's friend and pending-request lists, or stops following them.</summary>
    public static void Listen(bool on, Action<AllFriendstData> friends, Action<AllPendingSendRequest> pending)
    {
        if (GlobalGameManager.instance is not { } app)
        {
            return;
        }

        app.OnMyListFound_Event -= friends;
        app.OnPendingRequestListFound_Event -= pending;
        if (on)
        {
            app.OnMyListFound_Event += friends;
            app.OnPendingRequestListFound_Event += pending;
        }
    }

    public static bool IsRequestPending(string playerId) =>
        GlobalGameManager.instance?.allPendingSendRequest.data.Any(p => p.playerId == playerId) ?? false;

    public static bool IsFriend(string playerId) =>
        GlobalGameManager.instance?.allFriendsData.data.Any(f => f.playerId == playerId && f.type != "Request") ?? false;

    /// <summary>Add shows (with its sent mark while a request waits) unless the member is a friend, when remove shows; neither for oneself.</summary>
    public static void ShowFriendButtons(PlayerList member, Node addFriend, Node sentMark, Node deleteButton)
    {
        var id = RoomIds.Text(member.playerId);
        var me = member.IsMe();
        var friend = !me && IsFriend(id);
        addFriend.SetActive(!me && !friend);
        sentMark.SetActive(IsRequestPending(id));
        deleteButton.SetActive(friend);
    }

    /// <summary>The note screen asks for the request's note; the joined room sends it to the member kept here.</summary>
    public static void SendFriendRequest(PlayerList member)
    {
        Click();
        var id = RoomIds.Text(member.playerId);
        if (IsRequestPending(id))
        {
            return;
        }

        if (JoinedChatScreen.instance is { } joined)
        {
            joined.selectedPlayerId = id;
        }

        MainMenuController.instance?.ShowScreen(MainMenuScreens.AddNoteScreen);
    }

    public static void DeleteFriend(PlayerList member)
    {
        Click();
        if (member.playerId == 0)
        {
            return;
        }

        var texts = GameText.gameTextData;
        MainMenuController.instance?.ShowMessage(texts.validationsText.ask_makeUnfriend, () => UnFrd(member), Click, texts.messageText.Confirm,
            texts.messageText.Cancel);
    }

    /// <summary>A member's id goes as a number, as the rooms keep it; the game socket takes it while a match is open.</summary>
    public static void UnFrd(PlayerList member)
    {
        Click();
        var payload = new { playerId = RoomIds.MyPlayerId, toPlayerId = member.playerId };
        if (SocketController.instance is { IsAlive: true } game)
        {
            game.UnfriendRequest(payload);
        }
        else
        {
            MainMenuSocketController.instance?.UnfriendRequest(payload);
        }
    }

    private static void Click() => SoundManager.instance?.PlaySound(Sounds.Click);
}
