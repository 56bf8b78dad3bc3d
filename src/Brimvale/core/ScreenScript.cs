using System.Collections;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Platform;

namespace Brimvale.Core;

/// <summary>
/// The base of every screen: shows and hides it with the 0.1 s animation of its animatable elements and destroys it
/// 0.1 s after a hide began. A request during an animation waits for one retry with the last requested state.
/// </summary>
public class ScreenScript : Behaviour
{
    public const float AnimationSeconds = 0.1f;

    public ScreenCategory screenCategory;
    public MainMenuScreens mainMenuScreen;
    public InGameScreens inGameScreens;
    public RegistrationScreens registrationScreens;
    public bool isHidingScreen;
    public bool isAnimatingScreen;
    public bool isShowCurrentScreen;

    private bool _retryPending;

    public void ToggleScreen(bool isShow)
    {
        isShowCurrentScreen = isShow;
        if (isAnimatingScreen)
        {
            if (!_retryPending)
            {
                _retryPending = true;
                Invoke(Retry, AnimationSeconds);
            }

            return;
        }

        isHidingScreen = false;
        StartCoroutine(AnimateScreen(isShow));
    }

    private void Retry()
    {
        _retryPending = false;
        ToggleScreen(isShowCurrentScreen);
    }

    private IEnumerator AnimateScreen(bool isShow)
    {
        isAnimatingScreen = true;
        foreach (var element in Node.GetComponentsInChildren<AnimatableObject>())
        {
            element.Animate(isShow);
        }

        if (!isShow)
        {
            isHidingScreen = true;
        }

        yield return new WaitForSeconds(AnimationSeconds);
        if (!isShow)
        {
            Node.Destroy(Node);
        }

        isHidingScreen = false;
        isAnimatingScreen = false;
    }

    /// <summary>The screen's value in its own table.</summary>
    public Enum GetScreenType()
    {
        switch (screenCategory)
        {
            case ScreenCategory.MainMenu:
                return mainMenuScreen;
            case ScreenCategory.InGame:
                return inGameScreens;
            case ScreenCategory.Registraion:
                return registrationScreens;
            default:
                Log.Error("Scene Name not found.. ");
                return mainMenuScreen;
        }
    }

    public bool IsHiding() => isHidingScreen;

    public bool IsActive() => Node.ActiveInHierarchy;
}
