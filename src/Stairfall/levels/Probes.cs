#pragma warning disable CS8981 // the authors' class names are lower case
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>A spinning-body probe: reports its body's speed and spin, then sets it turning once a second.</summary>
public class info : Behaviour
{
    const float Turn = 6.2831855f;

    /// <summary>Speed at the last fixed step, units per second.</summary>
    public float Speed;
    /// <summary>Spin at the last fixed step, turns per second.</summary>
    public float AngularSpeed;
    public RigidBody? r;

    protected override void Start() => r = GetComponent<RigidBody>();

    protected override void FixedUpdate()
    {
        if (r is null) return;
        // Measured before the reset, so it shows what the physics left after the last step.
        Speed = r.Velocity.Length();
        AngularSpeed = r.AngularVelocity.Length() / Turn;
        r.AngularVelocity = new Vector3(0, Turn, 0);
    }
}

/// <summary>A test spawner: places one of four templates every 2.46 game seconds.</summary>
public class sablonolusturmadeneme : Behaviour
{
    public SceneObject? kirmizigri;
    public SceneObject? kirmizituruncu;
    public SceneObject? kahverengikirmizi;
    public SceneObject? yesilkirmizi;
    public float zaman;

    /// <summary>Picks the template; tests replace it to choose.</summary>
    public Func<int, int> Pick = Random.Shared.Next;

    protected override void Update()
    {
        zaman += GameTime.DeltaTime;
        if (zaman < 2.46f) return;
        int choice = Pick(4);
        var template = choice switch { 0 => kirmizigri, 1 => kirmizituruncu, 2 => kahverengikirmizi, _ => yesilkirmizi };
        if (template is not null)
            SceneObject.Instantiate(template, choice == 1 ? new Vector3(-13, 19, 7) : Vector3.Zero);
        zaman = 0;
    }
}
