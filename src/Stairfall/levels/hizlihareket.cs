/*
 * Shifts its object by the first touch's sideways drag, scaled by the shared static speed that
 * Start sets to 20, and hops on touching a "basamak" object.
 */
#pragma warning disable CS8981 // the authors' class names are lower case
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>A touch-drag mover: follows the finger sideways and hops off blue tiles.</summary>
public class hizlihareket : Behaviour
{
    protected override void Start() => Ziplama.topharekethizi1 = 20;

    protected override void Update()
    {
        if (Input.TouchCount == 0) return;
        float dx = Input.GetTouch(0).DeltaPosition.X;
        Transform.Translate(new Vector3(dx * GameTime.DeltaTime * Ziplama.topharekethizi1 / 10, 0, 0));
    }

    protected override void ContactEnter(Contact contact)
    {
        if (contact.Other.Tag != "basamak") return;
        var body = GetComponent<RigidBody>();
        // Replaces the whole velocity, dropping sideways and falling speed; a 0.02 s delta gives
        // 10 upward.
        if (body is not null) body.Velocity = new Vector3(0, GameTime.DeltaTime * 500, 0);
    }
}
