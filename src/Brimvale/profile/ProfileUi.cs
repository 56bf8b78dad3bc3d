using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Profile;

/// <summary>The kinds of a gift or a holding, as the catalogue numbers them.</summary>
public static class GiftKinds
{
    public const int Gold = 1;
    public const int Diamond = 2;
    public const int Video = 3;
}

/// <summary>What the profile screens share: texts with their built-in English, pictures from addresses, currency marks and gift rows.</summary>
public static class ProfileUi
{
    public static bool English => GlobalGameManager.instance?.IsEnglishSelected() ?? true;

    /// <summary>A text of the loaded text file, or its built-in English while the file has none.</summary>
    public static string T(string? loaded, string builtIn) => string.IsNullOrEmpty(loaded) ? builtIn : loaded;

    public static string Format(string? loaded, string builtIn, object value) =>
        T(loaded, builtIn).Replace("{0}", Convert.ToString(value, CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Fetches a picture through the image cache into an image; a failed fetch leaves the image as it was.</summary>
    public static void LoadPicture(string? url, Image? image, Action<Texture>? arrived = null)
    {
        if (string.IsNullOrEmpty(url) || image == null)
        {
            return;
        }

        ImageDownloader.WebImage.Instance?.DownloadTexture(url, texture =>
        {
            if (texture == null || !image.IsAlive)
            {
                return;
            }

            image.Texture = texture;
            image.Color = Color.White;
            arrived?.Invoke(texture);
        }, true);
    }

    /// <summary>A round photo with its frame drawn over it.</summary>
    public static (Image Photo, Image Frame) PhotoWithFrame(Node parent, string name, float size)
    {
        var holder = parent.AddChild(name);
        holder.SizeDelta = new Vector2(size, size);
        var photo = UiStyle.Avatar(holder, "Photo", size * 0.8f);
        photo.Node.Place(0.5f, 0.5f, size * 0.8f, size * 0.8f);
        photo.Node.Pivot = new Vector2(0.5f, 0.5f);
        var frame = holder.AddChild("Frame").Stretch().AddComponent(new Image { Color = Color.Clear, RaycastTarget = false });
        return (photo, frame);
    }

    /// <summary>The mark of a currency: a gold coin, a diamond, or a video badge.</summary>
    public static Image CurrencyMark(Node parent, string name, int kind, float size)
    {
        var node = parent.AddChild(name);
        node.SizeDelta = new Vector2(size, size);
        var image = node.AddComponent(new Image { RaycastTarget = false });
        SetCurrency(image, kind);
        return image;
    }

    public static void SetCurrency(Image image, int kind)
    {
        image.Color = kind switch
        {
            GiftKinds.Gold => UiStyle.Gold,
            GiftKinds.Diamond => UiStyle.Diamond,
            _ => Color.Hex("#E5735C"),
        };
        image.CornerRadius = kind == GiftKinds.Diamond ? image.Node.SizeDelta.X * 0.2f : image.Node.SizeDelta.X / 2;
    }

    public static Label Text(Node parent, string name, string text, float size, Color color, bool rtl)
    {
        var label = UiStyle.Label(parent, name, "", size, color);
        Utility.UpdateRTLText(label, text, rtl ? LanguageType.Arabic : LanguageType.English);
        return label;
    }

    /// <summary>
    /// One gift row: "bg/GiftIcon" (its child 0 a value label, child 1 a video badge), "bg/icon", "bg/txtAmount",
    /// "bg/txtVideoPrice", "bg/sendIcon", "Button" (caption in its first child) and "TxtTitle".
    /// </summary>
    public static Node GiftRowTemplate(bool rtl)
    {
        var palette = UiStyle.Current;
        var row = new Node("GiftRow");
        row.SizeDelta = new Vector2(260, 380);
        row.AddComponent(new LayoutElement { PreferredWidth = 260, PreferredHeight = 380 });
        var bg = row.AddChild("bg").Stretch();
        bg.AddComponent(new Image { Color = palette.Panel.WithAlpha(0.9f), CornerRadius = UiStyle.ButtonRadius, OutlineColor = palette.PanelEdge, OutlineThickness = 3 });
        var icon = bg.AddChild("GiftIcon").Place(0.5f, 0f, 120, 120, 0, 12);
        icon.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.35f), CornerRadius = 60 });
        var value = UiStyle.Label(icon, "Value", "", UiStyle.SmallSize, Color.White);
        value.Node.Stretch();
        var badge = icon.AddChild("VideoBadge").Place(1f, 1f, 48, 48);
        badge.AddComponent(new Image { Color = Color.Hex("#E5735C"), CornerRadius = 24 });
        UiStyle.Label(badge, "Play", "▶", 24, Color.White).Node.Stretch();
        var title = UiStyle.Label(row, "TxtTitle", "", UiStyle.SmallSize - 4, palette.Text);
        title.Node.Place(0.5f, 0f, 250, 40, 0, 138);
        var currency = CurrencyMark(bg, "icon", GiftKinds.Gold, 36);
        currency.Node.Place(0.5f, 0f, 36, 36, -50, 184);
        var amount = UiStyle.Label(bg, "txtAmount", "", UiStyle.SmallSize, palette.Text);
        amount.Node.Place(0.5f, 0f, 150, 44, 30, 180);
        var price = UiStyle.Label(bg, "txtVideoPrice", "", UiStyle.SmallSize, palette.Text);
        price.Node.Place(0.5f, 0f, 240, 44, 0, 180);
        var mark = bg.AddChild("sendIcon").Place(0f, 0f, 56, 56, 8, 8);
        mark.AddComponent(new Image { Color = UiStyle.Gold, CornerRadius = 28 });
        GameIcons.Add(mark, GameIcon.Tick, 40, Color.White).Place(0.5f, 0.5f, 40, 40);
        var button = UiStyle.Button(row, "Button", "", palette);
        button.Node.Place(0.5f, 1f, 220, 76, 0, -10);
        button.Node.Pivot = new Vector2(0.5f, 1f);
        return row;
    }

    private static readonly (string English, string Arabic)[] StatNames =
    [
        ("Win rate", "نسبة الفوز"), ("Wins", "الانتصارات"), ("Matches", "المباريات"),
        ("Losses", "الخسائر"), ("Captured", "أسقطت"), ("Lost", "سقطت"),
    ];

    /// <summary>
    /// The six statistic cells of a profile, three a row from <paramref name="top"/>, each a button "stat{n}" with
    /// its value, its caption and its hidden explanation bubble.
    /// </summary>
    public static (List<Label> Values, List<Node> Bubbles) StatCells(Node window, Func<Node, float, float, float, float, Node> at,
        LanguageType language, float top, float height)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var values = new List<Label>();
        var bubbles = new List<Node>();
        for (var i = 0; i < StatNames.Length; i++)
        {
            var name = rtl ? StatNames[i].Arabic : StatNames[i].English;
            var cell = UiStyle.Button(window, "stat" + i, "", palette, primary: false);
            at(cell.Node, 40 + (i % 3) * 306, top + (i / 3) * (height + 12), 290, height);
            cell.Node.GetComponentsInChildren<Label>().FirstOrDefault()?.Node.SetActive(false);
            var value = UiStyle.Label(cell.Node, "Value", "0", height > 110 ? UiStyle.HeadingSize : UiStyle.BodySize, palette.Text);
            value.Node.Place(0.5f, 0f, 270, height * 0.54f, 0, 5);
            var caption = UiStyle.Label(cell.Node, "Caption", "", UiStyle.SmallSize - 5, palette.MutedText);
            Utility.UpdateRTLText(caption, name, language);
            caption.Node.Place(0.5f, 1f, 270, 42, 0, -5);
            values.Add(value);
            var bubble = cell.Node.AddChild("Info").Place(0.5f, 0f, 280, 66, 0, -72);
            bubble.AddComponent(new Image { Color = palette.Accent, CornerRadius = 16, RaycastTarget = false });
            var info = UiStyle.Label(bubble, "Text", "", UiStyle.SmallSize - 6, Color.White);
            Utility.UpdateRTLText(info, name, language);
            info.Node.Stretch();
            bubbles.Add(bubble);
        }

        return (values, bubbles);
    }

    /// <summary>Every bubble present but invisible, scaled to nothing.</summary>
    public static void ResetBubbles(List<Node> bubbles)
    {
        foreach (var bubble in bubbles)
        {
            bubble.Scale = Vector2.Zero;
            bubble.SetActive(true);
        }
    }

    /// <summary>Shows one bubble, the others reset, and hides it 2 s after the last tap.</summary>
    public static void ShowBubble(Behaviour owner, List<Node> bubbles, int id, Action reset)
    {
        owner.CancelInvoke(reset);
        ResetBubbles(bubbles);
        if (id >= 0 && id < bubbles.Count)
        {
            Engine.Tweens.Tween.Scale(bubbles[id], Vector2.One, 0.2f);
        }

        owner.Invoke(reset, 2f);
    }

    /// <summary>A text set on a row's part, right to left when the language is Arabic.</summary>
    public static void SetText(Node row, string path, string text)
    {
        if (row.Find(path)?.GetComponent<Label>() is { } label)
        {
            Utility.UpdateRTLText(label, text);
        }
    }

    /// <summary>The caption label of a button: its first child's text.</summary>
    public static void SetCaption(Button button, string text)
    {
        if (button.Node.GetComponentsInChildren<Label>().FirstOrDefault() is { } label)
        {
            Utility.UpdateRTLText(label, text);
        }
    }

    /// <summary>A screen's full-size window with a dimmed backdrop, a title and a close control.</summary>
    public static (Node Root, Node Window, Button Close) Window(string name, string title, bool rtl, float inset = 6)
    {
        var palette = UiStyle.Current;
        var root = new Node(name).Stretch();
        UiStyle.DimmedBackdrop(root);
        var window = UiStyle.Panel(root, "Window", palette);
        window.Node.Stretch(UiStyle.Space((int)inset), UiStyle.Space(14), UiStyle.Space((int)inset), UiStyle.Space(14));
        window.Node.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        var heading = UiStyle.Label(window.Node, "Heading", "", UiStyle.HeadingSize, palette.Text);
        Utility.UpdateRTLText(heading, title, rtl ? LanguageType.Arabic : LanguageType.English);
        heading.Node.Place(0.5f, 0f, 700, 90, 0, UiStyle.Space(3));
        var close = UiStyle.IconButton(window.Node, "close", GameIcon.Close, palette);
        close.Node.Place(rtl ? 0f : 1f, 0f, 96, 96, rtl ? UiStyle.Space(2) : -UiStyle.Space(2), UiStyle.Space(2));
        return (root, window.Node, close);
    }
}
