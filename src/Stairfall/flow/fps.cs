#pragma warning disable CS8981 // the authors' class names are lower case
using System.Collections;
using System.Globalization;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>A small frame-rate label in the top-left corner, sampled about every 0.6 s of game time.</summary>
public sealed class fps : Behaviour
{
    /// <summary>Set from the command line: the screens add the label only when it is on.</summary>
    public static bool Show;

    /// <summary>Where the label stands: in the strip above the corner buttons (pause, back), which start 32 below the top.</summary>
    public static readonly Rect Place = new(5, 4, 130, 26);

    public string label = "";
    public float count;

    protected override void Start() => StartSequence(Sample());

    IEnumerator Sample()
    {
        while (true)
        {
            if (GameTime.TimeScale > 0f)
            {
                yield return Wait.Seconds(0.1f);
                float delta = GameTime.ScaledFrameDelta;
                // Frames per real second, whatever the game's speed.
                if (delta > 0f) count = 1f / delta * GameTime.TimeScale;
                label = "FPS :" + ((int)MathF.Round(count, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
            }
            else label = "Pause";
            yield return Wait.Seconds(0.5f);
        }
    }

    protected override void DrawOverlay(Overlay overlay)
    {
        overlay.Depth = 2;
        overlay.Label(Place, label);
    }
}
