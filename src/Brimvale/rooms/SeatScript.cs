using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Rooms;

/// <summary>One microphone seat of the joined room: its number when free, the seated member's picture when taken.</summary>
public sealed class SeatScript : Behaviour
{
    public Seat? seat;
    public int seatNumber;
    public Image profilePic = null!;
    public Label txtSeatNumber = null!;
    public Label txtName = null!;

    public static SeatScript Build(Node parent, int index)
    {
        var palette = UiStyle.Current;
        var node = parent.AddChild("Seat" + (index + 1));
        node.SizeDelta = new Vector2(170, 210);
        var script = node.AddComponent(new SeatScript());
        var disc = node.AddChild("Disc").Place(0.5f, 0f, 140, 140);
        disc.AddComponent(new Image { Color = palette.Panel.WithAlpha(0.75f), CornerRadius = 70, OutlineColor = palette.Accent.WithAlpha(0.6f), OutlineThickness = 4 });
        script.profilePic = UiStyle.Avatar(disc, "profilePic", 132);
        script.profilePic.Node.Place(0.5f, 0.5f, 132, 132);
        script.txtSeatNumber = UiStyle.Label(disc, "Number", "", UiStyle.HeadingSize, palette.MutedText);
        script.txtSeatNumber.Node.Stretch();
        script.txtName = UiStyle.Label(node, "Name", "", UiStyle.SmallSize * 0.8f, Color.White);
        script.txtName.Node.Place(0.5f, 1f, 170, 50);
        return script;
    }

    public void ResetSeat()
    {
        seat = null;
        Node.SetActive(false);
    }

    public void InitSeat(Seat seatData, int number)
    {
        seat = seatData;
        seatNumber = number;
        Node.SetActive(true);
        var member = seatData.playerId == 0 ? null : ChatRoomSocketHandler.instance?.GetPlayerData(RoomIds.Text(seatData.playerId));
        profilePic.Node.SetActive(member != null);
        txtSeatNumber.Node.SetActive(member == null);
        Utility.UpdateRTLText(txtSeatNumber, number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var name = member == null ? "" : Utility.FromBase64String(member.user_name);
        Utility.UpdateRTLText(txtName, member == null ? RoomTexts.Get("Seat") + " " + number : name);
        if (member != null)
        {
            UiStyle.ShowAvatar(profilePic, member.profilePicImg, name);
        }
    }
}
