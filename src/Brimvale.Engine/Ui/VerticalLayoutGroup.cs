namespace Brimvale.Engine.Ui;

/// <summary>Stacks its children from the top down.</summary>
public class VerticalLayoutGroup() : HorizontalOrVerticalLayoutGroup(vertical: true);
