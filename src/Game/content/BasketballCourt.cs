/*
 * Builds the court scenery as separate trees: Floor, Walls and Basket each return their own root
 * object, and Light returns the lamp's component. The calls keep no state and can come in any
 * order. What ties the trees together is the set of constants and BoardZ, from which the baseline,
 * back wall, pole and arm take their z. Meshes and colliders are sized separately, so a changed
 * dimension has to be changed in both. Strip makes pieces that are only seen, Wall makes pieces
 * that are also solid.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Game.Content;

/// <summary>
/// A corner of an indoor court: a wooden floor with its lines, a padded back wall and a side wall, and the
/// basket — pole, backboard, ring and net. The ring's centre is at <see cref="RingCenter"/>; the thrower
/// stands at the origin facing +z.
/// </summary>
public static class BasketballCourt
{
    public const float RingHeight = 3.05f;
    /// <summary>
    /// Radius of the clear opening: the torus and its colliders are centred on RingRadius +
    /// RingTube, so the tube begins just outside it.
    /// </summary>
    public const float RingRadius = 0.2286f;
    public const float RingTube = 0.018f;
    public const float RingDistance = 4.6f;
    /// <summary>
    /// Measured from the centre line of the tube, not from its outer edge: BoardZ is 4.6 + 0.2286 +
    /// 0.018 + 0.15 = 4.9966, which leaves 0.132 clear between ring and board.
    /// </summary>
    public const float BoardGap = 0.15f;

    public static readonly Vector3 RingCenter = new(0f, RingHeight, RingDistance);

    /// <summary>Front face of the backboard.</summary>
    public static float BoardZ => RingDistance + RingRadius + RingTube + BoardGap;

    private static Material Lit(Color c, float gloss = 0.15f)
    {
        var m = new Material(c);
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    public static SceneObject Floor()
    {
        var root = new SceneObject("Court");
        var wood = new Material(Color.White, "court floor") { Texture = BasketballCourtTextures.Parquet() };
        wood.SetFloat("_Glossiness", 0.45f);
        var floor = MeshBuilder.Plane(20f, 20f, 4, 1f);
        var uvs = floor.TexCoords;
        // Dividing by 2 repeats the texture every 2 m, the scale the boards are painted for. The
        // coordinates are changed in place, so Apply has to follow.
        for (var i = 0; i < uvs.Length; i++) uvs[i] = new Vector2(floor.Positions[i].X / 2f, floor.Positions[i].Z / 2f);
        floor.Apply();
        var ground = MeshRenderer.Create("Floor", floor, wood, root.Transform);
        ground.Transform.LocalPosition = new Vector3(0, 0, 4f);
        var solid = new SceneObject("Floor collider");
        solid.Transform.SetParent(root.Transform, false);
        // Lowered by half its thickness, so the solid top lies at y = 0, level with the visible
        // floor.
        solid.Transform.LocalPosition = new Vector3(0, -0.25f, 4f);
        solid.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.5f, 20f);

        var line = Lit(new Color(0.96f, 0.96f, 0.94f), 0.2f);
        var paint = Lit(new Color(0.09f, 0.2f, 0.42f), 0.3f);
        // The layers are kept apart so that they do not flicker into each other: the lane box
        // centred at 0.003 ends at 0.004, and the lines, centred 0.001 higher, end at 0.005.
        const float y = 0.003f;
        // Works out to z = 5.9966. The lane and its lines are measured back from here, which puts
        // the free-throw line at 0.1966, close to the thrower at the origin.
        var baseline = BoardZ + 1.0f;
        // The key: a painted lane 4.9 m wide from the baseline to the free-throw line 5.8 m out.
        var lane = MeshRenderer.Create("Key", MeshBuilder.Box(4.9f, 0.002f, 5.8f), paint, root.Transform);
        lane.Transform.LocalPosition = new Vector3(0, y, baseline - 2.9f);
        Strip(root, line, "Baseline", new Vector3(0, y + 0.001f, baseline), new Vector3(16f, 0.002f, 0.05f));
        Strip(root, line, "Free-throw line", new Vector3(0, y + 0.001f, baseline - 5.8f), new Vector3(4.9f, 0.002f, 0.05f));
        Strip(root, line, "Lane left", new Vector3(-2.45f, y + 0.001f, baseline - 2.9f), new Vector3(0.05f, 0.002f, 5.8f));
        Strip(root, line, "Lane right", new Vector3(2.45f, y + 0.001f, baseline - 2.9f), new Vector3(0.05f, 0.002f, 5.8f));

        // The three-point arc, 6.75 m round the point under the ring.
        var arc = new MeshBuilder();
        const int segments = 40;
        const float r = 6.75f;
        // The end is inclusive because 40 quads need 41 pairs of vertices. Angle 0 points to −z,
        // from the ring towards the thrower, and the sweep reaches 1.35 rad (about 77°) to either
        // side.
        for (var i = 0; i <= segments; i++)
        {
            var a = -1.35f + 2.7f * i / segments;
            var dir = new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
            arc.AddVertex(dir * (r - 0.025f), Vector3.UnitY, Vector2.Zero);
            arc.AddVertex(dir * (r + 0.025f), Vector3.UnitY, Vector2.Zero);
        }
        // Pair i is inner vertex 2i and outer vertex 2i + 1, so each quad joins one pair to the
        // next.
        for (var i = 0; i < segments; i++) arc.AddQuad(i * 2, i * 2 + 2, i * 2 + 3, i * 2 + 1);
        var arcRenderer = MeshRenderer.Create("Three-point arc", arc.Build("arc"), line, root.Transform);
        // The arc is a flat sheet, not a box like the other lines; drawing both sides makes it
        // visible whichever way its quads wind.
        arcRenderer.Material!.DoubleSided = true;
        arcRenderer.Transform.LocalPosition = new Vector3(0, y + 0.001f, RingDistance);
        return root;
    }

    /// <summary>The padded wall behind the basket and the side wall on the left, both solid.</summary>
    public static SceneObject Walls()
    {
        var root = new SceneObject("Walls");
        var wall = new Material(Color.White, "wall") { Texture = BasketballCourtTextures.WallPanels() };
        wall.SetFloat("_Glossiness", 0.05f);
        // The inner face of the back wall. The wall's centre lies half its thickness behind this
        // plane, and the pad ends on it from the front.
        var backZ = BoardZ + 2.2f;
        Wall(root, wall, "Back wall", new Vector3(0, 4f, backZ + 0.1f), new Vector3(20f, 8f, 0.2f));
        Wall(root, wall, "Side wall", new Vector3(-6.5f, 4f, 4f), new Vector3(0.2f, 8f, 20f));
        var pad = Lit(Color.FromHex("#1E3A8A"), 0.3f);
        // Strip adds no collider, so the pad is only seen and the solid surface stays at backZ.
        Strip(root, pad, "Wall pad", new Vector3(0, 1f, backZ - 0.05f), new Vector3(20f, 2f, 0.1f));
        return root;
    }

    /// <summary>Pole, backboard, ring (solid, so balls bounce off it) and net.</summary>
    public static SceneObject Basket()
    {
        var root = new SceneObject("Basket");
        var white = Lit(new Color(0.97f, 0.97f, 0.97f), 0.5f);
        var red = Lit(new Color(0.86f, 0.16f, 0.1f), 0.6f);
        var steel = Lit(new Color(0.35f, 0.37f, 0.4f), 0.5f);

        // Half the board's thickness is added to z so that its front face falls exactly on BoardZ.
        var boardCentre = new Vector3(0, RingHeight + 0.45f, BoardZ + 0.025f);
        var board = MeshRenderer.Create("Backboard", MeshBuilder.Box(1.8f, 1.05f, 0.05f), white, root.Transform);
        board.Transform.LocalPosition = boardCentre;
        board.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.05f, 0.05f);
        // The shooter's square above the ring and the board's border.
        Strip(board.SceneObject, red, "Square top", new Vector3(0, 0.02f, -0.03f), new Vector3(0.59f, 0.05f, 0.01f));
        // The markings are children of the board and use its local space: the front face is at z =
        // -0.025, and a strip centred at -0.03 reaches from there to -0.035, standing 1 cm proud.
        Strip(board.SceneObject, red, "Square left", new Vector3(-0.27f, -0.2f, -0.03f), new Vector3(0.05f, 0.45f, 0.01f));
        Strip(board.SceneObject, red, "Square right", new Vector3(0.27f, -0.2f, -0.03f), new Vector3(0.05f, 0.45f, 0.01f));
        Strip(board.SceneObject, red, "Border top", new Vector3(0, 0.5f, -0.03f), new Vector3(1.8f, 0.05f, 0.01f));
        Strip(board.SceneObject, red, "Border bottom", new Vector3(0, -0.5f, -0.03f), new Vector3(1.8f, 0.05f, 0.01f));
        Strip(board.SceneObject, red, "Border left", new Vector3(-0.875f, 0, -0.03f), new Vector3(0.05f, 1.05f, 0.01f));
        Strip(board.SceneObject, red, "Border right", new Vector3(0.875f, 0, -0.03f), new Vector3(0.05f, 1.05f, 0.01f));

        var poleZ = BoardZ + 1.2f;
        var pole = MeshRenderer.Create("Pole", MeshBuilder.Cylinder(0.09f, RingHeight + 0.6f, 16), steel, root.Transform);
        // Raised by half its height, so the foot stands on y = 0.
        pole.Transform.LocalPosition = new Vector3(0, (RingHeight + 0.6f) / 2f, poleZ);
        pole.AddComponent<CapsuleCollider>().Height = RingHeight + 0.6f;
        pole.GetComponent<CapsuleCollider>()!.Radius = 0.09f;
        var arm = MeshRenderer.Create("Arm", MeshBuilder.Box(0.12f, 0.12f, poleZ - BoardZ), steel, root.Transform);
        arm.Transform.LocalPosition = new Vector3(0, RingHeight + 0.45f, (poleZ + BoardZ) / 2f);

        var ring = MeshRenderer.Create("Ring", MeshBuilder.Torus(RingRadius + RingTube, RingTube, 40, 10), red, root.Transform);
        ring.Transform.LocalPosition = RingCenter;
        // The quarter turn lays the torus level, in the same plane as the circle of colliders
        // below.
        ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        const int pieces = 16;
        // The hole must stay open for the ball, so the solid ring is a chain of short capsules.
        // They hang on the root, not on the turned ring, and so are placed in unrotated axes.
        for (var i = 0; i < pieces; i++)
        {
            var a = 2f * MathF.PI * i / pieces;
            var piece = new SceneObject($"Ring collider {i + 1}");
            piece.Transform.SetParent(root.Transform, false);
            piece.Transform.LocalPosition = RingCenter + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (RingRadius + RingTube);
            var tangent = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
            // A capsule's length runs along its y axis, which is turned here to follow the circle.
            piece.Transform.LocalRotation = MathUtil.FromTo(Vector3.UnitY, tangent);
            var capsule = piece.AddComponent<CapsuleCollider>();
            capsule.Radius = RingTube;
            // One sixteenth of the circumference, 0.0968, plus 0.036 for the two round ends, makes
            // 0.1328; neighbours overlap and leave no gap at the joints.
            capsule.Height = 2f * MathF.PI * (RingRadius + RingTube) / pieces + 2f * RingTube;
        }
        // The extra 0.02 sinks the bracket 1 cm into the board and 1 cm past the tube's centre
        // line, so no slit shows at either end.
        var bracket = MeshRenderer.Create("Ring bracket", MeshBuilder.Box(0.16f, 0.04f, BoardGap + 0.02f), red, root.Transform);
        bracket.Transform.LocalPosition = new Vector3(0, RingHeight - 0.01f, BoardZ - BoardGap / 2f);

        var net = new Material(Color.White, "basket net") { Texture = ProceduralTextures.Net(), Blend = BlendMode.AlphaBlend, DoubleSided = true };
        net.SetFloat("_Glossiness", 0f);
        // Narrows to 70 % of the opening at the bottom. The net gets no collider, so it does not
        // hold up a ball falling through.
        var netMesh = MeshBuilder.Frustum(RingRadius * 0.7f, RingRadius + RingTube, 0.42f, 24, caps: false);
        var uvs = netMesh.TexCoords;
        for (var i = 0; i < uvs.Length; i++) uvs[i] = new Vector2(uvs[i].X * 12f, uvs[i].Y * 4f);
        netMesh.Apply();
        var netRenderer = MeshRenderer.Create("Net", netMesh, net, root.Transform);
        // Lowered by half of the 0.42 height, so the wide end hangs at the level of the ring.
        netRenderer.Transform.LocalPosition = RingCenter - new Vector3(0, 0.21f, 0);
        return root;
    }

    public static DirectionalLight Light()
    {
        var o = new SceneObject("Hall light");
        // Shines down and towards +z, from behind the thrower, so the front of the board is lit.
        o.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.3f, -0.85f, 0.45f));
        var light = o.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.Intensity = 0.9f;
        return light;
    }

    /// <summary>
    /// Adds a box that is only seen; the position is local to the parent, which may be the board as
    /// well as a root.
    /// </summary>
    private static void Strip(SceneObject parent, Material material, string name, Vector3 position, Vector3 size)
    {
        var r = MeshRenderer.Create(name, MeshBuilder.Box(size), material, parent.Transform);
        r.Transform.LocalPosition = position;
    }

    private static void Wall(SceneObject parent, Material material, string name, Vector3 position, Vector3 size)
    {
        var mesh = MeshBuilder.Box(size);
        var uvs = mesh.TexCoords;
        // Takes the longer horizontal side, so walls along x and along z both repeat the texture
        // every 2 m: a 20 × 8 wall gets 10 by 4 repeats.
        for (var i = 0; i < uvs.Length; i++) uvs[i] *= new Vector2(MathF.Max(size.X, size.Z) / 2f, size.Y / 2f);
        mesh.Apply();
        var r = MeshRenderer.Create(name, mesh, material, parent.Transform);
        r.Transform.LocalPosition = position;
        r.AddComponent<BoxCollider>().Size = size;
    }
}
