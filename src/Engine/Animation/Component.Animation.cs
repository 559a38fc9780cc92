namespace ZizuziVedi.Engine;

public abstract partial class Component
{
    /// <summary>
    /// The animation controller on this object has posed the skeleton for this frame and is about to solve
    /// inverse kinematics for layer <paramref name="layerIndex"/>: set its hand goals and look-at here. Goals not
    /// set in this pass count as weight 0.
    /// </summary>
    protected virtual void OnIKPass(int layerIndex) { }

    /// <summary>
    /// The animation controller on this object has advanced its states for this frame and is about to pose the
    /// skeleton; move the model here. The clips' own root motion is not applied to the object.
    /// </summary>
    protected virtual void OnRootMotionPass() { }

    internal void InvokeIKPass(int layerIndex) => OnIKPass(layerIndex);
    internal void InvokeRootMotionPass() => OnRootMotionPass();
}
