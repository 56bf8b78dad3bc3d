/*
 * Builds the node tree of the one-to-one call screen and returns its root. Build lays out the
 * friend's picture, the own picture, the time strip and the button bar; VideoArea and Marker make
 * the pieces that repeat. Two components on the root run the call: VideoChatRoomUiManager gets the
 * picture areas and mute markers, VideoBroadcastManager gets the time labels. They are added
 * before the buttons because the button actions are methods of these two objects. Several nodes
 * are later found by name, so the names matter as much as the layout.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Messaging;

/// <summary>The one-to-one call screen: the friend's picture filling it, the own picture in a corner, the call's times and its buttons.</summary>
public static class VideoCallScreen
{
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        // Arabic is the one language laid out right to left; other values get the English texts
        // and the left-to-right layout.
        var rtl = language == LanguageType.Arabic;
        var root = new Node("VideoCallScreen").Stretch();
        root.AddComponent(new Image { Color = Color.Hex("#0B1220") });

        var friend = VideoArea(root, "FriendVideo", palette, rtl ? "بانتظار صديقك" : "Waiting for your friend");
        friend.Stretch(0, 0, 0, 0);
        var mine = VideoArea(root, "MyVideo", palette, rtl ? "الكاميرا" : "Camera");
        // The vertical offset of 260 starts the own picture 20 units below the 240-high time
        // strip. It sits at the right edge with a negative inset, or for Arabic at the left edge
        // with a positive one.
        mine.Place(rtl ? 0f : 1f, 0f, 300, 400, rtl ? UiStyle.Space(4) : -UiStyle.Space(4), 260);
        mine.Pivot = new Vector2(rtl ? 0f : 1f, 0f);

        var top = root.AddChild("Times");
        top.AnchorMin = new Vector2(0, 0);
        top.AnchorMax = new Vector2(1, 0);
        top.Pivot = new Vector2(0.5f, 0);
        top.SizeDelta = new Vector2(0, 240);
        top.AddComponent(new Image { Color = new Color(0, 0, 0, 0.45f), RaycastTarget = false });
        var calling = UiStyle.Label(top, "CallingInfo", "", UiStyle.HeadingSize, Color.White);
        calling.Node.Place(0.5f, 0f, 900, 80, 0, UiStyle.Space(3));
        var run = UiStyle.Label(top, "RunTime", "", UiStyle.BodySize, Color.White);
        run.Node.Place(0.5f, 0f, 600, 60, 0, 96);
        var remaining = top.AddChild("Remaining");
        remaining.Place(0.5f, 0f, 900, 60, 0, 160);
        var remainingCaption = UiStyle.Label(remaining, "Caption", rtl ? "الوقت المتبقي" : "Time left", UiStyle.SmallSize, Color.White.WithAlpha(0.85f));
        // Caption and value share the 900-wide row: an inset of 450 on opposite sides gives each
        // one half, and the Mirror calls below take the same rtl flag.
        remainingCaption.Node.Stretch(0, 0, 450, 0);
        var remainingText = UiStyle.Label(remaining, "Text", "", UiStyle.SmallSize, UiStyle.Diamond);
        remainingText.Node.Stretch(450, 0, 0, 0);
        UiStyle.Mirror(remainingCaption.Node, rtl);
        UiStyle.Mirror(remainingText.Node, rtl);

        var ui = root.AddComponent(new VideoChatRoomUiManager { videoChatMyUi = mine, videoChatFrdUi = friend });
        var clock = root.AddComponent(new VideoBroadcastManager { txtCallingInfo = calling, txtRunTime = run, txtRemainingTime = remainingText });

        var bar = root.AddChild("Buttons");
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        // With anchors at both sides the width is relative: Space(8) less than the screen, which
        // the centred pivot splits evenly between the two sides.
        bar.SizeDelta = new Vector2(-UiStyle.Space(8), 150);
        bar.AnchoredPosition = new Vector2(0, -UiStyle.Space(8));
        var row = bar.AddComponent(new HorizontalLayoutGroup { Spacing = UiStyle.Space(3), ChildAlignment = ChildAlignment.MiddleCenter });
        row.ReverseArrangement = rtl;
        // The three arrays are read with one index, so their order must match. EndCall has to stay
        // last, because the loop gives the last entry the primary style and the red colour.
        Action[] actions = [ui.MuteMic, ui.MuteVideo, ui.SwitchCamera, clock.CancelVideoCall];
        string[] names = ["Mic", "Video", "SwitchCamera", "EndCall"];
        string[] texts = rtl ? ["الميكروفون", "الفيديو", "تبديل الكاميرا", "إنهاء"] : ["Mic", "Video", "Switch", "End"];
        for (var i = 0; i < names.Length; i++)
        {
            var button = UiStyle.Button(bar, names[i], texts[i], palette, primary: i == names.Length - 1);
            button.Node.SizeDelta = new Vector2(220, 130);
            button.Node.AddComponent(new LayoutElement { PreferredWidth = 220, PreferredHeight = 130 });
            if (i == names.Length - 1 && button.Node.GetComponent<Image>() is { } red)
                red.Color = Color.Hex("#D64545");
            button.OnClick += actions[i];
        }
        // The markers have to wait until their buttons exist, and the lookup relies on the names
        // Mic and Video from the array above.
        ui.MicMuteObj = Marker(bar.Find("Mic")!, rtl ? "مكتوم" : "Muted");
        ui.VideoMuteObj = Marker(bar.Find("Video")!, rtl ? "متوقف" : "Off");

        MenuScreenTemplates.Wrap(root, MainMenuScreens.VideoCallScreen);
        return root;
    }

    // A picture area: a clipped raw image with the loading and paused markers the wrapper looks up by name.
    private static Node VideoArea(Node parent, string name, ThemePalette palette, string waiting)
    {
        var area = parent.AddChild(name);
        area.AddComponent(new Image { Color = palette.Panel.WithAlpha(0.35f), CornerRadius = UiStyle.PanelRadius });
        var mask = area.AddChild("Mask").Stretch();
        mask.AddComponent(new Mask());
        mask.AddComponent(new Image { Color = Color.Black, CornerRadius = UiStyle.PanelRadius });
        // VideoChatRoomUiManager finds this node by the path Mask/Video, so renaming either node
        // breaks the binding of the pictures.
        var video = mask.AddChild("Video").Stretch();
        video.AddComponent(new RawImage { Color = Color.White, RaycastTarget = false });
        // Until the first picture the marker covers the view.
        var loading = video.AddChild("VideoLoad").Stretch();
        loading.AddComponent(new Image { Color = Color.Hex("#1B2433"), RaycastTarget = false });
        UiStyle.Label(loading, "Text", waiting, UiStyle.SmallSize, palette.MutedText).Node.Stretch(UiStyle.Space(2), 0, UiStyle.Space(2), 0);
        var paused = video.AddChild("Paused").Stretch();
        paused.AddComponent(new Image { Color = new Color(0, 0, 0, 0.6f), RaycastTarget = false });
        UiStyle.Label(paused, "Text", "||", UiStyle.TitleSize, Color.White).Node.Stretch(0, 0, 0, 0);
        paused.SetActive(false);
        return area;
    }

    /// <summary>
    /// Lays a hidden overlay on a button for the mute handlers to switch on. Its image takes no
    /// touches, so the tap that ends the mute can still reach the button beneath.
    /// </summary>
    private static Node Marker(Node button, string text)
    {
        var marker = button.AddChild("Muted").Stretch();
        marker.AddComponent(new Image { Color = new Color(0.1f, 0.1f, 0.1f, 0.7f), CornerRadius = UiStyle.ButtonRadius, RaycastTarget = false });
        UiStyle.Label(marker, "Text", text, UiStyle.SmallSize, Color.White).Node.Stretch(0, 0, 0, 0);
        marker.SetActive(false);
        return marker;
    }
}
