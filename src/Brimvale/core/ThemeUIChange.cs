/*
 * Applies a theme to the widgets wired into its public fields. OnEnable calls ChangeUI with the
 * selected index; ChangeUI picks one texture per list through ThemeIndex.Pick, hands it to Set,
 * and finally tints the images and labels that are coloured rather than textured. Lists and
 * targets may be left empty, since a missing picture or image simply skips that assignment.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;

namespace Brimvale.Core;

/// <summary>Puts the theme's pictures into tabs, pop-up frames and the dice button, and tints by theme family.</summary>
public sealed class ThemeUIChange : Behaviour
{
    public List<Texture> diceActive = [];
    public List<Texture> dicePressed = [];
    public List<Texture> BigPopupSprite = [];
    public List<Texture> MideumPopupSprite = [];
    public List<Texture> SmallPopupSprite = [];
    public List<Texture> closeSprite = [];
    public List<Texture> commonSprite1 = [];
    public List<Texture> commonSprite2 = [];
    public List<Texture> extraSprite = [];
    public List<Texture> activeTabSprite = [];
    public List<Texture> inActiveTabSprite = [];
    public List<Button> tabButtons = [];
    public Button? diceRollBtn;
    public Image? activeImage;
    public Image? activeBtnImage1;
    public Image? activeBtnImage2;
    public Image? inActiveImage1;
    public Image? inActiveImage2;
    public Image? BigPopupImage;
    public Image? MideumPopupImage;
    public Image? SmallPopupImage;
    public Image? ExtraPopUpImage;
    public Image? closeImage;
    public List<Image> CommonImages1 = [];
    public List<Image> CommonImages2 = [];
    public Color greenCol = UiStyle.Green.Accent;
    public Color blueCol = UiStyle.Blue.Accent;
    public List<Image> colorImage = [];
    public List<Label> allTextChangingColor = [];

    /// <summary>
    /// Falls back to theme 0, which is in the blue family, while there is no GlobalGameManager.
    /// </summary>
    private static int CurrentIndex => GlobalGameManager.instance?.playerSelectedBcakgroundImageIndex ?? 0;

    protected override void OnEnable()
    {
        // Also runs the first time, so a screen opened after a theme change shows the new theme.
        ChangeUI(CurrentIndex);
    }

    public void ChangeUI(int index)
    {
        // Pick clamps the index into the list: with three textures, index 7 gives the third and -1
        // the first. An empty list gives null, which Set ignores.
        var active = ThemeIndex.Pick(activeTabSprite, index);
        var inactive = ThemeIndex.Pick(inActiveTabSprite, index);
        Set(activeImage, active);
        Set(activeBtnImage1, active);
        Set(activeBtnImage2, active);
        Set(inActiveImage1, inactive);
        Set(inActiveImage2, inactive);
        Set(BigPopupImage, ThemeIndex.Pick(BigPopupSprite, index));
        Set(MideumPopupImage, ThemeIndex.Pick(MideumPopupSprite, index));
        Set(SmallPopupImage, ThemeIndex.Pick(SmallPopupSprite, index));
        Set(ExtraPopUpImage, ThemeIndex.Pick(extraSprite, index));
        Set(closeImage, ThemeIndex.Pick(closeSprite, index));

        foreach (var tab in tabButtons)
        {
            Set(tab.TargetGraphic as Image, active);
            // DisabledTexture is assigned directly rather than through Set, so the null test here
            // is what preserves the button's own texture when the theme has none.
            if (inactive != null)
            {
                tab.DisabledTexture = inactive;
            }
        }

        if (diceRollBtn != null)
        {
            // The cast gives null when the button's target graphic is not an Image, and Set then
            // does nothing.
            Set(diceRollBtn.TargetGraphic as Image, ThemeIndex.Pick(diceActive, index));
            if (ThemeIndex.Pick(dicePressed, index) is { } pressed)
            {
                diceRollBtn.PressedTexture = pressed;
            }
        }

        foreach (var image in CommonImages1)
        {
            Set(image, ThemeIndex.Pick(commonSprite1, index));
        }

        foreach (var image in CommonImages2)
        {
            Set(image, ThemeIndex.Pick(commonSprite2, index));
        }

        var tint = ThemeIndex.IsBlueFamily(CurrentIndex) ? blueCol : greenCol;
        // Unlike the images passed to Set, entries of colorImage and allTextChangingColor are used
        // without a check, so neither list may hold null.
        foreach (var image in colorImage)
        {
            image.Color = tint;
        }

        foreach (var text in allTextChangingColor)
        {
            text.Color = tint;
        }
    }

    /// <summary>
    /// Writes only when the image is present and alive and there is a picture; otherwise the image
    /// keeps its current texture, so a screen with only some lists filled still works.
    /// </summary>
    private static void Set(Image? image, Texture? picture)
    {
        if (image is { IsAlive: true } && picture != null)
        {
            image.Texture = picture;
        }
    }
}
