namespace Brimvale.Engine.Ui;

/// <summary>
/// A screen's behaviour that handles its buttons in one place: every button below it reports its event name here.
/// </summary>
public interface IButtonHandler
{
    void OnButtonClick(string eventName, Button button);
}
