/*
 * Tests templates and the copies made from them, along with scene lookups and transform
 * arithmetic. A template is built like an ordinary object but gets no hooks; Instantiate, or
 * Templates.Create by registered name, makes a live copy. The central test fills a Link component
 * with one field for each kind of data and checks how each one comes out in the copy. The last two
 * tests cover finding objects by name or path and converting between local and world space.
 */
using System.Numerics;

namespace ZizuziVedi.Engine.Tests.Core;

public class TemplateTests
{
    [Serializable]
    public sealed class Tuning
    {
        public float Speed = 1f;
    }

    /// <summary>
    /// The fields cover the cases a copy must tell apart: references inside the template, which
    /// have to point at the copied counterparts, a reference outside it, which stays as it is,
    /// plain values, a data object, a list and an event.
    /// </summary>
    private sealed class Link : Component
    {
        public SceneObject? Child;
        public Link? Partner;
        public SceneObject? Outside;
        public int Points = 5;
        public Tuning Tuning = new();
        public List<SceneObject> Parts = [];
        public readonly GameEvent Clicked = new();
        /// <summary>
        /// Marked as not serialized, so the copy leaves it out and it is null there, although the
        /// template's is set.
        /// </summary>
        [NonSerialized] public object? Handle;
        /// <summary>
        /// Shows when fields were filled in: 90 if that came before OnCreated, 5 if the hook had
        /// run first, 0 if it never ran.
        /// </summary>
        public int CreatedWith;
        protected override void OnCreated() => CreatedWith = Points;
    }

    [Fact]
    public void A_copy_owns_its_children_components_and_data_and_points_inside_itself()
    {
        using var engine = new HeadlessGame();
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("ball");
        template.Tag = "Ball";
        var child = new SceneObject("trail");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var link = template.AddComponent<Link>();
        var partner = child.AddComponent<Link>();
        link.Child = child;
        link.Partner = partner;
        link.Outside = outside;
        link.Points = 90;
        link.Tuning.Speed = 3f;
        link.Parts.Add(child);
        link.Handle = new object();
        engine.Runtime.Templates.Register("ball", template);

        // The child sits at local (0, 1, 0), so with the copy placed at (5, 0, 0) it ends up at
        // world (5, 1, 0).
        var copy = engine.Runtime.Templates.Create("ball", new Vector3(5, 0, 0), Quaternion.Identity)!;
        var copied = copy.GetComponent<Link>()!;
        var copiedChild = copy.Transform.Find("trail")!.SceneObject;

        Assert.Equal("Ball", copy.Tag);
        Assert.Equal(new Vector3(5, 1, 0), copiedChild.Transform.Position);
        Assert.Same(copiedChild, copied.Child);
        Assert.Same(copiedChild.GetComponent<Link>(), copied.Partner);
        Assert.Same(outside, copied.Outside);
        Assert.Equal(90, copied.CreatedWith); // fields are in place before the copy's first hook
        // A shared Tuning would let a change in one copy reach the template and the other copies,
        // so it must be another object with the same values.
        Assert.NotSame(link.Tuning, copied.Tuning);
        Assert.Equal(3f, copied.Tuning.Speed);
        // The list's elements are redirected as well: it holds the copy's own child, not the
        // template's.
        Assert.Equal([copiedChild], copied.Parts);
        Assert.Null(copied.Handle);
        var heard = 0;
        copied.Clicked.Add(() => heard++);
        link.Clicked.Raise();
        Assert.Equal(0, heard); // a copy owns its event: listeners of one copy never hear another
        Assert.Equal(0, link.CreatedWith); // templates receive no hooks
        // The template carries the same tag, yet the search passes over it and finds the copy.
        Assert.Same(copy, SceneObject.FindWithTag("Ball"));
    }

    private sealed class Counter : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void A_disabled_component_is_copied_disabled_and_can_be_enabled_on_the_copy()
    {
        using var engine = new HeadlessGame();
        var template = SceneObject.CreateTemplate("row");
        template.AddComponent<Counter>().Enabled = false;
        var copy = SceneObject.Instantiate(template);
        var counter = copy.GetComponent<Counter>()!;
        engine.Frames(2);
        Assert.False(counter.Enabled);
        Assert.Equal(0, counter.Frames);
        counter.Enabled = true;
        engine.Frames(2);
        // Just the two frames since enabling are counted; those spent disabled are not made up
        // for.
        Assert.Equal(2, counter.Frames);
    }

    [Fact]
    public void An_unknown_template_name_is_logged_and_gives_nothing()
    {
        using var engine = new HeadlessGame();
        Assert.Null(engine.Runtime.Templates.Create("missing", Vector3.Zero, Quaternion.Identity));
        Assert.True(engine.Runtime.LogCapture.Contains("'missing'"));
    }

    [Fact]
    public void Scene_finds_see_only_active_objects_and_paths()
    {
        using var engine = new HeadlessGame();
        var canvas = new SceneObject("Canvas");
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform);
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        Assert.Same(panel, SceneObject.Find("Panel"));
        // A bare name finds an object at any depth here, and a path with slashes names its parents
        // too.
        Assert.Same(panel, SceneObject.Find("Canvas/Panel"));
        Assert.Null(SceneObject.Find("Hidden"));
        // Panel's own active flag is untouched; it drops out of the search because its parent is
        // hidden.
        canvas.SetActive(false);
        Assert.Null(SceneObject.Find("Panel"));
    }

    [Fact]
    public void World_and_local_transforms_convert_both_ways()
    {
        using var engine = new HeadlessGame();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        // Scale first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), turns to (2,
        // 0, 0) and moves by (1, 2, 3) to (3, 2, 3).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // A quarter turn about +Y takes +Z to +X.
        AssertNear(new Vector3(3, 2, 3), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        AssertNear(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Keeping the world position without a parent moves the parent's share into the local
        // values, so the local scale becomes 2.
        child.Transform.SetParent(null, keepWorldPosition: true);
        AssertNear(new Vector3(3, 2, 3), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);

        // Three different angles, so axes swapped in just one of the two conversions would show.
        var euler = new Vector3(30, 45, 10);
        AssertNear(euler, MathUtil.ToEulerDegrees(MathUtil.FromEulerDegrees(euler)));
    }

    /// <summary>
    /// Compares within a small distance, since a quarter turn in floats leaves tiny remainders
    /// where exact zeros are expected.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
