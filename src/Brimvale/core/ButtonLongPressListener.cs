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

    // The message hub's chat window and the joined chat room close their own action buttons here once they exist.
    private void CloseOtherActions()
    {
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
    }
}
