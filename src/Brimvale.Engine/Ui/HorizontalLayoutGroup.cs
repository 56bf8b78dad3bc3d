namespace Brimvale.Engine.Ui;

/// <summary>Lines its children up from the left; with ReverseArrangement, from the right for right-to-left rows.</summary>
public class HorizontalLayoutGroup() : HorizontalOrVerticalLayoutGroup(vertical: false);
