/*
 * Pins down which callbacks a component gets, in what order and in which frame. Each Recorder adds
 * entries such as "a:Start" to one static list, and some tests add marks of their own to place a
 * callback before or after a line of test code. A test builds its scene in Load, steps the engine,
 * and compares what Take returns. Take also empties the list, so each check covers the calls since
 * the previous one, and leaving out a Take changes what the next check sees.
 */
namespace Stairfall.Platform.Tests.Core;

[Collection("Engine")]
public sealed class LifecycleTests : EngineTest
{
    static Recorder Rec(SceneObject o, string id) => o.AddComponent(new Recorder { Id = id });

    static List<string> Take()
    {
        // The copy has to come before the clear, or the caller would get the emptied list.
        var list = Recorder.Calls.ToList();
        Recorder.Calls.Clear();
        return list;
    }

    [Fact]
    public void Scene_objects_are_created_after_the_builder_in_creation_order_then_start_before_their_first_frame()
    {
        SceneObject? seenFromA = null;
        Load(() =>
        {
            var a = new SceneObject("A");
            // B is built after A, so this lookup finds it only if Created waits until the builder
            // is done.
            Rec(a, "a").OnCreated = _ => seenFromA = SceneObject.Find("B");
            Rec(new SceneObject("B"), "b");
            Calls.Add("built");
        });
        Assert.Equal(["built", "a:Created", "a:Enable", "b:Created", "b:Enable"], Take());
        Assert.NotNull(seenFromA); // the whole scene exists when Created runs

        Engine.Step(); // 1/60 s: no fixed step yet
        Assert.Equal(["a:Start", "b:Start", "a:Update", "b:Update"], Take());
        // Two frames make 2/60 = 0.033 s, enough for one step of 0.02 with 0.013 left over.
        Engine.Step(); // accumulator reaches one 0.02 step
        Assert.Equal(["a:Fixed", "b:Fixed", "a:Update", "b:Update"], Take());
    }

    [Fact]
    public void Start_runs_once_before_the_first_fixed_update()
    {
        Load(() => Rec(new SceneObject("A"), "a"));
        Take();
        // 0.05 / 0.02 = 2.5, so two fixed steps run and half a step is left over.
        Engine.Frame(0.05); // two fixed steps in the first frame
        Assert.Equal(["a:Start", "a:Fixed", "a:Fixed", "a:Update"], Take());
        Engine.Step(3);
        Assert.DoesNotContain("a:Start", Take());
    }

    [Fact]
    public void Disabled_and_inactive_get_no_calls_until_they_come_alive_then_start_before_their_first_update()
    {
        Recorder? disabled = null;
        SceneObject? hidden = null, parent = null;
        Load(() =>
        {
            disabled = Rec(new SceneObject("D"), "d");
            disabled.Enabled = false;
            hidden = new SceneObject("H");
            Rec(hidden, "h");
            hidden.SetActive(false); // after its component was added
            parent = new SceneObject("P");
            // The parent is off before its child exists, so the child's component is never live
            // during the load.
            parent.SetActive(false);
            Rec(new SceneObject("C", parent), "c");
        });
        Engine.Step(5);
        // Empty also means no Created: that call waits for the component to come alive, just as
        // Start does.
        Assert.Empty(Take());

        disabled!.Enabled = true;
        hidden!.SetActive(true);
        parent!.SetActive(true);
        // No frame has run since the switches, so Created and Enable come from within each switch,
        // in the order the switches were made.
        Assert.Equal(["d:Created", "d:Enable", "h:Created", "h:Enable", "c:Created", "c:Enable"], Take());
        Engine.Step();
        var frame = Take();
        Assert.Equal(["d:Start", "h:Start", "c:Start"], frame.Where(c => c.EndsWith(":Start")));
        // IndexOf gives -1 for a missing entry, which would pass as a Start; the check above has
        // already shown that all three starts are there.
        foreach (var id in new[] { "d", "h", "c" })
            Assert.True(frame.IndexOf(id + ":Start") < frame.IndexOf(id + ":Update"));

        // Switched off again: calls stop, and a second enable does not create or start again.
        disabled.Enabled = false;
        parent.SetActive(false);
        // Switching the parent off reaches the child's component as a Disable.
        Assert.Equal(["d:Disable", "c:Disable"], Take());
        Engine.Step(3);
        // H stays active and goes on recording, so the list is searched by id and not expected to
        // be empty.
        Assert.DoesNotContain(Take(), c => c.StartsWith("d:") || c.StartsWith("c:"));
        disabled.Enabled = true;
        Engine.Step();
        Assert.Equal(["d:Enable"], Take().Where(c => c.StartsWith("d:") && !c.EndsWith("Update") && !c.EndsWith("Fixed")));
    }

    [Fact]
    public void Component_disabled_before_its_first_frame_starts_when_enabled()
    {
        Recorder? r = null;
        Load(() => r = Rec(new SceneObject("A"), "a"));
        // Created and Enable have already run in the load; what is still owed is Start, which must
        // wait through the three frames below.
        r!.Enabled = false;
        Engine.Step(3);
        Assert.DoesNotContain("a:Start", Take());
        r.Enabled = true;
        Engine.Step();
        // Fixed calls are filtered out because whether one falls in this frame depends on the time
        // left over from earlier frames.
        Assert.Equal(["a:Enable", "a:Start", "a:Update"], Take().Where(c => !c.EndsWith("Fixed")));
    }

    [Fact]
    public void Copies_made_during_an_update_are_created_at_once_and_start_on_the_next_frame_before_their_first_update()
    {
        SceneObject? template = null;
        bool spawned = false;
        Load(() =>
        {
            template = SceneObject.Template("Tile");
            Rec(template, "copy");
            Rec(new SceneObject("Spawner"), "spawner").OnUpdate = _ =>
            {
                // The spawner updates every frame; the flag keeps it to one copy, so the second
                // frame's list stays predictable.
                if (spawned) return;
                spawned = true;
                SceneObject.Instantiate(template, System.Numerics.Vector3.Zero);
                Calls.Add("after-instantiate");
            };
        });
        Assert.DoesNotContain(Take(), c => c.StartsWith("copy:")); // the template itself hears nothing

        Engine.Step();
        // The copy's Created and Enable stand before the mark, so they ran inside the Instantiate
        // call. It gets neither Start nor Update in this frame.
        Assert.Equal(["spawner:Start", "spawner:Update", "copy:Created", "copy:Enable", "after-instantiate"], Take());
        Engine.Step();
        Assert.Equal(["copy:Start", "spawner:Fixed", "copy:Fixed", "spawner:Update", "copy:Update"], Take());
    }

    [Fact]
    public void Copies_made_while_the_scene_is_created_are_created_at_the_right_moment()
    {
        Load(() =>
        {
            var template = SceneObject.Template("Tile");
            Rec(template, "tile");
            SceneObject.Instantiate(template, System.Numerics.Vector3.Zero); // in the builder: with the scene
            Rec(new SceneObject("Spawner"), "spawner").OnCreated = _ =>
            {
                SceneObject.Instantiate(template, System.Numerics.Vector3.One); // in a Created: at once
                Calls.Add("spawned");
            };
            Rec(new SceneObject("Last"), "last");
        });
        // The first tile waits for the builder and comes first because it was made before the
        // spawner. The second is made inside the spawner's Created, so its two calls fall between
        // the spawner's Created and Enable.
        Assert.Equal(["tile:Created", "tile:Enable", "spawner:Created", "tile:Created", "tile:Enable", "spawned",
                      "spawner:Enable", "last:Created", "last:Enable"], Take());
        Engine.Step(); // starts follow the order of Created
        // The spawner starts before the second tile although that tile was enabled first.
        Assert.Equal(["tile:Start", "spawner:Start", "tile:Start", "last:Start"], Take().Where(c => c.EndsWith(":Start")));
    }

    [Fact]
    public void Component_added_to_a_live_object_is_created_at_once()
    {
        SceneObject? o = null;
        Load(() => o = new SceneObject("A"));
        Engine.Step();
        Rec(o!, "late");
        Assert.Equal(["late:Created", "late:Enable"], Take());
        Engine.Step();
        // This is the engine's second frame, so a fixed step is due, and the late component's
        // Start still comes before it.
        Assert.Equal(["late:Start", "late:Fixed", "late:Update"], Take());
    }

    [Fact]
    public void Destroy_stops_calls_at_once_and_a_failing_callback_does_not_stop_the_frame()
    {
        SceneObject? b = null;
        Load(() =>
        {
            // This throws on every update, and A comes before B, so B's update shows that the
            // frame went on.
            Rec(new SceneObject("A"), "a").OnUpdate = _ => throw new InvalidOperationException("boom");
            b = new SceneObject("B");
            Rec(b, "b");
        });
        Engine.Step();
        Assert.Contains("b:Update", Take());
        Assert.Equal(1, CountLog("error"));

        SceneObject.Destroy(b);
        Assert.True(b!.IsDestroyed);
        // The Disable is recorded before any further frame, so it was delivered during Destroy.
        Assert.Equal(["b:Disable"], Take());
        Engine.Step(2);
        Assert.DoesNotContain(Take(), c => c.StartsWith("b:"));
    }
}
