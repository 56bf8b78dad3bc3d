using System.Collections;
using Brimvale.Engine.Core;
using Brimvale.Engine.Input;
using Brimvale.Engine.Ui;

namespace Brimvale.Core;

/// <summary>A long press on a chat message or photo comment that opens its delete or report action, once per press.</summary>
public sealed class ButtonLongPressListener : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float PollSeconds = 0.1f;

    public float holdDuration = 0.5f;
    public bool isPointerDown;
    public bool isLongPressed;
    public DateTime pressTime;
    public Button? button;
    public bool IsCanDelete;
    public bool IsCanReport;

    public event Action? onLongPress;

    /// <summary>Whether the message hub is open; when it is, its action button is what gets closed.</summary>
    public static Func<bool> IsChatActive { get; set; } = () => false;

    /// <summary>Closes the message hub's action button.</summary>
    public static Action? CloseActionButton { get; set; }

    /// <summary>Whether the joined chat-room screen is alive.</summary>
    public static Func<bool> IsJoinedChatScreenAlive { get; set; } = () => false;

    protected override void Awake() => button ??= GetComponent<Button>();

    public void AssignCommentPlayerId(string? commentPlayerId)
    {
        var manager = GlobalGameManager.instance;
        IsCanDelete = manager != null &&
                      (manager.ifIsMyPlayer || commentPlayerId == manager.playerPersonalDetails.playerId);
    }

    public void AssignReportPlayerId(string? reportPlayerId) =>
        IsCanReport = reportPlayerId != GlobalGameManager.instance?.playerPersonalDetails.playerId;

    public void OnPointerDown(PointerEventData data)
    {
        isPointerDown = true;
        pressTime = Time.UtcNow;
        CloseOtherActions();
        StartCoroutine(Poll());
    }

    public void OnPointerUp(PointerEventData data)
    {
        isPointerDown = false;
        isLongPressed = false;
    }

    private IEnumerator Poll()
    {
        while (isPointerDown && !isLongPressed)
        {
            var held = (Time.UtcNow - pressTime).TotalSeconds;
            if (held >= holdDuration - 1e-4)
            {
                isLongPressed = true;
                if ((button == null || button.IsInteractable) && (IsCanDelete || IsCanReport))
                {
                    onLongPress?.Invoke();
                }

                yield break;
            }

            // The last wait is cut short so the press fires at its duration, not up to a poll later.
            yield return new WaitForSeconds((float)Math.Min(PollSeconds, Math.Max(0.001, holdDuration - held)));
        }
    }

    private void CloseOtherActions()
    {
        if (IsChatActive())
        {
            CloseActionButton?.Invoke();
            return;
        }

        // The listener sits on the row; its siblings are the other rows of the list.
        var row = Node;
        if (row.Parent is not { } list)
        {
            return;
        }

        foreach (var other in list.Children)
        {
            if (other.Name != row.Name)
            {
                other.Find("DeleteComment")?.SetActive(false);
            }
        }

        if (IsJoinedChatScreenAlive())
        {
            foreach (var same in list.Children)
            {
                if (same.Name == row.Name)
                {
                    same.Find("Actioin")?.SetActive(false);
                }
            }
        }
    }
}
