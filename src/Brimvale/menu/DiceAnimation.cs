/*
 * Runs a die's tumble on a countdown: Play sets the seconds left, Update spins the node and swaps
 * in random faces while they last, and Draw then shows the face parsed from clip. ShowClip may
 * change clip during a tumble, because the landing face is only read when the countdown ends.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Menu;

/// <summary>A die face drawn with pips; playing it tumbles through faces and lands on the face of its clip ("1" to "6").</summary>
public sealed class DiceAnimation : Behaviour
{
    public const float TumbleSeconds = 2.8f;

    public string clip = "1";
    public Color pipColor = new(0.15f, 0.15f, 0.2f);

    private readonly List<Node> _pips = new();
    private float _playing;
    private float _nextFace;

    public bool IsPlaying => _playing > 0;

    /// <summary>
    /// Text that is no number gives 1, and a number outside the die is clamped, so "9" shows 6.
    /// </summary>
    public int Face => int.TryParse(clip, out var face) ? Math.Clamp(face, 1, 6) : 1;

    public void Play()
    {
        _playing = TumbleSeconds;
        _nextFace = 0;
    }

    protected override void Start() => Draw(Face);

    protected override void Update()
    {
        if (_playing <= 0)
        {
            return;
        }

        _playing -= Time.DeltaTime;
        // Two turns a second, kept below 360; the last frame sets 0 so the die lands upright.
        Node.Rotation = _playing > 0 ? (Node.Rotation + 720 * Time.DeltaTime) % 360 : 0;
        _nextFace -= Time.DeltaTime;
        if (_playing <= 0)
        {
            Draw(Face);
        }
        else if (_nextFace <= 0)
        {
            _nextFace = 0.12f;
            Draw(Random.Shared.Next(1, 7));
        }
    }

    /// <summary>Shows the clip's face at once (the bet screen draws the next roll's dice).</summary>
    public void ShowClip(string name)
    {
        clip = name;
        if (_playing <= 0)
        {
            Draw(Face);
        }
    }

    private void Draw(int face)
    {
        foreach (var pip in _pips)
        {
            Node.Destroy(pip);
        }

        _pips.Clear();
        var size = Node.SizeDelta.X;
        foreach (var p in Account.RegistrationTemplates.Pips(face))
        {
            // Pip sizes and offsets scale with the node's width: at 100 wide, a dot is 16 across.
            var dot = Node.AddChild("Pip").Place(0.5f, 0.5f, size * 0.16f, size * 0.16f, p.X * size * 0.27f, p.Y * size * 0.27f);
            dot.AddComponent(new Image { Color = pipColor, CornerRadius = size * 0.08f, RaycastTarget = false });
            _pips.Add(dot);
        }
    }
}
