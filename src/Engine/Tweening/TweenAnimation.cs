using System.Numerics;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Engine.Tweening;

public enum TweenAnimationKind { Scale, Fade, MoveX, MoveY }

/// <summary>
/// A tween described by fields on a scene object: what to animate on the object (uniform scale, the canvas
/// group's opacity, or the rectangle's anchored x or y), from and to which value, for how long, how eased.
/// <see cref="Restart"/> puts the object at <see cref="From"/> and runs again; <see cref="Play"/> resumes.
/// </summary>
public sealed class TweenAnimation : Component
{
    public TweenAnimationKind Kind = TweenAnimationKind.Scale;
    public float From;
    public float To = 1f;
    public float Duration = 0.3f;
    public Ease Ease = Tweens.DefaultEase;
    public int Loops = 1;
    public LoopType LoopType = LoopType.Restart;
    public bool Unscaled;

    [field: NonSerialized] public Tween? Current { get; private set; }

    public void Restart()
    {
        Current?.Kill();
        Current = Kind switch
        {
            TweenAnimationKind.Scale => Start(() => Transform.LocalScale.X, v => Transform.LocalScale = new Vector3(v)),
            TweenAnimationKind.Fade when GetComponent<CanvasGroup>() is { } g => Start(() => g.Alpha, v => g.Alpha = v),
            TweenAnimationKind.MoveX when GetComponent<UIRect>() is { } r => Start(() => r.AnchoredX, v => r.AnchoredX = v),
            TweenAnimationKind.MoveY when GetComponent<UIRect>() is { } r => Start(() => r.AnchoredY, v => r.AnchoredY = v),
            _ => null,
        };
    }

    public void Play()
    {
        if (Current is { IsActive: true }) Current.Play();
        else Restart();
    }

    private Tween Start(Func<float> get, Action<float> set)
    {
        set(From);
        return Tweens.To(get, set, To, Duration).SetEase(Ease).SetLoops(Loops, LoopType).SetUnscaled(Unscaled).SetLink(SceneObject);
    }

    protected override void OnDisabled()
    {
        if (Current is { IsPlaying: true }) Current.Pause();
    }
}
