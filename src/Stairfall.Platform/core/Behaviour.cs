using System.Collections;
using System.Reflection;

namespace Stairfall.Platform;

/// <summary>
/// A game component with the conventional lifecycle. The order, as the engine guarantees it:
/// <list type="number">
/// <item><see cref="Created"/> once, when the scene that holds it has loaded (after every object of the
/// scene exists), or when its object is copied from a template or first becomes active; before anything else.</item>
/// <item><see cref="Start"/> once, before its first fixed update or update.</item>
/// <item>Each frame: <see cref="FixedUpdate"/> for every fixed step the scaled time calls for, each step
/// followed by physics and its <see cref="ContactEnter"/> / <see cref="TriggerEnter"/> /
/// <see cref="TriggerEnter2D"/> callbacks; then <see cref="Update"/>; then delayed calls, delayed
/// destroys and sequences whose wait is over; then drawing (<see cref="DrawOverlay"/>); then the end of
/// the frame, where destroys are committed and a requested scene load happens.</item>
/// </list>
/// Disabled components and inactive objects get no calls; their sequences stop when the object is
/// destroyed, deactivated or its scene unloads.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool createdCalled, startCalled, createdQueued;
    [KeptOnReuse] internal readonly List<Sequence> sequences = new();

    /// <summary>Once, when the component comes to life.</summary>
    protected internal virtual void Created() { }
    /// <summary>Once, before the first frame of the component.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Every fixed step, before physics.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>When its object's collider first touches another collider.</summary>
    protected internal virtual void ContactEnter(Contact contact) { }
    /// <summary>When another collider enters a trigger volume of its object, or its object enters one.</summary>
    protected internal virtual void TriggerEnter(Collider other) { }
    /// <summary>When a 2D collider enters a 2D trigger volume of its object, or the reverse.</summary>
    protected internal virtual void TriggerEnter2D(Collider2D other) { }
    /// <summary>When the immediate-mode overlay is drawn.</summary>
    protected internal virtual void DrawOverlay(Overlay overlay) { }
    /// <summary>When the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>When the component stops being active and enabled.</summary>
    protected internal virtual void OnDisable() { }

    internal override void OnActiveChanged(bool activeAndEnabled)
    {
        if (activeAndEnabled) OnEnable();
        else
        {
            OnDisable();
            // An inactive object's sequences stop, as they do on destroy.
            if (!Object.ActiveInHierarchy || Object.IsDestroyed) StopAllSequences();
        }
    }

    internal override Component CloneShallow()
    {
        var c = (Behaviour)base.CloneShallow();
        c.createdCalled = false;
        c.startCalled = false;
        c.createdQueued = false;
        typeof(Behaviour).GetField(nameof(sequences), BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(c, new List<Sequence>());
        return c;
    }

    internal override void CopyInto(Component target)
    {
        base.CopyInto(target);
        var b = (Behaviour)target;
        b.createdCalled = false;
        b.startCalled = false;
        b.createdQueued = false;
        b.sequences.Clear();
    }

    /// <summary>Starts a sequence: it runs at once up to its first wait, then resumes after each wait.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        var s = new Sequence(this, routine);
        sequences.Add(s);
        Runtime.Current.AddSequence(s);
        s.Advance();
        return s;
    }

    /// <summary>Stops one sequence of this component.</summary>
    public void StopSequence(Sequence? s) { s?.Stop(); }

    /// <summary>Stops every sequence of this component.</summary>
    public void StopAllSequences()
    {
        for (int i = sequences.Count - 1; i >= 0; i--) sequences[i].Stop();
        sequences.Clear();
    }

    /// <summary>Calls the named method of this component (no arguments) after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.AddInvoke(this, methodName, delay);

    /// <summary>Cancels every delayed call of this component.</summary>
    public void CancelInvoke() => Runtime.Current.CancelInvokes(this);

    /// <summary>Whether a delayed call of this component is waiting.</summary>
    public bool IsInvoking() => Runtime.Current.HasInvokes(this);
}
