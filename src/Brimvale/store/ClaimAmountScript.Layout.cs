/*
 * Builds the claim pop-up's node tree in code and wires it to a ClaimAmountScript. Build makes a
 * header of three balance counters and a window with three amount rows, fragment slots, an info
 * line and a claim button, and stores what the script needs later in its fields. Numbers and
 * captions start as "0" or empty, so the caller has to fill them before showing ScreenObj. Each
 * call creates a separate pop-up under the given parent.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Store;

public sealed partial class ClaimAmountScript
{
    /// <summary>The pop-up over every menu screen, hidden until a caller shows it.</summary>
    public static ClaimAmountScript Build(Node parent, LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var holder = parent.AddChild("ClaimAmount").Stretch();
        var claim = new ClaimAmountScript();
        // Showing and hiding acts on this inner node, while the script sits on the holder, which
        // stays active when the screen is hidden.
        var screen = holder.AddChild("Screen").Stretch();
        claim.ScreenObj = screen;
        UiStyle.DimmedBackdrop(screen);

        // The balances the icons fly into.
        var header = UiStyle.Panel(screen, "Header", palette).Node.Place(0.5f, 0f, 1000, 140, 0, 60);
        // The order fixes which field gets which label and target below, where they are assigned
        // by index. X is the offset from the centre: slots 300 wide at -330, 0 and 330 span 960 of
        // the header's 1000. For Arabic the sign flips, which puts Gold on the right.
        var counters = new (string Name, CustomGraphic Art, float X)[] { ("Gold", StoreArt.Coin(), -330), ("Diamond", StoreArt.Diamond(), 0), ("Video", StoreArt.Video(), 330) };
        var labels = new Label[3];
        var targets = new Node[3];
        for (var i = 0; i < counters.Length; i++)
        {
            var (name, art, x) = counters[i];
            var slot = header.AddChild(name).Place(0.5f, 0.5f, 300, 110, rtl ? -x : x, 0);
            targets[i] = slot.AddChild("Icon").Place(0f, 0.5f, 80, 80, 20, 0);
            targets[i].AddComponent(art);
            labels[i] = UiStyle.Label(slot, "Text", "0", UiStyle.HeadingSize, i == 0 ? UiStyle.Gold : i == 1 ? UiStyle.Diamond : palette.Text, HorizontalAlign.Left);
            labels[i].Node.Stretch(116, 0, 8, 0);
        }
        (claim.headerCoinText, claim.headerDiamondText, claim.headerVideoText) = (labels[0], labels[1], labels[2]);
        (claim.target, claim.diamondTarget, claim.videoTarget) = (targets[0], targets[1], targets[2]);

        var window = UiStyle.Panel(screen, "Window", palette).Node.Place(0.5f, 0.5f, 880, 860, 0, 60);
        window.AddComponent(new AnimatableObject { animationDirection = AnimationDirection.SCALE });
        claim.txtHeading = UiStyle.Label(window, "Heading", "", UiStyle.TitleSize, UiStyle.Gold);
        claim.txtHeading.Node.Place(0.5f, 0f, 800, 110, 0, 40);
        // Here Video comes before Diamond, unlike the header, so the index assignment after the
        // loop follows this order. Rows 130 high, 140 apart, leave a gap of 10.
        var rows = new (string Name, CustomGraphic Art, float Y)[] { ("Gold", StoreArt.Coin(), 170), ("Video", StoreArt.Video(), 310), ("Diamond", StoreArt.Diamond(), 450) };
        var rowNodes = new Node[3];
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, art, y) = rows[i];
            var row = window.AddChild(name + "Row").Place(0.5f, 0f, 600, 130, 0, y);
            row.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.18f), CornerRadius = 65, RaycastTarget = false });
            row.AddChild("Icon").Place(rtl ? 1f : 0f, 0.5f, 96, 96, rtl ? -24 : 24, 0).AddComponent(art);
            var amount = UiStyle.Label(row, "Amount", "0", UiStyle.TitleSize, name == "Gold" ? UiStyle.Gold : name == "Diamond" ? UiStyle.Diamond : palette.Text);
            amount.Node.Stretch(140, 0, 140, 0);
            // Only the row is stored, so its amount label has to be reached through the row.
            rowNodes[i] = row;
        }
        (claim.goldAmtObj, claim.videoAmtObj, claim.diamondAmtObj) = (rowNodes[0], rowNodes[1], rowNodes[2]);
        // A chest's item fragments take the video row's place, which a chest never uses.
        claim.fragmentsObj = window.AddChild("Fragments").Place(0.5f, 0f, 760, 130, 0, 310);
        // The slots get no offset and all start on the same spot; spreading them out is left to
        // the code that fills them.
        for (var i = 0; i < FragmentSlots; i++)
        {
            var slot = claim.fragmentsObj.AddChild("Fragment" + i).Place(0.5f, 0.5f, 180, 130);
            slot.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.18f), CornerRadius = 24, RaycastTarget = false });
            slot.AddChild("icon").Place(0.5f, 0f, 70, 70, 0, 10).AddComponent(new Image { Color = palette.Accent.WithAlpha(0.4f), CornerRadius = 12, RaycastTarget = false });
            UiStyle.Label(slot, "fragment", "", UiStyle.BodySize, palette.Text).Node.Place(0.5f, 1f, 170, 50, 0, -4);
        }
        claim.fragmentsObj.SetActive(false);
        claim._rightToLeft = rtl;
        claim.txtInfo = UiStyle.Label(window, "Info", "", UiStyle.BodySize, palette.MutedText);
        claim.txtInfo.Node.Place(0.5f, 1f, 800, 70, 0, -190);
        claim.ConfirmClaimBtn = UiStyle.Button(window, "ClaimButton", "", palette);
        claim.ConfirmClaimBtn.Node.Place(0.5f, 1f, 460, UiStyle.ButtonHeight, 0, -50);
        // Relies on UiStyle.Button creating a child named "Text" that carries a Label; without it
        // the build fails here.
        claim.txtBtn = claim.ConfirmClaimBtn.Node.Find("Text")!.GetComponent<Label>()!;
        // Subscribed once per pop-up at build time; subscribing on each showing would run the
        // claim several times per tap.
        claim.ConfirmClaimBtn.OnClick += claim.OnClaimButton;

        // The flying icons start at the window's centre.
        claim.coinContainer = window.AddChild("CoinContainer").Stretch();
        claim.diamondContainer = window.AddChild("DiamondContainer").Stretch();
        claim.videoContainer = window.AddChild("VideoContainer").Stretch();
        // Hidden until a caller shows it: a pop-up of zeros has nothing to say.
        screen.SetActive(false);
        // Attached last, when all the references above are set, so the script never sits in the
        // tree half wired.
        holder.AddComponent(claim);
        return claim;
    }
}
