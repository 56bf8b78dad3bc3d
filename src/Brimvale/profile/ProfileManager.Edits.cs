/*
 * Handles the player's edits to their own profile and the sale of received gifts. Name and bio
 * edits are written into playerPersonalDetails first, and OnSaveData then sends the profile fields
 * together, the unedited ones included. Its replies go to OnServerResponseFound, which picks by
 * request type whether to refetch the user, redraw the bio or gift rows, or settle a sale. A sale
 * begins in claimGift, which is told of success or refusal once the reply is in.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Profile;

public sealed partial class ProfileManager
{
    /// <summary>
    /// Only "userName" and "bio" choose a pop-up. Any other type, such as the empty one OnSaveData
    /// passes when closing, toggles the shared overlay and leaves both pop-ups as they were.
    /// </summary>
    public void ShowEditField(bool isShow, string editType)
    {
        EditFieldScreen.SetActive(isShow);
        var small = EditFieldScreen.Find("SmallPopup")!;
        var big = EditFieldScreen.Find("BigPopup")!;
        switch (editType)
        {
            case "userName":
                small.SetActive(true);
                big.SetActive(false);
                var nameField = small.FindDeep("InputField")!.GetComponent<InputField>()!;
                var nameSubmit = small.FindDeep("Submit")!.GetComponent<Button>()!;
                // The previous handler comes off before a new one goes on; otherwise three
                // openings would make one press save three times. It is kept in a field because -=
                // needs the same delegate, and a newly written lambda would not match.
                if (_nameSubmit != null)
                {
                    nameSubmit.OnClick -= _nameSubmit;
                }

                // The text is read when Submit is pressed, not when the pop-up opens.
                _nameSubmit = () => EditingData("userName", nameField.Text);
                nameSubmit.OnClick += _nameSubmit;
                break;
            case "bio":
                big.SetActive(true);
                small.SetActive(false);
                var bioField = big.FindDeep("InputField")!.GetComponent<InputField>()!;
                var bioSubmit = big.FindDeep("Submit")!.GetComponent<Button>()!;
                if (_bioSubmit != null)
                {
                    bioSubmit.OnClick -= _bioSubmit;
                }

                // Only a non-empty bio overwrites the field; otherwise the text already in it
                // stays.
                if (ShownBio(playerPersonalDetails.bio) is { Length: > 0 } shown)
                {
                    bioField.Text = shown;
                }

                _bioSubmit = () => EditingData("bio", bioField.Text);
                bioSubmit.OnClick += _bioSubmit;
                break;
        }
    }

    public void EditingData(string type, string data)
    {
        MatchServices.PlaySound(Sounds.Click);
        // Empty input stops here with the record unchanged and the pop-up still open, so a name or
        // bio cannot be blanked this way.
        if (data.Length == 0)
        {
            return;
        }

        if (type == "userName")
        {
            // The record holds name and bio as Base64, and it changes here before the back end has
            // answered.
            playerPersonalDetails.userName = Utility.ToBase64String(data);
        }
        else if (type == "bio")
        {
            playerPersonalDetails.bio = Utility.ToBase64String(data);
        }

        OnSaveData("", "", "", "");
    }

    public void OnEditingBio(string text)
    {
        Utility.UpdateRTLText(txtShowCount, text.Length + "/" + BioLimit);
        // The bio field's CharacterLimit is the same BioLimit, so the notice appears as the last
        // allowed character goes in.
        if (text.Length >= BioLimit)
        {
            Account.NativeFunctionalityIntegration.SharedInstance.showToastMessage(ProfileUi.T(GameText.gameTextData.validationsText.bioLimitFull, "Bio limit is full"));
        }
    }

    public void ShowGenderSelection(bool isShow)
    {
        GenderSelectionScreen.SetActive(isShow);
        // Closing stops here, so the marks and the confirm button are reset only on the next
        // opening.
        if (!isShow)
        {
            return;
        }

        GenderCnfBtn = GenderSelectionScreen.FindDeep("Submit")?.GetComponent<Button>();
        if (GenderCnfBtn != null)
        {
            // Stays off until OnSelectGender runs, so even a gender already on record has to be
            // tapped before it can be confirmed.
            GenderCnfBtn.Interactable = false;
        }

        foreach (var mark in selectedGenderCheckMark)
        {
            mark.SetActive(false);
        }

        // A missing gender becomes an empty string and marks nothing; "1" marks index 0 and "2"
        // index 1.
        var gender = (playerPersonalDetails.gender ?? "").ToLowerInvariant();
        if (gender == "1")
        {
            selectedGenderCheckMark[0].SetActive(true);
        }
        else if (gender == "2")
        {
            selectedGenderCheckMark[1].SetActive(true);
        }
    }

    /// <summary>
    /// The index must be a valid position in selectedGenderCheckMark. The choice goes only into the
    /// record here; OnSaveData is what sends it.
    /// </summary>
    public void OnSelectGender(int index)
    {
        MatchServices.PlaySound(Sounds.Click);
        foreach (var mark in selectedGenderCheckMark)
        {
            mark.SetActive(false);
        }

        selectedGenderCheckMark[index].SetActive(true);
        playerPersonalDetails.gender = index == 0 ? "1" : "2";
        if (GenderCnfBtn != null)
        {
            GenderCnfBtn.Interactable = true;
        }
    }

    private void SpawnBioData()
    {
        Utility.EmptyContainerImmediate(bioTextContainer);
        foreach (var bio in allBioPreDefinedText.data)
        {
            var row = bioRowTemplate();
            row.SetParent(bioTextContainer);
            var text = bio.GetStatus();
            ProfileUi.SetText(row, "bio", text);
            if (row.GetComponent<Button>() is { } button)
            {
                // Pressing a suggestion saves its text at once, without passing through the input
                // field.
                button.OnClick += () => EditingData("bio", text);
            }
        }
    }

    /// <summary>The received gifts, last first, each with its sell button.</summary>
    private void ShowMyGifts()
    {
        Utility.EmptyContainerImmediate(GiftContent);
        // A list that has not arrived counts as empty, so the no-gift note shows and no row is
        // built.
        var gifts = myGifts?.data ?? [];
        for (var i = gifts.Count - 1; i >= 0; i--)
        {
            // A local inside the loop gives each sell handler its own gift. A lambda capturing i
            // would share one variable, which is -1 once the loop ends.
            var gift = gifts[i];
            var row = GiftRows.Build(giftRowTemplate(), gift, ProfileUi.T(GameText.gameTextData.profileText.sellText, "Sell"), holding: true);
            row.Find("bg/sendIcon")?.SetActive(false);
            row.SetParent(GiftContent);
            if (GiftRows.Press(row) is { } sell)
            {
                sell.OnClick += () => Sell(gift);
            }
        }

        txtNoGift.SetActive(gifts.Count == 0);
    }

    private void Sell(GiftData gift)
    {
        MatchServices.PlaySound(Sounds.Click);
        // Opens the claim pop-up for the gift's kind with its value, quantity and purchase id;
        // nothing is sold yet. A kind not listed plays the click and opens nothing.
        switch (gift.type)
        {
            case GiftKinds.Gold:
                claimGift.ShowCoinClaim(true, gift.coins, gift.quantity, gift.userGiftBuyId);
                break;
            case GiftKinds.Diamond:
                claimGift.ShowDiamondClaim(true, gift.coins, gift.quantity, gift.userGiftBuyId);
                break;
            case GiftKinds.Video:
                claimGift.ShowVideoClaim(true, (int)gift.coins, gift.quantity, gift.userGiftBuyId);
                break;
        }
    }

    /// <summary>
    /// Saves the profile. An empty argument stands for the record's own value; the country picker passes its choice.
    /// </summary>
    public void OnSaveData(string countryName, string code, string phoneCode, string bioId) => OnSaveData(countryName, code, phoneCode, bioId, null);

    /// <summary>The save, telling the caller whether the back end took it once its reply is in.</summary>
    public void OnSaveData(string countryName, string code, string phoneCode, string bioId, Action<bool>? saved)
    {
        var record = playerPersonalDetails;
        // A passed name wins, then the name looked up from the record's country code, then empty.
        // A caller passing a new code must pass its name as well, because the lookup does not use
        // the code argument.
        var name = countryName.Length > 0 ? countryName : App?.GetCountryName(record.country_code ?? "") ?? "";
        // The name is encoded here from its decoded form, while a stored bio is already Base64 and
        // goes as it is. An empty bio is replaced by DefaultBio, and bioId is sent as given, with
        // no fallback to the record.
        var body = new UpdateProfileData
        {
            sessionId = WebServices.instance?.sessionId,
            user_name = string.IsNullOrEmpty(record.decodedUserName) ? "" : Utility.ToBase64String(record.decodedUserName),
            country_name = Utility.ToBase64String(name),
            country_code = code.Length > 0 ? code : record.country_code,
            phoneCode = phoneCode.Length > 0 ? phoneCode : record.phoneCode,
            bioStatusId = bioId,
            gender = record.gender ?? "",
            bio = string.IsNullOrEmpty(record.bio) ? Utility.ToBase64String(DefaultBio) : record.bio,
            profileImg = record.profilePhotoId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            profileFrame = record.profileFrameId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        WebServices.instance?.SendRequest(RequestType.UpdateProfile, Json.Serialize(body), true, true, (type, response, flag, error) =>
        {
            // The shared handler runs first, so any message is already up when the caller learns
            // the outcome.
            OnServerResponseFound(type, response, flag, error);
            saved?.Invoke(error.Length == 0 && SocketPayloadText.IsSuccess(Json.Parse(response)));
        });
        // Both pop-ups close without waiting for the reply, so a refusal appears as a message over
        // the profile.
        ShowEditField(false, "");
        ShowGenderSelection(false);
    }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        var menu = MainMenuController.instance;
        // Comes before the early returns, so a failed request does not leave the loading screen
        // up.
        menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
        if (isShowErrorMessage && errorMessage.Length > 0)
        {
            menu?.ShowMessage(errorMessage, null, "OK");
            // Each early exit passes through here, so a claim pop-up waiting on a sale is released
            // when the request itself fails, just as when the back end refuses.
            RefuseResale(requestType);
            return;
        }

        if (serverResponse.Length == 0)
        {
            menu?.ShowMessage(ProfileUi.T(GameText.gameTextData.errorText.responseNotFound, "Server response not found."), null, "OK");
            RefuseResale(requestType);
            return;
        }

        var reply = Json.Parse(serverResponse) as JsonObject;
        var ok = SocketPayloadText.IsSuccess(reply);
        switch (requestType)
        {
            case RequestType.UpdateProfile:
                if (ok)
                {
                    // The user data is fetched again, so the profile ends up with what the back
                    // end stored.
                    FetchUserData();
                }
                else
                {
                    menu?.ShowMessage(JsonRead.Text(reply, "message", ""), null, "OK");
                }

                break;
            case RequestType.GetUserAllBio:
                // A reply that cannot be read keeps the previous suggestions, and the rows are
                // redrawn from those.
                if (Json.TryDeserialize<AllBioPreDefinedText>(reply, out var bios))
                {
                    allBioPreDefinedText = bios;
                }

                SpawnBioData();
                break;
            case RequestType.RecievedGifts:
                // A failed reply becomes an empty list, which makes ShowMyGifts clear the old rows
                // and show the no-gift note.
                myGifts = ok && Json.TryDeserialize<AllGifts>(reply, out var gifts) ? gifts : new AllGifts();
                ShowMyGifts();
                break;
            case RequestType.ResellGifts:
                if (ok)
                {
                    MatchServices.ShowToast(ProfileUi.T(GameText.gameTextData.messageText.giftSellSuccess, "Congratulations! Sell amount added in your account."));
                    claimGift.OnResold();
                    // Sold items are not subtracted locally; the gift list and the account are
                    // both requested again.
                    RequestReceivedGifts();
                    App?.FetchUserData();
                }
                else
                {
                    // The player hears why nothing was paid, and may try again.
                    menu?.ShowMessage(JsonRead.Text(reply, "message", ""), null, "OK");
                    claimGift.OnRefused();
                }

                break;
            default:
                Log.Info("unhandled server response found = " + requestType);
                break;
        }
    }

    private void RefuseResale(RequestType requestType)
    {
        if (requestType == RequestType.ResellGifts)
        {
            claimGift.OnRefused();
        }
    }
}
