#pragma warning disable CS8981 // the authors' class names are lower case
using Stairfall.Platform;

namespace Stairfall;

/// <summary>Resets the speed label to "0" when it starts.</summary>
public class harekethizidegistirici : Behaviour
{
    public UiText? gosterge;

    protected override void Start()
    {
        if (gosterge is not null) gosterge.Text = "0";
    }
}
