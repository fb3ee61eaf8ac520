/*
 * Checks how SceneObject copies a template tree, first with fresh copies, then with copies taken
 * up again after being destroyed. TemplateTests builds a Row tree, instantiates it and compares
 * references, pose, lookups and callbacks between template and copy. ReusedCopyTests sets
 * ReuseCopies, alters and destroys a copy, and asks that the next one match the template again.
 * Templates are built inside the Load callback and copies are made after it returns. The engine is
 * driven through static calls, so both classes sit in the "Engine" collection, whose tests xUnit
 * does not run in parallel.
 */
using System.Numerics;

namespace Stairfall.Platform.Tests.Core;

[Collection("Engine")]
public sealed class TemplateTests : EngineTest
{
    sealed class Marker : Component { public int Value; }

    /// <summary>A row of tiles: references into its own tree and one to the world outside.</summary>
    sealed class Row : Behaviour
    {
        /// <summary>
        /// Left is set to a child of the row and Outside to an object beyond its tree, so one copy
        /// shows both rules: references into the tree are remapped, the others are kept.
        /// </summary>
        public SceneObject? Left, Outside;
        public Transform? LeftTransform;
        public Marker? LeftMarker;
        public Row? Self;
        /// <summary>
        /// A list or array needs more than a plain field: the container has to be new and its
        /// elements remapped one by one. Tiles and Ends therefore hold a mix of inside and outside
        /// objects.
        /// </summary>
        public List<SceneObject> Tiles = new();
        public List<int> Scores = new();
        public SceneObject[] Ends = [];
        public Marker? FoundInCreated;
        /// <summary>
        /// The row's own object carries no Marker, so the search has to go down to the children; it
        /// would come back null if Created ran before they were in place.
        /// </summary>
        protected internal override void Created() => FoundInCreated = Object.GetComponentInChildren<Marker>();
    }

    /// <summary>
    /// Nests Row, Left and Gem, with a Marker on both descendants. Only Left's holds 7, so a mix-up
    /// of the two would show.
    /// </summary>
    static (SceneObject Template, SceneObject Outside) BuildRowTemplate()
    {
        var outside = new SceneObject("World");
        var t = SceneObject.Template("Row");
        t.Tag = "Row";
        t.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The 45° turn makes it visible whether a copy takes over the template's rotation or
        // starts unturned.
        t.Transform.LocalRotation = Rotations.Euler(0, 45, 0);
        var left = SceneObject.Template("Left", t);
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        var marker = left.AddComponent(new Marker { Value = 7 });
        var deep = SceneObject.Template("Gem", left);
        deep.AddComponent<Marker>();
        var row = t.AddComponent<Row>();
        row.Left = left; row.LeftTransform = left.Transform; row.LeftMarker = marker; row.Self = row;
        row.Outside = outside;
        row.Tiles.Add(left); row.Tiles.Add(outside);
        row.Scores.Add(5);
        row.Ends = [deep, outside];
        return (t, outside);
    }

    [Fact]
    public void A_copy_has_the_whole_tree_and_its_references_point_into_the_copy()
    {
        SceneObject? template = null, outside = null, copy = null;
        Load(() => (template, outside) = BuildRowTemplate());
        copy = SceneObject.Instantiate(template!, new Vector3(10, 0, 0));

        var left = copy.GetChild(0);
        Assert.Equal("Left", left.Name);
        Assert.Equal("Gem", left.GetChild(0).Name);
        Assert.Equal("Row", copy.Tag);
        Assert.Equal(7, left.GetComponent<Marker>()!.Value);
        Assert.NotNull(left.GetChild(0).GetComponent<Marker>());
        Assert.False(copy.IsTemplate || left.IsTemplate);

        // The copy's fields are compared by identity, because a reference to the template's
        // look-alike object is the very mistake to catch.
        var row = copy.GetComponent<Row>()!;
        var original = template!.GetComponent<Row>()!;
        Assert.Same(left, row.Left);
        Assert.Same(left.Transform, row.LeftTransform);
        Assert.Same(left.GetComponent<Marker>(), row.LeftMarker);
        Assert.Same(row, row.Self);
        Assert.Same(copy, row.Object);
        Assert.Same(outside, row.Outside);
        Assert.Equal([left, outside!], row.Tiles);
        // With a shared list, remapping the copy's entries would overwrite the template's.
        Assert.NotSame(original.Tiles, row.Tiles);
        Assert.Equal([template.GetChild(0), outside!], original.Tiles); // the template is untouched
        Assert.Same(template.GetChild(0), original.Left);
        Assert.Equal([left.GetChild(0), outside!], row.Ends);
        Assert.Same(template.GetChild(0).GetChild(0), original.Ends[0]);
    }

    [Fact]
    public void A_copys_created_sees_its_whole_tree_live()
    {
        SceneObject? template = null;
        Load(() => template = BuildRowTemplate().Template);
        var copy = SceneObject.Instantiate(template!, Vector3.Zero);
        // Left is met before Gem in the search, so the marker found is Left's, and it has to be
        // the one in the copy, not the template's.
        Assert.Same(copy.GetChild(0).GetComponent<Marker>(), copy.GetComponent<Row>()!.FoundInCreated);
    }

    [Fact]
    public void A_copy_stands_at_the_given_position_with_no_rotation()
    {
        SceneObject? template = null;
        Load(() => template = BuildRowTemplate().Template);
        var copy = SceneObject.Instantiate(template!, new Vector3(4, 5, 6));
        Assert.Null(copy.Parent);
        Assert.Equal(new Vector3(4, 5, 6), copy.Transform.Position);
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        // The child's local (-1, 0, 0) under an unturned root gives (4 - 1, 5, 6). Had the
        // template's 45° been kept, the child would stand off the x axis.
        Assert.Equal(new Vector3(3, 5, 6), copy.GetChild(0).Transform.Position);

        // Without a position argument the copy takes the template's own pose, turn included.
        var posed = SceneObject.Instantiate(template!);
        Assert.Equal(new Vector3(1, 2, 3), posed.Transform.Position);
        Assert.Equal(template!.Transform.Rotation, posed.Transform.Rotation);
    }

    [Fact]
    public void Templates_are_not_found_and_hear_nothing_while_copies_are()
    {
        SceneObject? template = null;
        Load(() =>
        {
            template = SceneObject.Template("Coin");
            template.Tag = "Coin";
            template.AddComponent(new Recorder { Id = "coin" });
        });
        // Frames have to pass first, so that a callback due only on a later frame would show up in
        // Calls too.
        Engine.Step(3);
        Assert.Empty(Calls);
        Assert.Null(SceneObject.Find("Coin"));
        Assert.Null(SceneObject.FindWithTag("Coin"));
        Assert.False(template!.ActiveInHierarchy);

        var copy = SceneObject.Instantiate(template, Vector3.Zero);
        // Template and copy share name and tag, so identity is what tells that the lookup passes
        // over the one and finds the other.
        Assert.Same(copy, SceneObject.Find("Coin"));
        Assert.Same(copy, SceneObject.FindWithTag("Coin"));
        // No frame has run since the copy was made, so both calls come from within Instantiate.
        Assert.Equal(["coin:Created", "coin:Enable"], Calls);
        Assert.Throws<InvalidOperationException>(() => SceneObject.Destroy(template));
    }

    [Fact]
    public void Copies_are_independent_of_each_other()
    {
        SceneObject? template = null;
        Load(() => template = BuildRowTemplate().Template);
        var a = SceneObject.Instantiate(template!, Vector3.Zero);
        var b = SceneObject.Instantiate(a, Vector3.One); // a copy of a live copy
        // b was copied before these changes, so they could reach it only through a list or child
        // that the two share.
        a.GetComponent<Row>()!.Tiles.Clear();
        a.GetComponent<Row>()!.Scores[0] = 99;
        SceneObject.Destroy(a.GetChild(0));
        Assert.Equal(2, b.GetComponent<Row>()!.Tiles.Count);
        Assert.Equal([5], b.GetComponent<Row>()!.Scores);
        Assert.Equal([5], template!.GetComponent<Row>()!.Scores);
        Assert.Same(b.GetChild(0), b.GetComponent<Row>()!.Left);
        Assert.False(b.GetChild(0).IsDestroyed);
    }
}

[Collection("Engine")]
public sealed class ReusedCopyTests : EngineTest
{
    /// <summary>
    /// Holds what play can alter: a number, a reference and a list. Starts is a copied field as
    /// well, so a make-over puts it back to the template's 0 and the next Start brings it to 1, not
    /// 2.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int Value = 3;
        public SceneObject? Part;
        public List<SceneObject> Parts = new();
        public int Starts;
        protected internal override void Start() => Starts++;
    }

    /// <summary>
    /// The tests reach the children by index, so their order matters: 0 is Coin, active with a
    /// trigger box, and 1 is Burst, hidden by SetActive(false).
    /// </summary>
    static SceneObject BuildTemplate()
    {
        var t = SceneObject.Template("Tile");
        t.ReuseCopies = true;
        t.Tag = "basamak";
        var part = SceneObject.Template("Coin", t);
        part.Transform.LocalPosition = new Vector3(0, 1, 0);
        part.AddComponent(new BoxCollider { IsTrigger = true });
        var hidden = SceneObject.Template("Burst", t);
        hidden.SetActive(false);
        var c = t.AddComponent<Counter>();
        c.Part = part;
        c.Parts.Add(part);
        return t;
    }

    /// <summary>
    /// The second Instantiate hands out the same objects as the first, so the checks hold them
    /// against the template's values, not against the state in which they were destroyed.
    /// </summary>
    [Fact]
    public void A_destroyed_copy_is_made_over_into_what_a_fresh_copy_would_be()
    {
        SceneObject template = null!;
        Load(() => template = BuildTemplate());
        var first = SceneObject.Instantiate(template, new Vector3(5, 0, 0));
        var counter = first.GetComponent<Counter>()!;
        Engine.Step();
        // Play changes it: a field, a list, the tag, a child shown, a child destroyed on its own, a move.
        counter.Value = 99;
        counter.Parts.Add(first);
        first.Tag = "kirmizi";
        first.GetChild(1).SetActive(true);
        var coin = first.GetChild(0);
        // The coin goes a frame before its root, so the make-over has to bring back a child that
        // was not destroyed along with it.
        SceneObject.Destroy(coin);
        first.Transform.LocalScale = new Vector3(2);
        Engine.Step();
        SceneObject.Destroy(first);
        Engine.Step();

        var again = SceneObject.Instantiate(template, new Vector3(0, 0, 7));
        Assert.Same(first, again);
        Assert.False(again.IsDestroyed);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal("basamak", again.Tag);
        Assert.Equal(new Vector3(0, 0, 7), again.Transform.Position);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(2, again.ChildCount);
        Assert.Same(coin, again.GetChild(0));
        Assert.True(coin.ActiveInHierarchy && !coin.IsDestroyed);
        // The root's (0, 0, 7) plus the coin's local (0, 1, 0); a leftover scale of 2 would put it
        // at y 2.
        Assert.Equal(new Vector3(0, 1, 7), coin.Transform.Position);
        Assert.False(again.GetChild(1).ActiveSelf);
        Assert.Equal(3, counter.Value);
        Assert.Same(coin, counter.Part);
        Assert.Equal([coin], counter.Parts);
        // The list has to be refilled, not replaced by the template's, or play on this copy would
        // write into the template.
        Assert.NotSame(template.GetComponent<Counter>()!.Parts, counter.Parts);
        Assert.Single(template.GetComponent<Counter>()!.Parts);
        Assert.Same(again, SceneObject.FindWithTag("basamak"));
        Engine.Step();
        Assert.Equal(1, counter.Starts); // started afresh, from the template's count
        // Its collider is back in the physics world.
        Assert.Contains(coin.GetComponent<BoxCollider>()!, Platform.Physics.OverlapSphere(new Vector3(0, 1, 7), 0.1f));
    }

    /// <summary>
    /// Taking the first copy back would need its Coin, which now lives under Keeper and outlasts
    /// the root. The next copy is therefore another object with both children, and Keeper's part is
    /// left alone.
    /// </summary>
    [Fact]
    public void A_copy_with_a_part_still_living_elsewhere_is_not_taken_back()
    {
        SceneObject template = null!, keeper = null!;
        Load(() => { template = BuildTemplate(); keeper = new SceneObject("Keeper"); });
        var first = SceneObject.Instantiate(template);
        first.GetChild(0).Transform.SetParent(keeper.Transform);
        SceneObject.Destroy(first);
        Engine.Step();
        var next = SceneObject.Instantiate(template);
        Assert.NotSame(first, next);
        Assert.Equal(2, next.ChildCount);
        Assert.False(keeper.GetChild(0).IsDestroyed);
    }

    [Fact]
    public void A_copy_made_ahead_of_need_comes_to_life_whole()
    {
        SceneObject template = null!;
        Load(() => template = BuildTemplate());
        // Making a copy ahead must not count as a start: the 1 expected below comes from the step
        // after Instantiate.
        SceneObject.Prewarm(template, 1);
        var copy = SceneObject.Instantiate(template, new Vector3(1, 0, 0));
        Engine.Step();
        var counter = copy.GetComponent<Counter>()!;
        Assert.NotSame(template.GetComponent<Counter>(), counter);
        Assert.Equal(1, counter.Starts);
        Assert.Same(copy.GetChild(0), counter.Part);
        Assert.True(copy.GetChild(0).ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 1, 0), copy.GetChild(0).Transform.Position);
    }
}
