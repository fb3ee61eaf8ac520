using System.Numerics;

namespace Stairfall.Platform.Tests.Core;

[Collection("Engine")]
public sealed class TemplateTests : EngineTest
{
    sealed class Marker : Component { public int Value; }

    /// <summary>A row of tiles: references into its own tree and one to the world outside.</summary>
    sealed class Row : Behaviour
    {
        public SceneObject? Left, Outside;
        public Transform? LeftTransform;
        public Marker? LeftMarker;
        public Row? Self;
        public List<SceneObject> Tiles = new();
        public List<int> Scores = new();
        public SceneObject[] Ends = [];
        public Marker? FoundInCreated;
        protected internal override void Created() => FoundInCreated = Object.GetComponentInChildren<Marker>();
    }

    static (SceneObject Template, SceneObject Outside) BuildRowTemplate()
    {
        var outside = new SceneObject("World");
        var t = SceneObject.Template("Row");
        t.Tag = "Row";
        t.Transform.LocalPosition = new Vector3(1, 2, 3);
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
    public void ACopyHasTheWholeTreeAndItsReferencesPointIntoTheCopy()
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

        var row = copy.GetComponent<Row>()!;
        var original = template!.GetComponent<Row>()!;
        Assert.Same(left, row.Left);
        Assert.Same(left.Transform, row.LeftTransform);
        Assert.Same(left.GetComponent<Marker>(), row.LeftMarker);
        Assert.Same(row, row.Self);
        Assert.Same(copy, row.Object);
        Assert.Same(outside, row.Outside);
        Assert.Equal([left, outside!], row.Tiles);
        Assert.NotSame(original.Tiles, row.Tiles);
        Assert.Equal([template.GetChild(0), outside!], original.Tiles); // the template is untouched
        Assert.Same(template.GetChild(0), original.Left);
        Assert.Equal([left.GetChild(0), outside!], row.Ends);
        Assert.Same(template.GetChild(0).GetChild(0), original.Ends[0]);
    }

    [Fact]
    public void ACopysCreatedSeesItsWholeTreeLive()
    {
        SceneObject? template = null;
        Load(() => template = BuildRowTemplate().Template);
        var copy = SceneObject.Instantiate(template!, Vector3.Zero);
        Assert.Same(copy.GetChild(0).GetComponent<Marker>(), copy.GetComponent<Row>()!.FoundInCreated);
    }

    [Fact]
    public void ACopyStandsAtTheGivenPositionWithNoRotation()
    {
        SceneObject? template = null;
        Load(() => template = BuildRowTemplate().Template);
        var copy = SceneObject.Instantiate(template!, new Vector3(4, 5, 6));
        Assert.Null(copy.Parent);
        Assert.Equal(new Vector3(4, 5, 6), copy.Transform.Position);
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        Assert.Equal(new Vector3(3, 5, 6), copy.GetChild(0).Transform.Position);

        var posed = SceneObject.Instantiate(template!);
        Assert.Equal(new Vector3(1, 2, 3), posed.Transform.Position);
        Assert.Equal(template!.Transform.Rotation, posed.Transform.Rotation);
    }

    [Fact]
    public void TemplatesAreNotFoundAndHearNothingWhileCopiesAre()
    {
        SceneObject? template = null;
        Load(() =>
        {
            template = SceneObject.Template("Coin");
            template.Tag = "Coin";
            template.AddComponent(new Recorder { Id = "coin" });
        });
        Engine.Step(3);
        Assert.Empty(Calls);
        Assert.Null(SceneObject.Find("Coin"));
        Assert.Null(SceneObject.FindWithTag("Coin"));
        Assert.False(template!.ActiveInHierarchy);

        var copy = SceneObject.Instantiate(template, Vector3.Zero);
        Assert.Same(copy, SceneObject.Find("Coin"));
        Assert.Same(copy, SceneObject.FindWithTag("Coin"));
        Assert.Equal(["coin:Created", "coin:Enable"], Calls);
        Assert.Throws<InvalidOperationException>(() => SceneObject.Destroy(template));
    }

    [Fact]
    public void CopiesAreIndependentOfEachOther()
    {
        SceneObject? template = null;
        Load(() => template = BuildRowTemplate().Template);
        var a = SceneObject.Instantiate(template!, Vector3.Zero);
        var b = SceneObject.Instantiate(a, Vector3.One); // a copy of a live copy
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
