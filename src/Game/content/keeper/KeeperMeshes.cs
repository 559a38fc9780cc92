/*
 * Supplies the meshes KeeperModel hangs on the bones, building each on first request and then
 * handing out the same instance. Simple shapes are unit-sized and get their size from the caller's
 * scale, while capsules and frustums are cached by their dimensions. Shirt numbers are put
 * together from scaled copies of the unit cube, merged into one mesh per number and height.
 * Because meshes are shared, a change to one shows on every part that uses it.
 */
using System.Numerics;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Game.Content.Keeper;

/// <summary>The rounded parts the keeper is made of, built once and shared by every keeper.</summary>
internal static class KeeperMeshes
{
    public static readonly Lazy<Mesh> Ball = new(() => MeshBuilder.Sphere(1f, 14, 20));
    public static readonly Lazy<Mesh> SmallBall = new(() => MeshBuilder.Sphere(1f, 8, 12));
    public static readonly Lazy<Mesh> Cylinder = new(() => MeshBuilder.Cylinder(1f, 1f, 18));
    public static readonly Lazy<Mesh> Cube = new(() => MeshBuilder.Box(1f, 1f, 1f));
    public static readonly Lazy<Mesh> Collar = new(() => MeshBuilder.Torus(0.072f, 0.02f, 24, 8));

    /// <summary>
    /// Keys match on exact float values and entries are never removed, so sizes should come from a
    /// small fixed set.
    /// </summary>
    private static readonly Dictionary<(float, float), Mesh> Capsules = [];
    private static readonly Dictionary<(float, float, float), Mesh> Frustums = [];
    private static readonly Dictionary<(int, float), Mesh> Numbers = [];
    /// <summary>
    /// Guards the three dictionaries. Building happens inside the lock, so two threads asking for
    /// the same key can't build it twice.
    /// </summary>
    private static readonly Lock Gate = new();

    public static Mesh Capsule(float radius, float height)
    {
        lock (Gate)
        {
            if (!Capsules.TryGetValue((radius, height), out var mesh)) Capsules[(radius, height)] = mesh = MeshBuilder.Capsule(radius, height, 6, 16);
            return mesh;
        }
    }

    public static Mesh Frustum(float bottom, float top, float height)
    {
        lock (Gate)
        {
            if (!Frustums.TryGetValue((bottom, top, height), out var mesh)) Frustums[(bottom, top, height)] = mesh = MeshBuilder.Frustum(bottom, top, height, 18);
            return mesh;
        }
    }

    /// <summary>A shirt number in block digits, <paramref name="height"/> tall, flat on the XY plane, centred.</summary>
    public static Mesh Number(int number, float height)
    {
        lock (Gate)
        {
            if (Numbers.TryGetValue((number, height), out var cached)) return cached;
            // The sign is dropped, so each character is a digit from 0 to 9; int.MinValue makes
            // Math.Abs throw.
            var digits = Math.Abs(number).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var b = new MeshBuilder();
            var width = height * 0.55f;
            var gap = height * 0.18f;
            var total = digits.Length * width + (digits.Length - 1) * gap;
            for (var i = 0; i < digits.Length; i++)
            {
                // Centres the row on x = 0. For 12 at height 1: width 0.55, gap 0.18, total 1.28,
                // so the digits sit at -0.365 and +0.365.
                var x = -total / 2f + width / 2f + i * (width + gap);
                AppendDigit(b, digits[i] - '0', new Vector3(x, 0, 0), width, height);
            }
            var mesh = b.Build($"number {number}");
            Numbers[(number, height)] = mesh;
            return mesh;
        }
    }

    // Segments: top, upper right, lower right, bottom, lower left, upper left, middle.
    private static readonly int[] SegmentMasks = [0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111];

    private static void AppendDigit(MeshBuilder b, int digit, Vector3 centre, float w, float h)
    {
        var stroke = h * 0.2f;
        // Bit 0 is the top segment and bit 6 the middle. Digit 2 is 0b1011011: top, upper right,
        // bottom, lower left, middle.
        var mask = SegmentMasks[Math.Clamp(digit, 0, 9)];
        if (digit == 1)
        {
            // A proper "1": a stem with a flag and a foot reads better on a shirt than two segments.
            Bar(b, centre + new Vector3(0.05f * w, 0, 0), new Vector3(stroke, h, stroke * 0.4f));
            Bar(b, centre + new Vector3(-0.12f * w, h * 0.36f, 0), new Vector3(w * 0.42f, stroke * 0.8f, stroke * 0.4f), -35f);
            Bar(b, centre + new Vector3(0.05f * w, -h / 2f + stroke * 0.4f, 0), new Vector3(w * 0.7f, stroke * 0.8f, stroke * 0.4f));
            return;
        }
        // Insets the strokes by half their thickness so their outer edges end exactly at w and h:
        // at height 1, hx is 0.175 and hy is 0.4.
        var hx = w / 2f - stroke / 2f;
        var hy = h / 2f - stroke / 2f;
        var horizontal = new Vector3(w, stroke, stroke * 0.4f);
        var vertical = new Vector3(stroke, h / 2f, stroke * 0.4f);
        if ((mask & 1) != 0) Bar(b, centre + new Vector3(0, hy, 0), horizontal);
        if ((mask & 2) != 0) Bar(b, centre + new Vector3(hx, h / 4f, 0), vertical);
        if ((mask & 4) != 0) Bar(b, centre + new Vector3(hx, -h / 4f, 0), vertical);
        if ((mask & 8) != 0) Bar(b, centre + new Vector3(0, -hy, 0), horizontal);
        if ((mask & 16) != 0) Bar(b, centre + new Vector3(-hx, -h / 4f, 0), vertical);
        if ((mask & 32) != 0) Bar(b, centre + new Vector3(-hx, h / 4f, 0), vertical);
        if ((mask & 64) != 0) Bar(b, centre, horizontal);
    }

    /// <summary>
    /// The order matters: scaling first stretches the unit cube to size, the roll then turns it
    /// about its own centre, and the translation comes last.
    /// </summary>
    private static void Bar(MeshBuilder b, Vector3 centre, Vector3 size, float rollDegrees = 0f) =>
        b.Append(Cube.Value, Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationZ(rollDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(centre));
}
