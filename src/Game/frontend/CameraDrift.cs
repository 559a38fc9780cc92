using System.Numerics;
using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Frontend;

/// <summary>Sways the menu camera gently around a point while it keeps looking at its focus.</summary>
public sealed class CameraDrift : Component
{
    public Vector3 Center;
    public Vector3 Focus;
    public float Amplitude = 1.6f;
    public float Period = 24f;

    protected override void OnCreated() => Place(0);

    protected override void OnFrame() => Place((float)Time.Elapsed);

    private void Place(float t)
    {
        var phase = 2f * MathF.PI * t / Period;
        Transform.Position = Center + new Vector3(MathF.Sin(phase) * Amplitude, MathF.Sin(phase * 0.5f) * 0.2f, 0);
        Transform.LookAt(Focus);
    }
}
