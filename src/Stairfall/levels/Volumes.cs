#pragma warning disable CS8981 // the authors' class names are lower case
using Stairfall.Platform;

namespace Stairfall;

/// <summary>A cleaner volume: whatever enters it is destroyed (the rows that have gone by).</summary>
public class basamak_yok_et : Behaviour
{
    protected override void TriggerEnter(Collider other) => SceneObject.Destroy(other.Object);
}

/// <summary>The pit: destroys whatever falls in, and starts the level afresh when it is the ball.</summary>
public class destroyer : Behaviour
{
    protected override void TriggerEnter(Collider other)
    {
        var fallen = other.Object;
        bool ball = fallen.Tag == "top";
        SceneObject.Destroy(fallen);
        if (ball) Scenes.Load("level1");
    }
}

/// <summary>A timing probe: logs the game seconds between entries into its volume.</summary>
public class boxcarpma : Behaviour
{
    public float boxcarpmaa;

    protected override void FixedUpdate() => boxcarpmaa += GameTime.DeltaTime;

    protected override void TriggerEnter(Collider other)
    {
        if (other.Object.IsDestroyed) return;
        Log.Info(boxcarpmaa.ToString(System.Globalization.CultureInfo.InvariantCulture));
        boxcarpmaa = 0;
    }
}
