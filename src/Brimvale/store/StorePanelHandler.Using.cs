using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Store;

// The detail panel, using items, saving the selection, the local backgrounds and the preview.
public sealed partial class StorePanelHandler
{
    /// <summary>Opens the detail panel for an item at a position of its list; nothing is written into the selection yet.</summary>
    public void openZoomImagePanel(StoreInfoData item, int position, int count, InstantateInfoData list)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        _openItem = item;
        _openPosition = position;
        currentStoreInfoId = item.id;
        Utility.UpdateRTLText(zoomTitle, item.GetTitle(English));
        if (panelNumber != 3)
            BuyButton.Node.SetActive(true);
        if (item.isBuy != 0 || item.isLock == 0)
        {
            PriceIcon.SetActive(false);
            OfferUse(item);
        }
        else
        {
            _buyAction = () => BuyComponent(item);
            BuyText.Text = item.diamond;
            PriceIcon.SetActive(true);
            BuyButton.Interactable = true;
        }
        UpdateSelectedImage(item.img);
    }

    // In use: "Using" and nothing to press; otherwise "Use This".
    private void OfferUse(StoreInfoData item)
    {
        var selection = GlobalGameManager.instance?.setPlayerSelectedItemsId;
        if (selection != null && item.id == selection.IdOf(item.name) && item.name is StoreItemReader.Dice or StoreItemReader.Token or StoreItemReader.Bubble or StoreItemReader.Theme)
        {
            SetBuyText(GameText.gameTextData.storeText.txtUsing);
            BuyButton.Interactable = false;
            _buyAction = null;
            return;
        }
        SetBuyText(GameText.gameTextData.storeText.txtUseThis);
        IsOpening = false;
        BuyButton.Interactable = true;
        _buyAction = () => UseComponent(item);
    }

    private void SetBuyText(string text) => Utility.UpdateRTLText(BuyText, text, English ? LanguageType.English : LanguageType.Arabic);

    public void UseComponent(StoreInfoData item)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        if (item.name is StoreItemReader.Dice or StoreItemReader.Token or StoreItemReader.Bubble or StoreItemReader.Theme)
        {
            var position = item == _openItem ? _openPosition : ListOf(item.name).dataList.IndexOf(item);
            WriteUse(item, Math.Max(0, position));
            if (item.name == StoreItemReader.Bubble)
                Log.Info("Saving " + bubbleUrl + item.image);
            UpdatePlayerItems();
        }
        SetBuyText(GameText.gameTextData.storeText.txtUsing);
        BuyButton.Interactable = false;
        _buyAction = null;
    }

    /// <summary>Writes an item into the selection as the one in use: its position, id, picture name and address, and its colour or board pictures.</summary>
    private void WriteUse(StoreInfoData item, int position)
    {
        if (GlobalGameManager.instance is not { } app)
            return;
        var selection = app.setPlayerSelectedItemsId;
        selection.SetIndex(item.name, position);
        selection.SetId(item.name, item.id);
        selection.SetName(item.name, item.image);
        selection.SetUrl(item.name, item.name switch
        {
            StoreItemReader.Dice => diceUrl,
            StoreItemReader.Token => tokenUrl,
            StoreItemReader.Bubble => bubbleUrl,
            _ => themeUrl,
        });
        selection.SetPictures(item);
    }

    /// <summary>Saves the selection; the reply refreshes the page.</summary>
    public void UpdatePlayerItems() => SelectedItemsSave.Send(OnServerResponseFound);

    /// <summary>Writes each non-zero id into the selection and saves it; the player record is read again once the save is answered.</summary>
    public void UpdatePlayerSelectedItems(int diceId, int tokenId, int bubbleId, int themeId)
    {
        if (GlobalGameManager.instance is not { } app)
            return;
        SelectedItemsSave.Write(app.setPlayerSelectedItemsId, diceId, tokenId, bubbleId, themeId);
        // Asking for the record before the save is answered could bring the old copy back over the new one.
        SelectedItemsSave.Send((type, response, show, error) =>
        {
            OnServerResponseFound(type, response, show, error);
            GlobalGameManager.instance?.FetchUserData();
        });
    }

    /// <summary>The preview: the dice animation on the dice page, the picture elsewhere.</summary>
    public void UpdateSelectedImage(Texture? picture)
    {
        Utility.EmptyContainerImmediate(diceAnimContainer);
        Utility.EmptyContainerImmediate(zoomImagePanel.Find("BG/Background")!);
        currentSelectedDiceObj = null;
        if (panelNumber != 0)
        {
            PlayButton.SetActive(false);
            PreviewImage.SetActive(true);
            ShowPicture(PreviewImage, picture);
            return;
        }
        PlayButton.SetActive(true);
        PreviewImage.SetActive(false);
        var index = GlobalGameManager.instance?.setPlayerSelectedItemsId.diceIndex ?? 0;
        if (index >= 0 && index < allDiceAnimationObjects.Count)
            currentSelectedDiceObj = allDiceAnimationObjects[index](diceAnimContainer);
    }

    public void PlayDiceAnimation()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        currentSelectedDiceObj?.GetComponent<DiceAnimationScript>()?.Animate();
    }

    /// <summary>Shows a downloaded picture in an "Image" node, or the kind's drawing while there is none.</summary>
    private static void ShowPicture(Node imageNode, Texture? picture)
    {
        var image = imageNode.GetComponent<Image>();
        if (image != null)
        {
            image.Texture = picture;
            image.Color = picture == null ? Color.Clear : Color.White;
        }
    }

    // Local backgrounds.

    public void ChangeBackground(int index)
    {
        BuyButton.Node.SetActive(true);
        PriceIcon.SetActive(false);
        zoomTitle.Text = "";
        ShowBackgroundPreview(index);
        if (index == (GlobalGameManager.instance?.playerSelectedBcakgroundImageIndex ?? 0))
        {
            SetBuyText(GameText.gameTextData.storeText.txtUsing);
            _buyAction = null;
            BuyButton.Interactable = false;
            return;
        }
        SetBuyText(GameText.gameTextData.storeText.txtUseThis);
        BuyButton.Interactable = true;
        _buyAction = () => ProceedTheme(index);
    }

    public void ProceedTheme(int index)
    {
        var message = GameText.gameTextData.messageText;
        MainMenuController.instance?.ShowMessage(GameText.gameTextData.storeText.ask_Proceed, () => UseTheme(index), () => { }, message.Yes, message.No);
    }

    /// <summary>Makes a local background the menu's; nothing goes to the store's back end.</summary>
    public void UseTheme(int index)
    {
        var app = GlobalGameManager.instance;
        app?.OnSetBackground(index);
        CustomToastMessage.instance?.ShowNormalToastMessage(true, GameText.gameTextData.messageText.updateStoreSuccess);
        ShowBackgroundPreview(index);
        UpdateThemeTickMark(index);
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.StoreScreen);
        app?.CompleteExtraMissions("ChangeTheme", "1");
    }

    /// <summary>Applies a background to the menu's, to every themed component of the first layer and to the store's own, and marks it.</summary>
    public void UpdateThemeTickMark(int index)
    {
        if (MainMenuController.instance is { IsAlive: true } menu)
        {
            if (menu.menuBackgroud is { IsAlive: true } background)
                background.ChangeBackground(index);
            var layer = menu.screenLayers.Length > 0 ? menu.screenLayers[0] : null;
            foreach (var themed in layer?.GetComponentsInChildren<ChangeBackgroundScript>(includeInactive: true) ?? [])
                themed.ChangeBackground(index);
            var parts = layer?.GetComponentsInChildren<ThemeUIChange>(includeInactive: true) ?? [];
            Log.Info("themeUI   " + parts.Count());
            foreach (var part in parts)
                part.ChangeUI(index);
        }

        storeBackground?.ChangeBackground(index);
        storeTheme?.ChangeUI(index);
        Prefs.SetInt("BGInt", index);
        for (var i = 0; i < tickMarksOnTheme.Count && i < Backgrounds.Length; i++)
            tickMarksOnTheme[i].Find("Tick")?.SetActive(Backgrounds[i] == index);
    }

    public void ShowBackgroundPreview(int index)
    {
        PlayButton.SetActive(false);
        Utility.EmptyContainerImmediate(diceAnimContainer);
        PreviewImage.SetActive(false);
        var holder = zoomImagePanel.Find("BG/Background")!;
        Utility.EmptyContainerImmediate(holder);
        holder.AddChild("Preview").Stretch().AddComponent(StoreArt.BackgroundPreview(index));
    }

    /// <summary>The detail panel's next control: the item after the one open, on the page shown.</summary>
    public void NextButton()
    {
        var list = (int)storeElements switch { 0 => dice, 1 => token, 2 => bubble, 4 => theme, _ => null };
        if (list == null)
            return;
        var position = list.dataList.FindIndex(i => i.id == currentStoreInfoId);
        if (position < 0 || position >= list.dataList.Count - 1)
            return;
        openZoomImagePanel(list.dataList[position + 1], position + 1, 0, list);
        Log.Info("Next item " + (position + 1));
    }
}
