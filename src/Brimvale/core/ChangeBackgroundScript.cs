/*
 * Applies one theme index to a group of images: ThemeIndex.Pick chooses from each picture list by
 * that index, and Set writes the choice to an image. Start subscribes to the manager's theme event
 * and applies the current theme at once, later events run ChangeBackground again, and OnDestroy
 * unsubscribes. Each application also saves the index under BGInt.
 */
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Engine.Core;

namespace Brimvale.Core;

/// <summary>Puts the theme's pictures into a background, header and footer, and tells the outline colours.</summary>
public sealed class ChangeBackgroundScript : Behaviour
{
    public List<Texture> bgImages = [];
    public List<Texture> headerSprites = [];
    public List<Texture> normalHeaderSprites = [];
    public List<Texture> footerSprites = [];
    public List<Texture> footerSelectionSprites = [];
    public Image? backgroundImage;
    public Image? headerImage;
    public Image? normalHeaderImage;
    public Image? footerImage;
    public List<Image> btnSelectionImages = [];
    public Image? ingameBackground;

    /// <summary>Raised with true for the blue family after every theme application.</summary>
    public static event Action<bool>? OnThemeColorChanged;

    private GlobalGameManager? _manager;

    protected override void Start()
    {
        _manager = GlobalGameManager.instance;
        if (_manager != null)
        {
            _manager.OnThemeBgChange_Event += ChangeBackground;
        }

        // The saved index, or 0 when none is saved, is used only when there is no manager.
        ChangeBackground(_manager?.playerSelectedBcakgroundImageIndex ?? Prefs.GetInt("BGInt", 0));
    }

    protected override void OnDestroy()
    {
        // Uses the manager kept in Start, so the handler is removed from the object it was added
        // to; otherwise that manager would go on calling this destroyed behaviour.
        if (_manager != null)
        {
            _manager.OnThemeBgChange_Event -= ChangeBackground;
        }
    }

    public void ChangeBackground(int index)
    {
        var background = ThemeIndex.Pick(bgImages, index);
        Set(backgroundImage, background);
        if (Menu.MainMenuController.instance is { IsAlive: true } menu)
        {
            Set(menu.mainBg, background);
        }

        if (Match.InGameManager.instance is { IsAlive: true })
        {
            Set(ingameBackground, background);
        }

        Set(headerImage, ThemeIndex.Pick(headerSprites, index));
        Set(normalHeaderImage, ThemeIndex.Pick(normalHeaderSprites, index));
        Set(footerImage, ThemeIndex.Pick(footerSprites, index));
        foreach (var image in btnSelectionImages)
        {
            Set(image, ThemeIndex.Pick(footerSelectionSprites, index));
        }

        // Saved before the event is raised, so a handler that reads BGInt already finds the new
        // index.
        Prefs.SetInt("BGInt", index);
        OnThemeColorChanged?.Invoke(ThemeIndex.IsBlueFamily(index));
    }

    private static void Set(Image? image, Texture? picture)
    {
        // A missing picture leaves the image's present texture in place.
        if (image is { IsAlive: true } && picture != null)
        {
            image.Texture = picture;
        }
    }
}
