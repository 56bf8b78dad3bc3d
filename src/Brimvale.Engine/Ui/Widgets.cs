using System.Numerics;
using Brimvale.Engine.Core;

namespace Brimvale.Engine.Ui;

/// <summary>
/// Builds the widgets with their default look: rounded panels and buttons, body-size text. Colours come from
/// the caller (the game's style helper owns the palettes); the caller places the returned node.
/// </summary>
public static class Widgets
{
    public const float PanelRadius = 24f;
    public const float ButtonRadius = 16f;
    public const float TitleSize = 64f;
    public const float HeadingSize = 48f;
    public const float BodySize = 40f;
    public const float SmallSize = 32f;

    public static Image Panel(Node parent, string name, Color color, float radius = PanelRadius)
    {
        var node = parent.AddChild(name);
        return node.AddComponent(new Image { Color = color, CornerRadius = radius });
    }

    public static Label Label(Node parent, string name, string text, Color color, float fontSize = BodySize)
    {
        var node = parent.AddChild(name).Stretch();
        return node.AddComponent(new Label { Text = text, Color = color, FontSize = fontSize, RaycastTarget = false });
    }

    /// <summary>A rounded button with its caption in a child "Text".</summary>
    public static Button Button(Node parent, string name, string text, Color color, Color textColor, float fontSize = BodySize)
    {
        var node = parent.AddChild(name);
        node.AddComponent(new Image { Color = color, CornerRadius = ButtonRadius });
        var button = node.AddComponent<Button>();
        var caption = Label(node, "Text", text, textColor, fontSize);
        caption.HorizontalAlignment = HorizontalAlign.Center;
        caption.Overflow = TextOverflow.BestFit;
        caption.WordWrap = false;
        caption.Node.Stretch(16, 8, 16, 8);
        return button;
    }

    /// <summary>A tab-like toggle: a rounded back, an "On" highlight shown while on, and a caption.</summary>
    public static Toggle Toggle(Node parent, string name, string text, Color offColor, Color onColor, Color textColor,
        ToggleGroup? group = null)
    {
        var node = parent.AddChild(name);
        node.AddComponent(new Image { Color = offColor, CornerRadius = ButtonRadius });
        var on = node.AddChild("On").Stretch().AddComponent(new Image { Color = onColor, CornerRadius = ButtonRadius, RaycastTarget = false });
        var toggle = node.AddComponent(new Toggle { Checkmark = on });
        var caption = Label(node, "Text", text, textColor);
        caption.HorizontalAlignment = HorizontalAlign.Center;
        toggle.Group = group;
        return toggle;
    }

    public static InputField InputField(Node parent, string name, string placeholder, Color background, Color textColor)
    {
        var node = parent.AddChild(name);
        node.AddComponent(new Image { Color = background, CornerRadius = ButtonRadius });
        var field = node.AddComponent<InputField>();
        field.TextComponent.Color = textColor;
        field.CaretColor = textColor;
        field.Placeholder.Text = placeholder;
        field.Placeholder.Color = textColor.WithAlpha(textColor.A * 0.5f);
        return field;
    }

    /// <summary>A vertical list: the content stacks its rows, spans the width and grows with them.</summary>
    public static ScrollView VerticalList(Node parent, string name, float spacing = 16f)
    {
        var scroll = parent.AddChild(name).AddComponent(new ScrollView { Vertical = true, Horizontal = false });
        scroll.Content.AddComponent(new VerticalLayoutGroup
        {
            Spacing = spacing,
            ChildControlWidth = true,
            ChildControlHeight = false,
            ChildForceExpandHeight = false,
        });
        scroll.Content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        return scroll;
    }

    /// <summary>A horizontal strip of pages or cards: the content spans the height and grows sideways.</summary>
    public static ScrollView HorizontalStrip(Node parent, string name, float spacing = 16f)
    {
        var scroll = parent.AddChild(name).AddComponent(new ScrollView { Vertical = false, Horizontal = true });
        scroll.Content.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = spacing,
            ChildControlHeight = true,
            ChildControlWidth = false,
            ChildForceExpandWidth = false,
        });
        scroll.Content.AddComponent(new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize });
        return scroll;
    }

    /// <summary>A rounded track with a "Fill" and a round "Handle".</summary>
    public static Slider Slider(Node parent, string name, Color track, Color fill, Color handle, float handleSize = 56f)
    {
        var node = parent.AddChild(name);
        node.AddComponent(new Image { Color = track, CornerRadius = 1000 });
        var fillNode = node.AddChild("Fill");
        fillNode.AddComponent(new Image { Color = fill, CornerRadius = 1000, RaycastTarget = false });
        var handleNode = node.AddChild("Handle");
        handleNode.SizeDelta = new Vector2(handleSize, handleSize);
        handleNode.AddComponent(new Image { Color = handle, CornerRadius = 1000 });
        return node.AddComponent(new Slider { FillRect = fillNode, HandleRect = handleNode });
    }
}
