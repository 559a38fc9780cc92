namespace ZizuziVedi.Engine.UI;

/// <summary>
/// Fades and gates a subtree: its <see cref="Alpha"/> multiplies down the tree, <see cref="Interactable"/>
/// false makes the controls below it unresponsive, and <see cref="BlocksPointer"/> false lets presses pass
/// through the subtree to what lies under it.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksPointer = true;
}
