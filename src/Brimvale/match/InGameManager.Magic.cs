using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Net;
using Brimvale.Rules;

namespace Brimvale.Match;

/// <summary>
/// The magic and Night boards of a match: the squares the server sends for rockets, golden dice and
/// torches, placed on the rules model once the players are seated, and the Night's board effects.
/// </summary>
public sealed partial class InGameManager
{
    public const float MagicPlaceDelay = 0.1f;
    public const float DaylightSeconds = 3f;
    public const float KOBannerSeconds = 4f;
    public const float AreaLightSeconds = 5f;

    /// <summary>The server's mark for an entry that holds nothing.</summary>
    public const int NoSquare = 100;

    // The squares as last received; placing copies them onto the board of the seated match.
    private readonly List<int> _rocketSquares = [];
    private readonly List<int> _rocketJumps = [];
    private readonly List<int> _goldenSquares = [];
    private readonly List<int> _torchSquares = [];
    private Coroutine? _nightReturn;
    private readonly Coroutine?[] _lightClose = new Coroutine?[Rules.Board.SeatSlots];

    /// <summary>Rockets on the board, their jump lengths, golden dice and torches: the lists the token engine takes items from.</summary>
    public List<int> rocket_posIndex => Model.Items.RocketPosIndex;

    public List<int> diceNumber => Model.Items.RocketJumps;

    public List<int> goldenDice_posIndex => Model.Items.GoldenDicePosIndex;

    public List<int> areaLight_posIndex => Model.Items.AreaLightPosIndex;

    /// <summary>The golden-dice squares as the server sent them.</summary>
    public IReadOnlyList<int> goldenDice_localposIndex => _goldenSquares;

    /// <summary>"magicMode": the rockets with their jumps and the golden dice; placed 0.1 s later when the match runs.</summary>
    public void UpdateRocket_DicePosition(string response)
    {
        var rockets = new List<int>();
        var jumps = new List<int>();
        var golden = new List<int>();
        try
        {
            var data = OnlineEvent.Object(response);
            foreach (var entry in Entries(data, "rocketDiceNumber"))
            {
                var square = OnlineEvent.Int(entry, "globlePosition");
                var jump = OnlineEvent.Int(entry, "diceNumber");
                if (ToIndex(square, "rocket") is { } index)
                {
                    rockets.Add(index);
                    jumps.Add(jump);
                }
            }
            foreach (var entry in Entries(data, "goldenDiceNum"))
            {
                if (ToIndex(OnlineEvent.Int(entry, "globlePosition"), "golden die") is { } index)
                    golden.Add(index);
            }
        }
        catch (OnlineEvent.InvalidEventException e)
        {
            Log.Warn("Magic squares dropped: " + e.Message);
            return;
        }
        Replace(_rocketSquares, rockets);
        Replace(_rocketJumps, jumps);
        Replace(_goldenSquares, golden);
        Invoke(PlaceMagicWhenRunning, MagicPlaceDelay);
    }

    /// <summary>"lightPosition": the torch squares as they are; placed at once in a Night match.</summary>
    public void UpdateLightPosition(string response)
    {
        var torches = new List<int>();
        try
        {
            if (OnlineEvent.Element0(response) is not JsonArray list)
                throw new OnlineEvent.InvalidEventException("the torch list is not an array");
            foreach (var node in list)
            {
                var index = (int)Math.Truncate(OnlineEvent.Number(node, "torch"));
                if (InPath(index, "torch"))
                    torches.Add(index);
            }
        }
        catch (OnlineEvent.InvalidEventException e)
        {
            Log.Warn("Torch squares dropped: " + e.Message);
            return;
        }
        Replace(_torchSquares, torches);
        if ((OnlineSetup ?? Setup).IsNight)
            spawnAreaLight();
    }

    private static IEnumerable<JsonObject> Entries(JsonObject data, string key)
    {
        if (data[key] is not JsonArray list)
            throw new OnlineEvent.InvalidEventException($"\"{key}\" is missing or not a list");
        foreach (var entry in list)
            yield return entry as JsonObject ?? throw new OnlineEvent.InvalidEventException($"an entry of \"{key}\" is not an object");
    }

    // A square the server marks empty is left out silently; one off the path could not be placed, so it is logged.
    private static int? ToIndex(int square, string what)
    {
        if (square == NoSquare)
            return null;
        var index = square - 1;
        return InPath(index, what) ? index : null;
    }

    private static bool InPath(int index, string what)
    {
        if (index is >= 0 and < Rules.Board.PathLength)
            return true;
        Log.Warn("A " + what + " square outside the path is skipped: " + index.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    private static void Replace(List<int> list, List<int> with)
    {
        list.Clear();
        list.AddRange(with);
    }

    private void PlaceMagicWhenRunning()
    {
        if (!IsSeated || SocketStateNow != SocketState.Game_Running)
            return;
        spawnRocket();
        spawnGoldenDice();
        if (Setup.IsNight)
            spawnAreaLight();
    }

    // Init: offline the controller draws its own items; online the server's squares go on the board just seated.
    private void PlaceBoardItems(MatchSetup setup)
    {
        var items = Model.Items;
        if (IsLocalMode)
        {
            items.ReferenceGlobalValue = 0;
            if (setup.IsMagic)
                PlaceMagicItems();
            else if (setup.IsNight)
                items.AreaLightPosIndex.AddRange(BoardItems.DefaultTorchIndices);
            return;
        }
        // Every square is counted from the path of the list's first player, wherever it sits here.
        var reference = GetPlayerIndex(wayPointUserId);
        items.ReferenceGlobalValue = reference >= 0 ? Rules.Board.GlobalValue(reference) : null;
        if (setup.IsMagic)
        {
            spawnRocket();
            spawnGoldenDice();
        }
        if (setup.IsNight)
            spawnAreaLight();
    }

    public void spawnRocket()
    {
        Replace(Model.Items.RocketPosIndex, _rocketSquares);
        Replace(Model.Items.RocketJumps, _rocketJumps);
    }

    public void spawnGoldenDice() => Replace(Model.Items.GoldenDicePosIndex, _goldenSquares);

    /// <summary>The torches, on the default squares when the server sent none; nothing before the reference seat is seated.</summary>
    public void spawnAreaLight()
    {
        if (GetPlayerIndex(wayPointUserId) < 0)
            return;
        if (_torchSquares.Count == 0)
            _torchSquares.AddRange(BoardItems.DefaultTorchIndices);
        Replace(Model.Items.AreaLightPosIndex, _torchSquares);
    }

    /// <summary>A torch was taken: its quarter of the board is lit, every other goes dark.</summary>
    public void ShowAreaLight(int zone)
    {
        GlobalGameManager.instance?.CompleteExtraMissions(GameConstant.MissionActivity.GET_TORCHE_IN_NIGHT_LUDO, "1");
        for (var s = 0; s < Rules.Board.SeatSlots; s++)
            SetQuarterLight(s, false);
        SetQuarterLight(zone & 3, true);
    }

    // Through the seat when the quarter has one; an empty quarter is lit all the same.
    private void SetQuarterLight(int slot, bool isShow)
    {
        if (playersScript[slot] is { IsAlive: true, Seat: not null } seat)
            seat.ShowAreaLightObject(isShow);
        else
            ShowAreaLightAt(slot, isShow);
    }

    /// <summary>A quarter's torch light; once shown it goes out by itself after a few seconds.</summary>
    public void ShowAreaLightAt(int slot, bool isShow)
    {
        slot &= 3;
        if (_lightClose[slot] is { } pending)
            StopCoroutine(pending);
        _lightClose[slot] = null;
        litAreas[slot] = isShow;
        if (isShow)
            _lightClose[slot] = StartCoroutine(CloseLightLater(slot));
    }

    private IEnumerator CloseLightLater(int slot)
    {
        yield return new WaitForSeconds(AreaLightSeconds);
        _lightClose[slot] = null;
        litAreas[slot] = false;
    }

    /// <summary>Daylight after a kill in the dark; the night returns 3 s of real time after the last call.</summary>
    public void ShowDaySceen(bool isShow)
    {
        if (_nightReturn is not null)
            StopCoroutine(_nightReturn);
        isDayShown = isShow;
        _nightReturn = StartCoroutine(ReturnNight());
    }

    /// <summary>The winner screen brings the day back for good and puts out the local seat's lights.</summary>
    public void ReturnDaylight()
    {
        if (!Setup.IsNight)
            return;
        if (_nightReturn is not null)
            StopCoroutine(_nightReturn);
        _nightReturn = null;
        isDayShown = true;
        GetMyPlayerObject()?.SetDayOnWin();
    }

    private IEnumerator ReturnNight()
    {
        yield return new WaitForSecondsRealtime(DaylightSeconds);
        isDayShown = false;
        _nightReturn = null;
    }

    /// <summary>A rocket or golden die taken: the local player's own earn their points (and a rocket its daily task).</summary>
    public void OnMagicPickUp(PlayerScript seat, AllocationType type, bool isMe)
    {
        if (!isMe)
            return;
        if (type == AllocationType.rocket)
            GlobalGameManager.instance?.UpdateDailyTask(DailyTaskType.GetRocket, 1);
        ExperiencePointAllocate.instance?.AllocateExpPoint(type, true);
    }

    /// <summary>A token of ours stopped on a lamp square in the dark.</summary>
    public void OnLampSquare() =>
        GlobalGameManager.instance?.CompleteExtraMissions(GameConstant.MissionActivity.GET_SPOTLIGHT_IN_NIGHT_LUDO, "1");

    /// <summary>
    /// The KO banner of a kill in the dark: killer and killed side by side in their colours, where the kill
    /// happened, for 4 s; turned a quarter on the squares beside the side columns.
    /// </summary>
    public Node? ShowKOScreen(int killerSlot, int globalSquare, Vector2 position, int killedSlot)
    {
        if (playersScript[killerSlot & 3] is not { } killer || killedSlot < 0 || playersScript[killedSlot & 3] is not { } killed)
            return null;
        var banner = Effects.At(EffectLayer, "KOBanner", position, 0);
        banner.SizeDelta = new Vector2(240, 110);
        banner.Rotation = globalSquare switch
        {
            >= 37 and <= 39 => 90,
            >= 11 and <= 13 => -90,
            _ => 0,
        };
        var bg = banner.AddChild("Bg").Stretch();
        bg.AddComponent(new Image { Color = MatchColors.NightBoard.WithAlpha(0.9f), CornerRadius = 24, RaycastTarget = false });
        KOSide(bg, "1", killer, 0.22f);
        KOSide(bg, "2", killed, 0.78f);
        var ko = Widgets.Label(bg, "KO", "KO", Color.Hex("#FFE08A"), 40f);
        ko.HorizontalAlignment = HorizontalAlign.Center;
        ko.Node.Place(0.5f, 0.5f, 90, 60);
        Node.Destroy(banner, KOBannerSeconds);
        return banner;
    }

    private static void KOSide(Node bg, string name, PlayerScript seat, float x)
    {
        var side = bg.AddChild(name);
        side.Place(x, 0.5f, 92, 92);
        var frame = side.AddChild("Frame").Stretch();
        frame.AddComponent(new Image { Color = MatchColors.Of(seat.colorIndex), CornerRadius = 46, RaycastTarget = false });
        var photoBg = side.AddChild("PhotoBG");
        photoBg.Place(0.5f, 0.5f, 76, 76);
        var photo = UiStyle.Avatar(photoBg, "Photo", 76);
        photo.Node.Place(0.5f, 0.5f, 76, 76);
        UiStyle.ShowAvatar(photo, seat.playerDetails.profileImage, seat.playerDetails.userName, MatchColors.Of(seat.colorIndex));
    }
}
