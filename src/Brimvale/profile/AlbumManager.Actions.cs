/*
 * Carries out what the player does with a photo: liking, commenting, deleting, uploading and
 * opening a comment's author. Likes, comments and comment deletions go out through
 * MainMenuSocketController, while photo deletion and upload go through WebServices. Results return
 * by separate paths: a changed photo record reaches OnAlbumPhotoDataRefreshed, a comment list
 * reaches OnComments, and a finished upload ends in Refresh. Requests about one photo take its id
 * from currentUsedImageId, so ShowDetail or SelectThumb must have set it first.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Media;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Profile;

public sealed partial class AlbumManager
{
    public void SendLikeToPhoto()
    {
        MainMenuSocketController.instance?.SendLikeToPhoto(new { playerId = MyId, toPlayerId = Owner, userGalleryImageId = currentUsedImageId, isLike = like });
        // The button stays disabled until EnableLikeButton is called, which keeps a second tap
        // from sending the like again.
        likeButton.Interactable = false;
        commentsPanel.SetActive(false);
        if (Own)
        {
            SendReadMark("", "1");
            // With no selected photo, ShowNotification skips its rebuild of the detail view when
            // the next player record arrives.
            selectedAlbumData = null;
        }
    }

    /// <summary>
    /// Takes one photo's new record from the socket event and shows it without asking for the whole
    /// list again. The read marks are held back because the record may arrive without the player
    /// having opened anything.
    /// </summary>
    public void OnAlbumPhotoDataRefreshed(JsonObject? record)
    {
        if (record == null)
        {
            return;
        }

        var photo = AlbumData.From(record);
        var at = albumData.FindIndex(p => p.userGalleryImageId == photo.userGalleryImageId);
        // The record takes the old one's index, so the approved-first order made by OnList is
        // kept. An id that is not in the list changes nothing here, though the detail view is
        // still drawn from the record.
        if (at >= 0)
        {
            albumData[at] = photo;
        }

        Utility.UpdateRTLText(likesLabel, photo.likes.ToString(CultureInfo.InvariantCulture));
        // The texture comes from the grid tile whose node name equals the photo id, which saves
        // loading the picture a second time.
        var picture = photoObjects.FirstOrDefault(t => t.Name == currentUsedImageId)?.Find("Mask/Photo")?.GetComponent<Image>()?.Texture;
        ShowDetail(photo, picture, readMarks: false);
    }

    public void OnTypeMessage(string text) => Utility.UpdateRTLText(messageLabel, text);

    /// <summary>
    /// Empty text sends nothing, yet the click still sounds and the field is still cleared. The
    /// text travels as Base64, and OnComments decodes it again, so the two must change together.
    /// </summary>
    public void SendCommentToPhoto()
    {
        MatchServices.PlaySound(Sounds.Click);
        if (commentField.Text != "")
        {
            MainMenuSocketController.instance?.SendCommentToPhoto(new
            {
                playerId = MyId,
                toPlayerId = Owner,
                userGalleryImageId = currentUsedImageId,
                comment = Utility.ToBase64String(commentField.Text),
            });
            if (Own)
            {
                // Marks the comments as read and passes an empty like status; SendLikeToPhoto does
                // the reverse.
                SendReadMark("1", "");
                selectedAlbumData = null;
            }
        }

        commentField.Text = "";
    }

    private void OnComments(JsonObject? reply)
    {
        // A reply without a data array leaves the rows already shown in place. The rows are
        // emptied after this check and before the success check, so a refused reply that does
        // carry an array leaves no rows.
        if (reply?["data"] is not JsonArray list)
        {
            return;
        }

        Utility.EmptyContainerImmediate(commentRows);
        if (!SocketPayloadText.IsSuccess(reply))
        {
            return;
        }

        comments = [.. list.OfType<JsonObject>().Select(c => new CommentsData
        {
            commentId = JsonRead.Int(c, "commentId", 0),
            userGalleryImageId = JsonRead.Int(c, "userGalleryImageId", 0),
            playerId = JsonRead.Int(c, "playerId", 0),
            fromPlayerId = JsonRead.Int(c, "fromPlayerId", 0),
            readStatus = JsonRead.Int(c, "readStatus", 0),
            comment = JsonRead.Text(c, "comment", ""),
            created = JsonRead.Text(c, "created", ""),
            ppic = JsonRead.Text(c, "ppic", ""),
            frameimg = JsonRead.Text(c, "frameimg", ""),
            profileFrameId = JsonRead.Int(c, "profileFrameId", 0),
        })];
        if (comments.Count == 0)
        {
            Utility.UpdateRTLText(lastComment, "");
            return;
        }

        foreach (var comment in comments)
        {
            var row = commentTemplate();
            row.Name = comment.commentId.ToString(CultureInfo.InvariantCulture);
            row.SetParent(commentRows);
            var author = comment.fromPlayerId.ToString(CultureInfo.InvariantCulture);
            ProfileUi.SetText(row, "PlayerId/Text", author);
            // The comment is decoded here for display; CommentsData keeps the Base64 form.
            ProfileUi.SetText(row, "Comment/Text", "  " + Utility.FromBase64String(comment.comment));
            ProfileUi.LoadPicture(comment.frameimg, row.Find("Frame")?.GetComponent<Image>());
            if (row.Find("ProfilePic/Image")?.GetComponent<Image>() is { } face)
            {
                // The avatar is drawn from the author's id first, so the row has a face while the
                // picture loads; its initials are hidden once the picture is there.
                UiStyle.ShowAvatar(face, null, author);
                ProfileUi.LoadPicture(comment.ppic, face, _ => face.Node.Find("Initials")?.SetActive(false));
            }

            if (row.Find("ProfilePic")?.GetComponent<Button>() is { } face2)
            {
                face2.OnClick += () => OpenAuthor(author);
            }
            // The album's owner may delete any comment, a visitor just those they wrote. Both ids
            // are compared as text, which is why fromPlayerId was converted above.
            var mayDelete = Own || author == MyId;
            row.Find("DeleteComment")?.SetActive(mayDelete);
            if (mayDelete && row.Find("DeleteComment")?.GetComponent<Button>() is { } delete)
            {
                var id = comment.commentId;
                delete.OnClick += () => DeleteComment(id);
            }
        }

        // The line under the photo shows the last comment in the reply's order; no sorting by date
        // is done.
        Utility.UpdateRTLText(lastComment, Utility.FromBase64String(comments[^1].comment));
    }

    /// <summary>
    /// No row is removed here. The list is asked for again, and OnComments rebuilds the rows from
    /// that reply.
    /// </summary>
    private void DeleteComment(int commentId)
    {
        MatchServices.PlaySound(Sounds.Click);
        MainMenuSocketController.instance?.DeleteComment(new { playerId = MyId, userGalleryImageId = currentUsedImageId, commentId });
        SendReadMark("1", "1");
        GetComments(Owner, currentUsedImageId);
    }

    /// <summary>
    /// A blocked author gets a message and no screen. Otherwise the id is stored in the game
    /// manager before the screen is shown, and the player's own id leads to their own profile.
    /// </summary>
    private void OpenAuthor(string author)
    {
        if (App?.IsPlayerBlocked(author) == true)
        {
            MainMenuController.instance?.ShowMessage(ProfileUi.T(GameText.gameTextData.messageText.blockedMessage, "Player is blocked by you."), null, "OK");
            return;
        }

        if (App is { } app)
        {
            app.otherPlayerId = author;
        }

        MainMenuController.instance?.ShowScreen(author == MyId ? MainMenuScreens.PlayerProfile : MainMenuScreens.OtherPlayerProfile);
    }

    private void AskDelete()
    {
        MatchServices.PlaySound(Sounds.Click);
        // The id is copied before the question is shown, so the answer deletes the photo that was
        // asked about even if currentUsedImageId has changed since.
        var photo = currentUsedImageId;
        MainMenuController.instance?.ShowMessage(ProfileUi.T(GameText.gameTextData.messageText.askDeletePhoto, "Do you want to delete this photo?"), () =>
        {
            WebServices.instance?.SendRequest(RequestType.DeleteAlbumImage, Json.Serialize(new { sessionId = WebServices.instance.sessionId, userGalleryImageId = photo }),
                true, true, OnServerResponseFound);
            commentsPanel.SetActive(false);
        }, () => commentsPanel.SetActive(false),
            ProfileUi.T(GameText.gameTextData.messageText.Yes, "Yes"), ProfileUi.T(GameText.gameTextData.messageText.No, "No"));
    }

    public void LoadImageFromGallery(string imageName) => Pick(false);

    public void CaptureImage(string imageName) => Pick(true);

    /// <summary>
    /// Shared by gallery and camera. With ten photos in a received list the player gets a toast and
    /// no picker opens; with nine it goes on.
    /// </summary>
    private void Pick(bool camera)
    {
        MatchServices.PlaySound(Sounds.Click);
        // Approved or not, ten photos fill the album; one without a list yet counts as empty.
        if (hasList && albumData.Count >= MaxPhotos)
        {
            MatchServices.ShowToast(ProfileUi.Format(GameText.gameTextData.formatText.PhotoAlbumUploadText, "Warning! You cannot upload more than {0} photos", MaxPhotos));
            return;
        }

        loadingImageName = "album";
        Action<Texture?> picked = picture =>
        {
            // A null picture uploads nothing, and the callback also checks that the pending load
            // is still the album's.
            if (picture != null && loadingImageName == "album")
            {
                Upload(picture);
            }
        };
        if (camera)
        {
            Account.NativeFunctionalityIntegration.SharedInstance.CaptureImageFromCamera(picked);
        }
        else
        {
            Account.NativeFunctionalityIntegration.SharedInstance.LoadImageFromGallary(picked);
        }
    }

    /// <summary>
    /// Encodes a copy of the texture as PNG and posts it with the session id. A failure shows the
    /// reply's message, with the raw text as the fallback.
    /// </summary>
    private void Upload(Texture picture)
    {
        var copy = Utility.DuplicateTexture(picture)!;
        var form = new WebForm();
        form.AddField("sessionId", WebServices.instance?.sessionId ?? "");
        form.AddBinaryData("uploadImg", ImageCodec.EncodePng(new ImageData(copy.Width, copy.Height, copy.Rgba)), "album.png", "image/png");
        WebServices.instance?.SendFormDataRequest(RequestType.UploadAblumImages, form, (text, failed) =>
        {
            if (failed || !SocketPayloadText.IsSuccess(Json.Parse(text)))
            {
                MatchServices.ShowToast(JsonRead.Text(Json.Parse(text) as JsonObject, "message", text));
            }

            // The screen may be destroyed while the upload runs. If it is still alive the list is
            // read again, after a failed upload too.
            if (IsAlive)
            {
                Refresh();
            }
        });
    }
}
