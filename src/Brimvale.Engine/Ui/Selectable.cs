using Brimvale.Engine.Core;
using Brimvale.Engine.Input;
using Brimvale.Engine.Rendering;

namespace Brimvale.Engine.Ui;

/// <summary>
/// The base of the controls: an interactable switch that also honours enclosing canvas groups, and a target
/// graphic that darkens while pressed and greys out while the control cannot be used.
/// </summary>
public abstract class Selectable : Behaviour, IInteractable, IPointerDownHandler, IPointerUpHandler
{
    private UiGraphic? _targetGraphic;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; the first widget graphic on the node when not set.</summary>
    public UiGraphic? TargetGraphic
    {
        get => _targetGraphic is { IsAlive: true } ? _targetGraphic : Node?.GetComponent<UiGraphic>();
        set => _targetGraphic = value;
    }

    /// <summary>Drawn instead of the target image's texture while pressed (in place of darkening).</summary>
    public Texture? PressedTexture { get; set; }

    /// <summary>Drawn instead of the target image's texture while not interactable (in place of greying).</summary>
    public Texture? DisabledTexture { get; set; }

    public bool IsPressed { get; private set; }

    /// <summary>Usable now: switched on, enabled, and no enclosing canvas group turns interaction off.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && GroupsAllowInteraction(Node);

    public GraphicState VisualState =>
        !IsInteractable ? GraphicState.Disabled : IsPressed ? GraphicState.Pressed : GraphicState.Normal;

    public virtual void OnPointerDown(PointerEventData data) => IsPressed = IsInteractable;

    public virtual void OnPointerUp(PointerEventData data) => IsPressed = false;

    protected override void LateUpdate()
    {
        // A release can go unseen (the control was switched off while held), so the press ends with the pointer.
        if (IsPressed && !GameInput.PointerHeld)
        {
            IsPressed = false;
        }
    }

    protected override void OnDisable() => IsPressed = false;

    public static bool GroupsAllowInteraction(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            foreach (var b in n.BehaviourList)
            {
                if (b is CanvasGroup group && b.IsActiveAndEnabled)
                {
                    if (!group.Interactable)
                    {
                        return false;
                    }

                    if (group.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }
}
