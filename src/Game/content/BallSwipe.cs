using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Game.Content;

/// <summary>What the offline and the online ball do alike: read the swipe in the ball's plane, and fade out.</summary>
public static class BallSwipe
{
    /// <summary>The pointer's point at the ball's depth from the pointer's camera (the ball's own position without a camera).</summary>
    public static Vector3 PointerWorldPoint(Transform ball, in PointerEvent pointer)
    {
        if (pointer.Camera is not { } camera) return ball.Position;
        var depth = ball.Position.Z - camera.Transform.Position.Z;
        return pointer.WorldPointAtDepth(depth) ?? ball.Position;
    }

    /// <summary>Makes an opaque ball material blend by its alpha, drawn with the transparent queue, for the fade.</summary>
    public static void SwitchToAlphaBlending(Material material)
    {
        material.SetFloat("_Mode", 3f);
        material.SetInt("_SrcBlend", 5);
        material.SetInt("_DstBlend", 10);
        material.SetInt("_ZWrite", 0);
        material.DisableKeyword("_ALPHATEST_ON");
        material.EnableKeyword("_ALPHABLEND_ON");
        material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        material.RenderQueue = 3000;
    }
}
