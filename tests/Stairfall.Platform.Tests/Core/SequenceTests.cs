/*
 * Checks when sequences, routines that run in stretches across frames, resume and what stops them.
 * LoadRunner builds a scene with a Runner under a parent object, and the Runner starts its routine
 * in Start, during the first stepped frame. The routine notes each stretch with the frame number,
 * so a test steps the engine and compares the notes.
 */
using System.Collections;

namespace Stairfall.Platform.Tests.Core;

[Collection("Engine")]
public sealed class SequenceTests : EngineTest
{
    /// <summary>
    /// Finished by hand from the test, so the frame in which the wait ends is known exactly.
    /// </summary>
    sealed class Op : IOperation { public bool IsDone { get; set; } }

    sealed class Runner : Behaviour
    {
        public readonly List<string> Seen = new();
        public Func<Runner, IEnumerator>? Routine;
        public Sequence? Running;
        /// <summary>
        /// Running stays null until Start has run, so a test must step at least once before reading
        /// it.
        /// </summary>
        protected internal override void Start() { if (Routine is not null) Running = StartSequence(Routine(this)); }
        public void Note(string what) => Seen.Add($"{what}@{GameTime.FrameCount}");
    }

    /// <summary>
    /// The scene's build function fills r, so it must have run by the time Load returns.
    /// </summary>
    static Runner LoadRunner(Func<Runner, IEnumerator> routine, Action<SceneObject>? more = null)
    {
        Runner? r = null;
        Load(() =>
        {
            var parent = new SceneObject("Parent");
            r = new SceneObject("Runner", parent).AddComponent(new Runner { Routine = routine });
            more?.Invoke(parent);
        });
        return r!;
    }

    [Fact]
    public void Null_waits_exactly_one_frame_and_the_first_stretch_runs_at_once()
    {
        static IEnumerator Frames(Runner r)
        {
            r.Note("a"); yield return null;
            r.Note("b"); yield return null;
            r.Note("c");
        }
        var r = LoadRunner(Frames);
        Engine.Step(5);
        // The first stretch runs inside Start, in frame 1, and each null puts the next one off by
        // a single frame.
        Assert.Equal(["a@1", "b@2", "c@3"], r.Seen);
        Assert.True(r.Running!.IsFinished);
    }

    [Fact]
    public void Wait_until_an_operation_resumes_in_the_frame_it_is_done()
    {
        var op = new Op();
        var r = LoadRunner(x => Until(x, op));
        static IEnumerator Until(Runner r, Op op) { yield return Wait.Until(op); r.Note("done"); }
        Engine.Step(10);
        Assert.Empty(r.Seen);
        op.IsDone = true;
        Engine.Step();
        // Ten frames pass while the operation is open, so the eleventh is the first that can
        // resume.
        Assert.Equal(["done@11"], r.Seen);
    }

    /// <summary>
    /// Never ends by itself, so if it is finished, something outside stopped it.
    /// </summary>
    static IEnumerator Forever(Runner r) { while (true) { r.Note("tick"); yield return null; } }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("unload")]
    public void A_sequence_stops_when_its_object_goes_away(string how)
    {
        Scenes.Add("other", () => new SceneObject("Other"));
        var r = LoadRunner(Forever);
        Engine.Step(3);
        int before = r.Seen.Count;
        switch (how)
        {
            case "destroy": SceneObject.Destroy(r.Object); break;
            case "deactivate": r.Object.SetActive(false); break;
            case "deactivate parent": r.Object.Parent!.SetActive(false); break;
            // The load waits for the end of the frame, so the sequence ticks once more, from 3
            // notes to 4, before its object goes.
            case "unload": Scenes.Load("other"); Engine.Step(); before++; break; // the load frame still ticks
        }
        Engine.Step(3);
        Assert.Equal(before, r.Seen.Count);
        Assert.True(r.Running!.IsFinished);

        if (how.StartsWith("deactivate"))
        {
            // Coming back does not revive the stopped sequence.
            r.Object.SetActive(true);
            r.Object.Parent!.SetActive(true);
            Engine.Step(3);
            Assert.Equal(before, r.Seen.Count);
        }
    }

    [Fact]
    public void Disabling_the_component_alone_keeps_its_sequence_running()
    {
        var r = LoadRunner(Forever);
        Engine.Step();
        r.Enabled = false;
        int before = r.Seen.Count;
        Engine.Step(2);
        // One tick for each of the two frames: a disabled component keeps its sequence, while an
        // inactive object loses it.
        Assert.Equal(before + 2, r.Seen.Count);
    }

    [Fact]
    public void A_failing_sequence_logs_an_error_and_ends()
    {
        // The yield puts the exception off to the second frame, so it is thrown on resuming and
        // not inside StartSequence.
        static IEnumerator Bad(Runner r) { yield return null; throw new InvalidOperationException("boom"); }
        var r = LoadRunner(Bad);
        // The third frame comes after the failure and shows that the ended sequence is not resumed
        // to log again.
        Engine.Step(3);
        Assert.True(r.Running!.IsFinished);
        Assert.Equal(1, CountLog("error"));
    }
}
