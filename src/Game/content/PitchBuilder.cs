using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Game.Content;

/// <summary>
/// Builds the stadium end that every soccer scene shares: a mown pitch with its lines, the goal (7.32 × 2.44)
/// with posts, crossbar and net, advertising boards and stands. The goal line lies at z = <see cref="GoalLineZ"/>,
/// centred on x = 0; the field extends towards −z.
/// </summary>
public static class PitchBuilder
{
    public const float GoalWidth = 7.32f;
    public const float GoalHeight = 2.44f;
    public const float GoalDepth = 2.0f;
    public const float PostRadius = 0.06f;
    public const float GoalLineZ = 16f;

    private static Material Lit(Color c, float gloss = 0.15f)
    {
        var m = new Material(c);
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    /// <summary>The ground and its white lines, with or without the penalty spot.</summary>
    public static SceneObject Pitch(Transform? parent = null, bool penaltySpot = true)
    {
        var root = new SceneObject("Pitch");
        if (parent != null) root.Transform.SetParent(parent, false);

        var grass = new Material(Color.White, "grass") { Texture = ProceduralTextures.Grass() };
        grass.SetFloat("_Glossiness", 0f);
        // Stripes 5 m wide running across the pitch: the texture holds two, so it repeats every 10 m.
        var ground = MeshBuilder.Plane(90f, 80f, 8, 1f);
        var uvs = ground.TexCoords;
        for (var i = 0; i < uvs.Length; i++)
        {
            var p = ground.Positions[i];
            uvs[i] = new Vector2(p.X / 10f, (p.Z + GoalLineZ) / 10f);
        }
        ground.Apply();
        var groundRenderer = MeshRenderer.Create("Ground", ground, grass, root.Transform);
        groundRenderer.Transform.LocalPosition = new Vector3(0, 0, GoalLineZ - 30f);

        // Every line in one mesh: one draw for all of them.
        var lines = new MeshBuilder();
        const float w = 0.12f;
        const float y = 0.004f;
        void Strip(float x0, float z0, float x1, float z1)
        {
            var size = new Vector3(MathF.Max(MathF.Abs(x1 - x0), w), 0.002f, MathF.Max(MathF.Abs(z1 - z0), w));
            lines.Append(MeshBuilder.Box(size), Matrix4x4.CreateTranslation((x0 + x1) / 2f, y, (z0 + z1) / 2f));
        }

        var g = GoalLineZ;
        Strip(-40f, g, 40f, g);
        Strip(-9.16f, g - 5.5f, 9.16f, g - 5.5f);
        Strip(-9.16f, g - 5.5f, -9.16f, g);
        Strip(9.16f, g - 5.5f, 9.16f, g);
        Strip(-20.16f, g - 16.5f, 20.16f, g - 16.5f);
        Strip(-20.16f, g - 16.5f, -20.16f, g);
        Strip(20.16f, g - 16.5f, 20.16f, g);
        if (penaltySpot) lines.Append(MeshBuilder.Cylinder(0.12f, 0.002f, 16), Matrix4x4.CreateTranslation(0, y, g - 11f));

        // The arc of the penalty area: the part of a 9.15 m circle round the spot outside the box, facing up.
        const int segments = 24;
        var half = MathF.Acos(5.5f / 9.15f);
        var spot = new Vector3(0, y, g - 11f);
        var first = lines.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var a = -half + 2f * half * i / segments;
            var dir = new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
            lines.AddVertex(spot + dir * (9.15f - w / 2), Vector3.UnitY, Vector2.Zero);
            lines.AddVertex(spot + dir * (9.15f + w / 2), Vector3.UnitY, Vector2.Zero);
        }
        for (var i = 0; i < segments; i++)
        {
            var v = first + i * 2;
            lines.AddQuad(v, v + 2, v + 3, v + 1);
            lines.AddQuad(v, v + 1, v + 3, v + 2);
        }
        MeshRenderer.Create("Lines", lines.Build("pitch lines"), Lit(new Color(0.95f, 0.95f, 0.93f), 0.05f), root.Transform);
        return root;
    }

    /// <summary>The goal frame and net; the mouth faces −z, centred at (0, 0, <see cref="GoalLineZ"/>).</summary>
    public static SceneObject Goal(Transform? parent = null)
    {
        var root = new SceneObject("Goal");
        if (parent != null) root.Transform.SetParent(parent, false);
        root.Transform.LocalPosition = new Vector3(0, 0, GoalLineZ);

        var white = Lit(new Color(0.97f, 0.97f, 0.97f), 0.6f);
        var grey = Lit(new Color(0.75f, 0.75f, 0.78f), 0.3f);
        const float hw = GoalWidth / 2f + PostRadius;
        var postMesh = MeshBuilder.Cylinder(PostRadius, GoalHeight + PostRadius, 16);
        var left = MeshRenderer.Create("Left post", postMesh, white, root.Transform);
        left.Transform.LocalPosition = new Vector3(-hw, (GoalHeight + PostRadius) / 2f, 0);
        var right = MeshRenderer.Create("Right post", postMesh, white, root.Transform);
        right.Transform.LocalPosition = new Vector3(hw, (GoalHeight + PostRadius) / 2f, 0);
        var bar = MeshRenderer.Create("Crossbar", MeshBuilder.Cylinder(PostRadius, GoalWidth + PostRadius * 4, 16), white, root.Transform);
        bar.Transform.LocalPosition = new Vector3(0, GoalHeight + PostRadius, 0);
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

        // Support frame behind the mouth.
        var thin = MeshBuilder.Cylinder(0.025f, 1f, 8);
        void Rod(string name, Vector3 a, Vector3 b)
        {
            var r = MeshRenderer.Create(name, thin, grey, root.Transform);
            r.Transform.LocalPosition = (a + b) / 2f;
            var dir = b - a;
            r.Transform.LocalScale = new Vector3(1, dir.Length(), 1);
            r.Transform.LocalRotation = MathUtil.FromTo(Vector3.UnitY, Vector3.Normalize(dir));
        }
        var topBack = GoalHeight * 0.85f;
        Rod("Left stay", new Vector3(-hw, GoalHeight, 0), new Vector3(-hw, topBack, GoalDepth * 0.55f));
        Rod("Right stay", new Vector3(hw, GoalHeight, 0), new Vector3(hw, topBack, GoalDepth * 0.55f));
        Rod("Left back", new Vector3(-hw, topBack, GoalDepth * 0.55f), new Vector3(-hw, 0, GoalDepth));
        Rod("Right back", new Vector3(hw, topBack, GoalDepth * 0.55f), new Vector3(hw, 0, GoalDepth));
        Rod("Ground bar", new Vector3(-hw, 0.02f, GoalDepth), new Vector3(hw, 0.02f, GoalDepth));

        var net = new Material(Color.White, "net") { Texture = ProceduralTextures.Net(), Blend = BlendMode.AlphaBlend, DoubleSided = true };
        net.SetFloat("_Glossiness", 0f);
        var nb = new MeshBuilder();
        const float cell = 0.12f;
        void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            var start = nb.VertexCount;
            var uLen = (b - a).Length() / cell;
            var vLen = (d - a).Length() / cell;
            var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
            nb.AddVertex(a, n, new Vector2(0, 0));
            nb.AddVertex(b, n, new Vector2(uLen, 0));
            nb.AddVertex(c, n, new Vector2(uLen, vLen));
            nb.AddVertex(d, n, new Vector2(0, vLen));
            nb.AddQuad(start, start + 1, start + 2, start + 3);
        }
        var tl = new Vector3(-hw, GoalHeight, 0);
        var tr = new Vector3(hw, GoalHeight, 0);
        var ml = new Vector3(-hw, topBack, GoalDepth * 0.55f);
        var mr = new Vector3(hw, topBack, GoalDepth * 0.55f);
        var bl = new Vector3(-hw, 0, GoalDepth);
        var br = new Vector3(hw, 0, GoalDepth);
        Face(tl, tr, mr, ml);
        Face(ml, mr, br, bl);
        Face(new Vector3(-hw, 0, 0), tl, ml, bl);
        Face(new Vector3(hw, 0, 0), br, mr, tr);
        MeshRenderer.Create("Net", nb.Build("net"), net, root.Transform);
        return root;
    }

    /// <summary>Advertising boards and stands behind the goal and down both sides.</summary>
    public static SceneObject Stadium(Transform? parent = null)
    {
        var root = new SceneObject("Stadium");
        if (parent != null) root.Transform.SetParent(parent, false);

        var boardColors = new[] { Color.FromHex("#1F4FB5"), Color.FromHex("#E23B3B"), Color.FromHex("#F2C230"), Color.FromHex("#1FA36B") };
        var boards = new MeshBuilder();
        var boardMesh = MeshBuilder.Box(8f, 0.9f, 0.2f);
        for (var i = 0; i < 8; i++)
            boards.Append(boardMesh, Matrix4x4.CreateTranslation(-28f + i * 8f, 0.45f, GoalLineZ + 4f), boardColors[i % boardColors.Length]);
        MeshRenderer.Create("Boards", boards.Build("boards"), Lit(Color.White, 0.4f), root.Transform);

        var crowd = new Material(Color.White, "crowd") { Texture = ProceduralTextures.Crowd() };
        crowd.SetFloat("_Glossiness", 0f);
        var stand = new MeshBuilder();
        const int rows = 6;
        for (var r = 0; r < rows; r++)
        {
            var step = MeshBuilder.Box(80f, 1.0f, 1.6f);
            var uv = step.TexCoords;
            for (var i = 0; i < uv.Length; i++) uv[i] = new Vector2(uv[i].X * 8f, uv[i].Y);
            stand.Append(step, Matrix4x4.CreateTranslation(0, 0.5f + r * 1.0f, r * 1.6f));
        }
        var back = stand.Build("stand");
        var behind = MeshRenderer.Create("Stand behind goal", back, crowd, root.Transform);
        behind.Transform.LocalPosition = new Vector3(0, 0.4f, GoalLineZ + 7f);
        var leftStand = MeshRenderer.Create("Stand left", back, crowd, root.Transform);
        leftStand.Transform.LocalPosition = new Vector3(-34f, 0.4f, GoalLineZ - 30f);
        leftStand.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        var rightStand = MeshRenderer.Create("Stand right", back, crowd, root.Transform);
        rightStand.Transform.LocalPosition = new Vector3(34f, 0.4f, GoalLineZ - 30f);
        rightStand.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        // The canopy rests on a back wall just over the last row, so no band of sky shows between stand and roof.
        var wallMaterial = Lit(new Color(0.33f, 0.36f, 0.42f), 0.1f);
        var wall = MeshRenderer.Create("Back wall", MeshBuilder.Box(84f, 1.6f, 0.4f), wallMaterial, root.Transform);
        wall.Transform.LocalPosition = new Vector3(0, 6.4f + 0.4f, GoalLineZ + 16f);

        // The canopy is seen from below, away from the sun: unlit, so it reads as a light roof and not a dark band.
        var roofMaterial = new Material(new Color(0.56f, 0.6f, 0.68f), "roof") { Unlit = true };
        var roof = MeshRenderer.Create("Roof", MeshBuilder.Box(84f, 0.3f, 10f), roofMaterial, root.Transform);
        roof.Transform.LocalPosition = new Vector3(0, 7.75f, GoalLineZ + 11.4f);
        roof.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.06f); // the back edge lower, onto the wall
        // A coloured fascia along the canopy's front edge gives the roof an edge instead of a flat band.
        var fascia = MeshRenderer.Create("Roof fascia", MeshBuilder.Box(84f, 0.7f, 0.3f), Lit(Color.FromHex("#1F4FB5"), 0.3f), root.Transform);
        fascia.Transform.LocalPosition = new Vector3(0, 7.95f, GoalLineZ + 6.45f);
        return root;
    }

    /// <summary>A ball of radius 0.11 with its panels.</summary>
    public static MeshRenderer Ball(string name, Transform? parent = null) =>
        MeshRenderer.Create(name, MeshBuilder.Sphere(0.11f, 20, 28), BallMaterial(), parent);

    public static Material BallMaterial()
    {
        var m = new Material(Color.White, "ball") { Texture = ProceduralTextures.BallPanels(new Color(0.97f, 0.97f, 0.97f), new Color(0.1f, 0.1f, 0.12f)) };
        m.SetFloat("_Glossiness", 0.5f);
        return m;
    }

    /// <summary>Sun and camera with the default look of the soccer scenes.</summary>
    public static DirectionalLight Sun(Transform? parent = null)
    {
        var o = new SceneObject("Sun");
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.Rotation = MathUtil.LookRotation(new Vector3(0.35f, -0.8f, 0.45f));
        var light = o.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.95f;
        return light;
    }
}
