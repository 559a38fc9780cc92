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

    /// <summary>Answers while active and interactable even where it cannot be seen, as the resume button of a
    /// pause panel that is still sliding in.</summary>
    public bool AnswersWhenHidden;

    internal Button? Button => GetComponent<Button>();

    private protected override void OnEngineActivated() => GameRuntime.Require().GetOrInstall<UISystem>().AddCancel(this);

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
            var centre = button.Rect.ScreenRect.Center;
            if (!c.AnswersWhenHidden && !Reachable(ui, button, centre, screenWidth, screenHeight)) continue;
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

    private static bool Reachable(UISystem ui, Button button, System.Numerics.Vector2 centre, int screenWidth, int screenHeight) =>
        button.Rect.Alpha >= 0.5f && centre.X >= 0 && centre.Y >= 0 && centre.X < screenWidth && centre.Y < screenHeight
        && ui.ControlAt(centre) == button;
}
