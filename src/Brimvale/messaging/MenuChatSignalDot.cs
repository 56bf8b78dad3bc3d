using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Messaging;

/// <summary>The red dot a menu button shows while the message hub's chat indicator is lit.</summary>
public sealed class MenuChatSignalDot : Behaviour
{
    private Node _dot = null!;

    /// <summary>Puts the dot on a button's top corner.</summary>
    public static void AttachTo(Node button, bool rightToLeft)
    {
        var dot = button.AddChild("MenuChatSignal");
        dot.AnchorMin = dot.AnchorMax = new Vector2(rightToLeft ? 0 : 1, 0);
        dot.Pivot = new Vector2(0.5f, 0.5f);
        dot.SizeDelta = new Vector2(40, 40);
        dot.AnchoredPosition = new Vector2(rightToLeft ? 14 : -14, 14);
        dot.AddComponent(new Image { Color = new Color(0.9f, 0.2f, 0.2f), CornerRadius = 20, RaycastTarget = false });
        dot.SetActive(false);
        button.AddComponent(new MenuChatSignalDot { _dot = dot });
    }

    protected override void Update() =>
        _dot.SetActive(GlobalChatManager.instance is { IsAlive: true } hub && hub.MenuChatSignal.ActiveSelf);
}
