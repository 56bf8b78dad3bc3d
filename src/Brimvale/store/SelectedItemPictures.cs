using Brimvale.Core;
using Brimvale.Engine.Rendering;

namespace Brimvale.Store;

/// <summary>
/// The hub's download of the local player's selected items: the dice, token set and bubble pictures into the
/// selected-item sprites, the token set's four colour pictures and the board's two pictures into the app's lists
/// the matches draw. A picture that arrives after the selection moved on to another item is dropped.
/// </summary>
public static class SelectedItemPictures
{
    public static void Download(GlobalGameManager app, ImageDownloader.WebImage images)
    {
        var items = app.setPlayerSelectedItemsId;
        var sprites = app.setPlayerSelectedItemSprites;
        if (Picture(items.diceUrl, items.diceName) is { } dice)
            images.DownloadTexture(dice, t => Keep(app, t, s => Picture(s.diceUrl, s.diceName) == dice, () => sprites.diceSprite = t), false);
        if (Picture(items.tokenUrl, items.tokenName) is { } token)
        {
            images.DownloadTexture(token, t => Keep(app, t, s => Picture(s.tokenUrl, s.tokenName) == token, () => sprites.tokenSprite = t), false);
            if (items.tokenIndex > 0)
            {
                app.SelectedToken.Clear();
                for (var colour = 0; colour < Rules.Board.SeatSlots; colour++)
                {
                    var c = colour;
                    if (items.TokenImageOf(c) is { Length: > 0 } url)
                        images.DownloadTexture(url, t => Keep(app, t, s => s.tokenIndex > 0 && s.TokenImageOf(c) == url, () => app.SelectedToken[c] = t!), true);
                }
            }
        }
        if (items.BubblePicture() is { } bubble)
            images.DownloadTexture(bubble, t => Keep(app, t, s => s.BubblePicture() == bubble, () => sprites.bubbleSprite = t), false);
        if (items is { boardImg.Length: > 0, backgroundImg.Length: > 0 } && !Holds(app.SelectedBoardBg, items.boardImg, items.backgroundImg))
        {
            app.SelectedBoardBg.Clear();
            string board = items.boardImg, background = items.backgroundImg;
            bool Current(SetPlayerSelectedItemsId s) => s.boardImg == board && s.backgroundImg == background;
            images.DownloadTexture(board, t => Keep(app, t, Current, () => Put(app.SelectedBoardBg, new NamedPicture("board", t!, board))), true);
            images.DownloadTexture(background, t => Keep(app, t, Current, () => Put(app.SelectedBoardBg, new NamedPicture("bg", t!, background))), true);
        }
    }

    // Every player record comes with the selection; a board already held stays in use while it is read again.
    private static bool Holds(List<NamedPicture> pictures, string board, string background) =>
        pictures.Count == 2 && pictures.Any(p => p.Name == "board" && p.Url == board) && pictures.Any(p => p.Name == "bg" && p.Url == background);

    // Two records read close together download the same pair twice; each name is held once.
    private static void Put(List<NamedPicture> pictures, NamedPicture picture)
    {
        pictures.RemoveAll(p => p.Name == picture.Name);
        pictures.Add(picture);
    }

    private static string? Picture(string? url, string? name) => string.IsNullOrEmpty(url) || string.IsNullOrEmpty(name) ? null : url + name;

    private static void Keep(GlobalGameManager app, Texture? picture, Func<SetPlayerSelectedItemsId, bool> stillSelected, Action keep)
    {
        if (picture != null && app.IsAlive && stillSelected(app.setPlayerSelectedItemsId))
            keep();
    }
}
