using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Shatters its object into a block of small cubes and blows everything near it outward. Also holds
/// the game-wide super-mode flag.
/// </summary>
public class Parcalanma : Behaviour
{
    /// <summary>Super mode is on: the ball hovers and shatters the tiles it touches.</summary>
    public static bool supermi;

    /// <summary>Edge of one piece cube, and its mass.</summary>
    public float cubeSize = 0.2f;
    /// <summary>Cubes along each edge of the block.</summary>
    public float cubesInRow = 5;
    public float cubesPivotDistance;
    public Vector3 cubesPivot;
    public float explosionForce = 50;
    public float explosionRadius = 4;
    public float explosionUpward = 0.4f;
    /// <summary>The material of every piece cube.</summary>
    public Material? kirmizimaterial;

    /// <summary>How long a piece cube lives, in game seconds.</summary>
    public const float PieceLifetime = 10f;

    protected override void Start()
    {
        cubesPivotDistance = cubeSize * cubesInRow * 0.5f;
        cubesPivot = new Vector3(cubesPivotDistance, cubesPivotDistance, cubesPivotDistance);
    }

    /// <summary>Hides the object, puts a block of cubes in its place and pushes everything within reach.</summary>
    public void explode()
    {
        Object.SetActive(false);
        // Compared as floats: a fractional count rounds the block up.
        for (int x = 0; x < cubesInRow; x++)
            for (int y = 0; y < cubesInRow; y++)
                for (int z = 0; z < cubesInRow; z++)
                    createPiece(x, y, z);

        var at = Transform.Position;
        // The new cubes are among the colliders found; a body with several colliders is pushed for each.
        Physics.OverlapSphere(at, explosionRadius, nearby);
        foreach (var collider in nearby)
        {
            var body = collider.Object.GetComponent<RigidBody>();
            body?.AddExplosionForce(explosionForce, at, explosionRadius, explosionUpward);
        }
    }

    static readonly List<Collider> nearby = new();

    /// <summary>One cube of the block, at place (x, y, z) counted from the block's lower corner.</summary>
    public void createPiece(int x, int y, int z)
    {
        var piece = new SceneObject("piece");
        piece.Transform.Position = Transform.Position + new Vector3(cubeSize * x, cubeSize * y, cubeSize * z) - cubesPivot;
        piece.Transform.LocalScale = new Vector3(cubeSize, cubeSize, cubeSize);
        var renderer = piece.AddComponent(new MeshRenderer { Mesh = Mesh.BevelledBox });
        if (kirmizimaterial is not null) renderer.Material = kirmizimaterial;
        piece.AddComponent(new BoxCollider());
        piece.AddComponent(new RigidBody { Mass = cubeSize });
        SceneObject.Destroy(piece, PieceLifetime);
    }
}
