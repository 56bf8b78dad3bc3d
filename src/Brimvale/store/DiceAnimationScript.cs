using System.Collections;
using Brimvale.Engine.Core;

namespace Brimvale.Store;

/// <summary>A frame animation made of child pictures: each frame shows for 0.02 s, and the last one stays.</summary>
public sealed class DiceAnimationScript : Behaviour
{
    public const float FrameSeconds = 0.02f;

    private Coroutine? _playing;

    public void Animate()
    {
        var frames = Node.Children;
        if (frames.Count == 0)
            return;
        frames[^1].SetActive(false);
        frames[0].SetActive(true);
        StopCoroutine(_playing);
        _playing = StartCoroutine(Frames());
    }

    private IEnumerator Frames()
    {
        var frames = Node.Children;
        for (var i = 0; i < frames.Count; i++)
        {
            frames[i].SetActive(true);
            yield return new WaitForSeconds(FrameSeconds);
            frames[i].SetActive(false);
        }
        frames[^1].SetActive(true);
    }
}
