namespace ZizuziVedi.Engine.UI;

/// <summary>
/// Makes the button on its object answer the Escape key: Escape clicks the cancel button a player can see and
/// reach — active, interactable, on screen and not covered at its centre by anything else — with the lowest
/// <see cref="Rank"/> (between equals, the one drawn on top). A pause button, a panel's close button and a
/// screen's back button each carry one, so Escape pauses, closes what is open, or goes back a screen, whatever is
/// showing. While an input field has the keyboard, Escape only takes the focus away from it.
/// </summary>
public sealed class CancelButton : Component
{
    /// <summary>Preference among cancel buttons visible at once: lower goes first.</summary>
    public int Rank;

    internal Button? Button => GetComponent<Button>();

    private protected override void OnEngineActivated() => UISystem.For(GameRuntime.Require()).AddCancel(this);

    private protected override void OnEngineDeactivated() => GameRuntime.Current?.GetSystem<UISystem>()?.RemoveCancel(this);

    /// <summary>The cancel button that Escape presses now among <paramref name="candidates"/>, or null.</summary>
    internal static Button? Choose(UISystem ui, IReadOnlyList<CancelButton> candidates, int screenWidth, int screenHeight)
    {
        Button? best = null;
        var bestRank = int.MaxValue;
        var bestDepth = -1;
        foreach (var c in candidates)
        {
            if (!c.IsActiveAndEnabled || c.Button is not { IsInteractable: true } button) continue;
            var rect = button.Rect;
            if (rect.Alpha < 0.5f) continue;
            var centre = rect.ScreenRect.Center;
            if (centre.X < 0 || centre.Y < 0 || centre.X >= screenWidth || centre.Y >= screenHeight) continue;
            if (ui.ControlAt(centre) != button) continue;
            var depth = ui.HitDepth(centre);
            if (c.Rank < bestRank || c.Rank == bestRank && depth > bestDepth)
            {
                best = button;
                bestRank = c.Rank;
                bestDepth = depth;
            }
        }
        return best;
    }
}
