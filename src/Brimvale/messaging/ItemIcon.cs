using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Messaging;

/// <summary>
/// The picture of a cosmetic item in a reward: its kind's shape in a colour of its own id, with the id on it,
/// until the store's catalogue supplies the item's own picture.
/// </summary>
public static class ItemIcon
{
    private static readonly Color[] Colours =
    [
        Color.Hex("#E5735C"), Color.Hex("#F2A93B"), Color.Hex("#4FB07A"), Color.Hex("#3D8FE0"), Color.Hex("#8E6BD8"), Color.Hex("#D6609A"),
    ];

    public static void Show(Node? holder, string kind, int id)
    {
        if (holder == null)
        {
            return;
        }

        Utility.EmptyContainerImmediate(holder);
        var colour = Colours[Math.Abs(id) % Colours.Length];
        var shape = holder.AddChild(kind + id.ToString(CultureInfo.InvariantCulture)).Stretch();
        shape.AddComponent(new Image
        {
            Color = colour,
            CornerRadius = kind switch { "dice" => 18, "token" => 60, "bubble" => 30, _ => 6 },
            RaycastTarget = false,
        });
        var label = UiStyle.Label(shape, "Id", id.ToString(CultureInfo.InvariantCulture), UiStyle.SmallSize, Color.White);
        label.Node.Stretch();
        label.RaycastTarget = false;
    }
}
