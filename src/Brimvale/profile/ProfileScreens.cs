/*
 * Fills six slots of the caller's template table, indexed by the numeric value of MainMenuScreens,
 * with functions that build the profile screens on demand.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Platform;

namespace Brimvale.Profile;

/// <summary>The menu screens of profiles, put in their places of the menu's template table.</summary>
public static class ProfileScreens
{
    /// <summary>
    /// Storing lambdas delays each Build until its entry is invoked. The language is captured here,
    /// so screens built later keep using it.
    /// </summary>
    public static void Register(Func<Node>[] templates, LanguageType language)
    {
        templates[(int)MainMenuScreens.OtherPlayerProfile] = () => OtherPlayerProfilePanelHandler.Build(language);
        templates[(int)MainMenuScreens.PlayerProfile] = () => ProfileManager.Build(language);
        templates[(int)MainMenuScreens.PlayerProfileLikes] = () => ProfileLikesManager.Build(language);
        templates[(int)MainMenuScreens.RequestGiftScreen] = () => RequestGiftScript.Build(language);
        templates[(int)MainMenuScreens.PlayerProfilePhoto_Frame] = () => ProfilePicAndFrameManager.Build(language);
        templates[(int)MainMenuScreens.PlayerProfileAlbum] = () => AlbumManager.Build(language);
    }
}
