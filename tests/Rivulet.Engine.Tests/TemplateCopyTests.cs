/*
 * Checks World.Instantiate, which copies a node with its children and components, from a template
 * or from a live node. References into the copied tree must lead to the matching parts of the
 * copy, while references to anything outside it stay as they are. The nested components supply the
 * kinds of field the copy has to tell apart, and Probe lines in a shared Journal reveal which
 * lifecycle calls ran and in what order. Templates themselves must neither run nor change when
 * they are copied.
 */
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Engine.Tests;

public class TemplateCopyTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Holds one example of each case the copy must handle: nodes and components inside and outside
    /// the tree, arrays and lists of them, plain values, a private field behind a property, an
    /// auto-property and a delegate.
    /// </summary>
    private sealed class Wiring : Component
    {
        public SceneNode? Self;
        public SceneNode? Child;
        public SceneNode? Outside;
        public Probe? ChildProbe;
        public Component? OutsideComponent;
        public SceneNode[] Nodes = Array.Empty<SceneNode>();
        public List<Probe> Probes = new();
        public List<SceneNode> Mixed = new();
        public int[] Numbers = Array.Empty<int>();
        public Vector3 Offset;
        private int _secret;
        public int Secret { get => _secret; set => _secret = value; }
        public string Label { get; set; } = "";
        public Action? Listener;
    }

    private sealed class Lists : Component
    {
        public static readonly List<SceneNode> Shared = new();
        // Every instance starts on the one shared list; no fresh list of its own to fill.
        public List<SceneNode> Common = Shared;
        /// <summary>
        /// Null in a newly built instance, so the copy finds no list here to fill and has to create
        /// one.
        /// </summary>
        public List<SceneNode>? Late;
    }

    [Fact]
    public void A_list_the_copy_does_not_own_is_made_anew_and_the_shared_one_is_left_alone()
    {
        using var world = _dir.NewWorld();
        var template = World.CreateTemplate("Holder");
        var child = World.CreateTemplate("Child", template);
        var lists = (Lists)template.AddComponent(new Lists());
        // The list is static and outlives a test, so it is emptied before use.
        Lists.Shared.Clear();
        Lists.Shared.Add(child);
        lists.Late = new List<SceneNode> { child };

        var copy = world.Instantiate(template, null);
        var l = copy.GetComponent<Lists>()!;
        var copyChild = copy.Find("Child")!;
        Assert.Equal(new[] { copyChild }, l.Common);
        // A new Lists instance starts out with Common pointing at Shared. Filling that list in
        // place would put the copy's child into a list that the template and other instances also
        // use.
        Assert.NotSame(Lists.Shared, l.Common);
        Assert.Equal(new[] { child }, Lists.Shared);
        Assert.Equal(new[] { copyChild }, l.Late);
        Assert.Equal(new[] { child }, lists.Late);
    }

    [Fact]
    public void Copy_is_deep_and_references_into_the_tree_follow_the_copy()
    {
        using var world = _dir.NewWorld();
        var journal = new Journal();
        var outside = world.CreateNode("outside");
        var outsideProbe = outside.AddComponent(new Probe());

        var template = World.CreateTemplate("Block");
        template.Layer = 5;
        template.Tag = "Block";
        var child = World.CreateTemplate("Water Caster", template);
        child.LocalPosition = new Vector3(0, 1, 0);
        var leaf = World.CreateTemplate("Forward", child);
        // An inactive leaf shows that the node's own flag is copied and that lookup by path still
        // finds inactive nodes.
        leaf.SetActive(false);
        var childProbe = (Probe)child.AddComponent(new Probe { Journal = journal });
        var wiring = (Wiring)template.AddComponent(new Wiring
        {
            Child = child, Outside = outside, ChildProbe = childProbe, OutsideComponent = outsideProbe,
            Nodes = new[] { child, leaf, outside }, Probes = new List<Probe> { childProbe },
            Mixed = new List<SceneNode> { outside, leaf }, Numbers = new[] { 1, 2 }, Offset = new Vector3(1, 2, 3),
            Secret = 42, Label = "main", Listener = () => { },
        });
        wiring.Self = template;
        // The probe was added with its journal already set, so a create or enable call on the
        // template would have left a line.
        Assert.Empty(journal.Lines); // templates never run

        var board = world.CreateNode("Board");
        var copy = world.Instantiate(template, board);
        var w = copy.GetComponent<Wiring>()!;
        var copyChild = copy.Find("Water Caster")!;
        var copyLeaf = copy.Find("Water Caster/Forward")!;

        Assert.NotSame(template, copy);
        Assert.False(copy.IsTemplate);
        Assert.Same(board, copy.Parent);
        Assert.Equal(5, copy.Layer);
        Assert.Equal("Block", copy.Tag);
        Assert.False(copyLeaf.ActiveSelf);
        Approx.Equal(new Vector3(0, 1, 0), copyChild.LocalPosition);

        Assert.Same(copy, w.Self);
        Assert.Same(copyChild, w.Child);
        Assert.Same(copyChild.GetComponent<Probe>(), w.ChildProbe);
        Assert.Same(outside, w.Outside);
        Assert.Same(outsideProbe, w.OutsideComponent);
        // Elements are mapped one by one and keep their order: child and leaf become their copies,
        // while outside remains the same node.
        Assert.Equal(new[] { copyChild, copyLeaf, outside }, w.Nodes);
        Assert.NotSame(wiring.Nodes, w.Nodes);
        Assert.Equal(new[] { copyChild.GetComponent<Probe>()! }, w.Probes);
        Assert.NotSame(wiring.Probes, w.Probes);
        Assert.Equal(new[] { outside, copyLeaf }, w.Mixed);
        Assert.Equal(new[] { 1, 2 }, w.Numbers);
        Assert.NotSame(wiring.Numbers, w.Numbers);
        Assert.Equal(new Vector3(1, 2, 3), w.Offset);
        // Secret is backed by a private field, so this covers fields that are not public.
        Assert.Equal(42, w.Secret);
        Assert.Equal("main", w.Label);
        // Delegates are not carried over; the copy starts without a listener although the template
        // has one.
        Assert.Null(w.Listener);

        // The template is untouched and still never runs.
        Assert.Same(child, wiring.Child);
        Assert.Same(template, wiring.Self);
        world.Step(0.02f);
        // The template's probe and its copy share both the journal and the node name, so a call on
        // the template would appear as a duplicate line. The step of 0.02 is exactly one fixed
        // step, hence a single fixed entry, which comes before update.
        Assert.Equal(new[] { "Water Caster.create", "Water Caster.enable", "Water Caster.start", "Water Caster.fixed", "Water Caster.update" }, journal.Lines);
        Assert.False(childProbe.IsActiveAndEnabled);
    }

    private sealed class NeedsSibling : Component
    {
        public Journal? Journal;
        public List<string>? Ready;
        /// <summary>
        /// Ready stays null until OnCreate has run, which lets other components tell whether this
        /// one has been created.
        /// </summary>
        protected internal override void OnCreate() => Ready = new List<string>();
        /// <summary>
        /// The kid searches from its parent and the root, having no parent, from itself, so both
        /// starting points are covered.
        /// </summary>
        protected internal override void OnEnable()
        {
            // Every component of a fresh copy has been created by the time any of them is activated.
            foreach (var other in Node.Parent?.GetComponentsInChildren<NeedsSibling>() ?? Node.GetComponentsInChildren<NeedsSibling>())
                Journal!.Add($"{Node.Name} sees {other.Node.Name} {(other.Ready == null ? "uncreated" : "created")}");
        }
    }

    [Fact]
    public void A_copy_creates_all_its_components_before_activating_any()
    {
        using var world = _dir.NewWorld();
        var journal = new Journal();
        var template = World.CreateTemplate("root");
        template.AddComponent(new NeedsSibling { Journal = journal });
        World.CreateTemplate("kid", template).AddComponent(new NeedsSibling { Journal = journal });

        world.Instantiate(template);

        Assert.DoesNotContain(journal.Lines, l => l.Contains("uncreated"));
        // The check above would also pass on an empty journal. This line proves that the root
        // looked at its child while being enabled.
        Assert.Contains("root sees kid created", journal.Lines);
    }

    [Fact]
    public void Copying_a_live_object_copies_its_current_state_and_skips_pending_parts()
    {
        using var world = _dir.NewWorld();
        var journal = new Journal();
        var original = world.CreateNode("orig");
        original.LocalPosition = new Vector3(2, 0, 0);
        var probe = original.AddComponent(new Probe { Journal = journal });
        probe.Enabled = false;
        world.CreateNode("kid", original);
        // Drops the lines written by the original, so what follows in the journal comes from the
        // copy alone.
        journal.Clear();

        var copy = world.Instantiate(original);
        Assert.Contains(copy, world.Roots);
        // The copy keeps the name orig without a suffix. It is created even though it is disabled,
        // but gets no enable call.
        Assert.Equal(new[] { "orig.create" }, journal.Lines); // disabled stays disabled
        Assert.False(copy.GetComponent<Probe>()!.Enabled);
        Assert.NotNull(copy.Find("kid"));
        Approx.Equal(new Vector3(2, 0, 0), copy.Position);
    }
}
