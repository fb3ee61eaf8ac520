using System.Numerics;

namespace Stairfall.Platform.Tests.Physics;

/// <summary>Clean engine statics around each physics test, and small scene-building helpers.</summary>
public abstract class PhysicsTest : IDisposable
{
    protected PhysicsTest()
    {
        Log.Echo = false;
        Log.ClearRecent();
        Reset();
    }

    public void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }

    static void Reset()
    {
        Engine.ResetWorld();
        Scenes.Clear();
        Prefs.OpenInMemory();
        Platform.Physics.Gravity = new Vector3(0, -9.81f, 0);
    }

    /// <summary>Builds and loads a one-scene game.</summary>
    protected static void Load(Action build)
    {
        Scenes.Add("t", build);
        Engine.LoadFirstScene("t");
    }

    /// <summary>Runs until n more fixed steps have been taken (time scale 1 or more).</summary>
    protected static void Steps(int n)
    {
        long target = FixedStep + n;
        while (FixedStep < target) Engine.Step();
    }

    /// <summary>Fixed steps taken so far.</summary>
    protected static long FixedStep => (long)Math.Round(GameTime.FixedTime / GameTime.FixedDeltaTime);

    protected static SceneObject Box(string name, Vector3 position, Vector3 size, SceneObject? parent = null, bool trigger = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    /// <summary>A ball moved by the exact integrator.</summary>
    protected static SceneObject Ball(Vector3 position, float radius = 0.5f, bool kinematic = false)
    {
        var o = new SceneObject("ball");
        o.Transform.LocalPosition = position;
        o.AddComponent(new SphereCollider { Radius = radius });
        o.AddComponent(new RigidBody { ExactMotion = true, IsKinematic = kinematic, UseGravity = !kinematic });
        return o;
    }

    protected static SceneObject Cube(string name, Vector3 position, float size = 0.2f)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(size);
        o.AddComponent(new BoxCollider());
        o.AddComponent(new RigidBody { Mass = size });
        return o;
    }
}

/// <summary>Writes down every contact and trigger entry its object hears, with the fixed step it came in.</summary>
public sealed class Hits : Behaviour
{
    public readonly List<(long Step, Contact Contact)> Contacts = new();
    public readonly List<(long Step, Collider Other)> Triggers = new();
    public readonly List<Collider2D> Triggers2D = new();
    public Action<Hits, Contact>? OnContact;
    public Action<Hits, Collider>? OnTrigger;

    static long Step => (long)Math.Round(GameTime.FixedTime / GameTime.FixedDeltaTime);

    protected internal override void ContactEnter(Contact contact)
    {
        // The contact handed in is filled afresh for the next one: keep a copy.
        Contacts.Add((Step, contact.Clone()));
        OnContact?.Invoke(this, contact);
    }

    protected internal override void TriggerEnter(Collider other)
    {
        Triggers.Add((Step, other));
        OnTrigger?.Invoke(this, other);
    }

    protected internal override void TriggerEnter2D(Collider2D other) => Triggers2D.Add(other);
}

/// <summary>Moves its object in its own space every fixed step, as the staircase carrier does.</summary>
public sealed class Carrier : Behaviour
{
    public Vector3 Step = new(0, 0, 0.1f);
    protected internal override void FixedUpdate() => Transform.Translate(Step);
}
