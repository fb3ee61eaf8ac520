#pragma warning disable CS8981 // the authors' class names are lower case
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The start gate: time stands still with the ball at its start until the first tap, which hides the
/// hints and starts play at time scale 2.5. Armed again every time the play scene loads.
/// </summary>
public class taptostart : Behaviour
{
    public SceneObject? taptostart_text;
    public SceneObject? slide_image;
    public SceneObject? slide_text;
    /// <summary>The ball.</summary>
    public SceneObject? top;

    /// <summary>Where play begins.</summary>
    public static readonly Vector3 BallAt = new(0, 5.75f, -2.82f);

    /// <summary>The time scale play starts at.</summary>
    public const float StartSpeed = 2.5f;

    protected override void Start()
    {
        Ziplama.ispaused = false;
        GameTime.TimeScale = 0f;
        Prefs.SetInt(Progress.Baslatici, 0);
        if (top is not null) top.Transform.Position = BallAt;
    }

    protected override void Update()
    {
        bool tapped = Input.PrimaryPressedThisFrame || PlayScene.AutoStart;
        if (!tapped || Prefs.GetInt(Progress.Baslatici) != 0) return;
        taptostart_text?.SetActive(false);
        slide_image?.SetActive(false);
        slide_text?.SetActive(false);
        GameTime.TimeScale = StartSpeed;
        Prefs.SetInt(Progress.Baslatici, 1);
        Soundtrack.Tap();
        if (top is not null) top.Transform.Position = BallAt;
    }
}
