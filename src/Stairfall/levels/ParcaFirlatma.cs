using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>On a pre-cut tile: when a copy starts, throws the right-hand pieces right and the left-hand pieces left.</summary>
public class ParcaFirlatma : Behaviour
{
    /// <summary>Right-hand pieces, each with a rigid body.</summary>
    public List<SceneObject> sagparcalar = new();
    /// <summary>Left-hand pieces, paired with the right-hand ones by index.</summary>
    public List<SceneObject> solparcalar = new();

    static readonly Vector3 Right = new(2, 5, 0), Left = new(-2, 5, 0);

    protected override void Start()
    {
        // Only whole pairs are thrown: a piece without a partner stays where it is.
        int pairs = Math.Min(sagparcalar.Count, solparcalar.Count);
        for (int i = 0; i < pairs; i++)
        {
            sagparcalar[i].GetComponent<RigidBody>()?.AddForce(Right);
            solparcalar[i].GetComponent<RigidBody>()?.AddForce(Left);
        }
    }
}
