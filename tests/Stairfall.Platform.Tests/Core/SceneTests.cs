/*
 * Checks how Scenes changes scene: a load asked for during a frame happens at its end, names match
 * in any case, and an unknown scene is refused. AddGame registers two scenes whose Recorder
 * components report to the shared Calls list. Each test enters its first scene with
 * LoadFirstScene, which acts at once, and then uses Engine.Step to let a requested load happen.
 */
namespace Stairfall.Platform.Tests.Core;

[Collection("Engine")]
public sealed class SceneTests : EngineTest
{
    /// <summary>
    /// Counts the pickers created. Being static it also carries over between tests, so the test
    /// that reads it sets it to 0 first.
    /// </summary>
    static int survivor;

    /// <summary>
    /// The order of registration gives the positions: Title is 0 and SelectLevel is 1.
    /// </summary>
    static void AddGame(Action<Recorder>? titleUpdate = null)
    {
        Scenes.Add("Title", () =>
        {
            new SceneObject("TitleOnly").AddComponent(new Recorder { Id = "title1", OnUpdate = titleUpdate });
            new SceneObject("TitleToo").AddComponent(new Recorder { Id = "title2" });
        });
        Scenes.Add("SelectLevel", () => new SceneObject("Picker").AddComponent(new Recorder { Id = "select", OnCreated = _ => survivor++ }));
    }

    [Fact]
    public void A_load_takes_effect_at_the_end_of_the_frame()
    {
        bool asked = false;
        string? nameLaterInFrame = null;
        AddGame(_ => { if (!asked) { asked = true; Scenes.Load("SelectLevel"); } });
        Engine.LoadFirstScene("Title");
        var second = SceneObject.Find("TitleToo")!.GetComponent<Recorder>()!;
        // This proves something only if the second object updates after the first, which has asked
        // for the load by then.
        second.OnUpdate = _ => nameLaterInFrame = Scenes.ActiveName;
        Calls.Clear();

        Engine.Step();
        Assert.Equal("Title", nameLaterInFrame); // the rest of the frame ran in the old scene
        Assert.Contains("title2:Update", Calls);
        Assert.Equal("SelectLevel", Scenes.ActiveName);
        Assert.Equal(1, Scenes.ActiveIndex);
        Assert.Null(SceneObject.Find("TitleOnly"));
        Assert.NotNull(SceneObject.Find("Picker"));
        Assert.False(Scenes.LoadPending);

        Calls.Clear();
        Engine.Step();
        Assert.DoesNotContain(Calls, c => c.StartsWith("title"));
        // The new scene's objects get Start in the frame after the load. Fixed updates are left
        // out of the comparison.
        Assert.Equal(["select:Start", "select:Update"], Calls.Where(c => !c.EndsWith("Fixed")));
    }

    [Theory]
    [InlineData("selectlevel")]
    [InlineData("SELECTLEVEL")]
    [InlineData("SelectLevel")]
    [InlineData(1)]
    public void Scenes_load_by_name_ignoring_case_or_by_position(object which)
    {
        AddGame();
        Engine.LoadFirstScene("title");
        // Asked for as "title", the scene still reports its name as registered.
        Assert.Equal(("Title", 0), (Scenes.ActiveName, Scenes.ActiveIndex));
        if (which is string name) Scenes.Load(name); else Scenes.Load((int)which);
        Assert.Equal("Title", Scenes.ActiveName);
        Engine.Step();
        Assert.Equal(("SelectLevel", 1), (Scenes.ActiveName, Scenes.ActiveIndex));
    }

    [Fact]
    public void Static_fields_outlive_loads_and_the_same_scene_can_load_again()
    {
        AddGame();
        survivor = 0;
        Engine.LoadFirstScene("SelectLevel");
        Scenes.Load("SelectLevel");
        Engine.Step();
        // One creation from the first load and one from the second.
        Assert.Equal(2, survivor);
        // The old picker is gone, so loading a scene again replaces its objects instead of adding
        // to them.
        Assert.Single(Runtime.Current.Objects);
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData(5)]
    [InlineData(-1)]
    public void An_unknown_scene_logs_an_error_and_nothing_changes(object which)
    {
        AddGame();
        Engine.LoadFirstScene("Title");
        if (which is string name) Scenes.Load(name); else Scenes.Load((int)which);
        // The request is refused when it is made, so nothing is left pending for the end of the
        // frame.
        Assert.False(Scenes.LoadPending);
        Assert.Equal(1, CountLog("error"));
        Engine.Step();
        Assert.Equal("Title", Scenes.ActiveName);
        Assert.NotNull(SceneObject.Find("TitleOnly"));
    }
}
