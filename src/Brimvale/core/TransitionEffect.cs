/*
 * Turns every listed image white at once, then fades each over its own random time, so the flash
 * breaks up unevenly. ShowAnimation starts a run and schedules the later steps. While
 * isShowingAnimation is set, further calls return at once.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Tweens;
using Brimvale.Engine.Ui;

namespace Brimvale.Core;

/// <summary>A white flash over the screen that fades out piece by piece.</summary>
public sealed class TransitionEffect : Behaviour
{
    private readonly Random _random = new();

    public static TransitionEffect? instance { get; private set; }

    public List<Image> childTransforms = [];
    public bool isShowingAnimation;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ShowAnimation()
    {
        if (isShowingAnimation)
        {
            return;
        }

        isShowingAnimation = true;
        foreach (var image in childTransforms)
        {
            image.Color = Color.White;
        }

        Invoke(FadeOut, 0.5f);
        // Fades start at 0.5 s and last 0.1 to 1 s, so clearing the flag at 1.5 s lets the slowest
        // one finish first.
        Invoke(() => isShowingAnimation = false, 1.5f);
    }

    private void FadeOut()
    {
        foreach (var image in childTransforms)
        {
            if (image.IsAlive)
            {
                Tween.Fade(image, 0f, 0.1f + (float)_random.NextDouble() * 0.9f);
            }
        }
    }
}
