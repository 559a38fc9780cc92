/*
 * Builds tweens and hands them to the tween system, which moves them from the next frame on. Every
 * shortcut goes through one of the `To` overloads, which constructs the typed tween and registers
 * it in a single call. The shortcuts then chain the settings, which works because the tween is
 * only queued at that point. Those setters return the base `Tween`, so the shortcuts do too.
 */
using System.Numerics;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Engine.Tweening;

/// <summary>Makes tweens: of any value by getter and setter, and the shortcuts for interface rectangles,
/// canvas groups and transforms (each linked to its object, so it dies with it).</summary>
public static class Tweens
{
    /// <summary>The ease of a tween that sets none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>
    /// Looked up on each access instead of being cached, so no reference to a system is kept here
    /// between calls.
    /// </summary>
    private static TweenSystem System => GameRuntime.Require().GetOrInstall<TweenSystem>();

    /// <summary>
    /// The getter runs once, inside the constructor; changes made to the value between this call
    /// and the first step are overwritten, not blended in.
    /// </summary>
    public static FloatTween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        System.Add(new FloatTween(getter, setter, end, duration));

    public static Vector2Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        System.Add(new Vector2Tween(getter, setter, end, duration));

    public static Vector3Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        System.Add(new Vector3Tween(getter, setter, end, duration));

    public static Tween TweenAnchorPos(this UIRect rect, Vector2 end, float duration, bool snapping = false) =>
        To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration).SetSnapping(snapping).SetLink(rect.SceneObject);

    /// <summary>
    /// Assigns only the x coordinate, so it can run beside a y tween, whereas `TweenAnchorPos`
    /// writes both coordinates on each step.
    /// </summary>
    public static Tween TweenAnchorPosX(this UIRect rect, float end, float duration, bool snapping = false) =>
        To(() => rect.AnchoredPosition.X, v => rect.AnchoredX = v, end, duration).SetSnapping(snapping).SetLink(rect.SceneObject);

    public static Tween TweenAnchorPosY(this UIRect rect, float end, float duration, bool snapping = false) =>
        To(() => rect.AnchoredPosition.Y, v => rect.AnchoredY = v, end, duration).SetSnapping(snapping).SetLink(rect.SceneObject);

    /// <summary>Tweens the size relative to the anchors.</summary>
    public static Tween TweenSize(this UIRect rect, Vector2 end, float duration, bool snapping = false) =>
        To(() => rect.SizeDelta, v => rect.SizeDelta = v, end, duration).SetSnapping(snapping).SetLink(rect.SceneObject);

    /// <summary>Tweens the local scale to <paramref name="end"/> on all three axes.</summary>
    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        To(() => transform.LocalScale, v => transform.LocalScale = v, new Vector3(end), duration).SetLink(transform.SceneObject);

    public static Tween TweenScale(this UIRect rect, float end, float duration) => rect.Transform.TweenScale(end, duration);

    public static Tween TweenAlpha(this CanvasGroup group, float end, float duration) =>
        To(() => group.Alpha, v => group.Alpha = v, end, duration).SetLink(group.SceneObject);

    /// <summary>
    /// Rereads the position on each step and replaces only X, so Y and Z changes made elsewhere
    /// meanwhile are kept.
    /// </summary>
    public static Tween TweenPositionX(this Transform transform, float end, float duration) =>
        To(() => transform.Position.X, v => transform.Position = transform.Position with { X = v }, end, duration).SetLink(transform.SceneObject);

    /// <summary>
    /// Only red, green and blue are animated: the alpha of `end` is ignored, and the graphic's
    /// current alpha is reread on each step, so a change to its opacity during the tween survives.
    /// </summary>
    public static Tween TweenColor(this UIGraphic graphic, Color end, float duration) =>
        To(() => new Vector3(graphic.Color.R, graphic.Color.G, graphic.Color.B),
            v => graphic.Color = new Color(v.X, v.Y, v.Z, graphic.Color.A), new Vector3(end.R, end.G, end.B), duration).SetLink(graphic.SceneObject);

    /// <summary>Kills the tweens linked to <paramref name="sceneObject"/>.</summary>
    public static int KillAll(SceneObject sceneObject) => System.KillAll(sceneObject);
}
