#pragma warning disable CS8981 // the authors' class names are lower case
using System.Globalization;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>Shows the player's gold as it was when the screen opened.</summary>
public sealed class elmasgosterge : Behaviour
{
    public UiText? altin;

    protected override void Start()
    {
        if (altin is not null) altin.Text = Prefs.GetInt(Progress.AltinSayac).ToString(CultureInfo.InvariantCulture);
    }
}
