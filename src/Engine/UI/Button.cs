namespace ZizuziVedi.Engine.UI;

/// <summary>A control that raises <see cref="Clicked"/> when pressed and released over it.</summary>
public sealed class Button : Selectable
{
    public readonly GameEvent Clicked = new();

    /// <summary>The label text of the button (its own or its first child label's), or "" without one.</summary>
    public string LabelText => (GetComponent<TextLabel>() ?? GetComponentInChildren<TextLabel>())?.Text ?? "";

    /// <summary>Raises the click as a press would (used by keyboard shortcuts and scripts).</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        UISystem.Current?.ButtonClicked.Raise(this);
        Clicked.Raise();
    }

    internal override void PointerUp(System.Numerics.Vector2 screen, bool inside)
    {
        if (inside) Click();
    }
}
