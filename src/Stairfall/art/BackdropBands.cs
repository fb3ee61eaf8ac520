using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The colour sums of the bands of each shipped backdrop that the fog and the marks read, as its painters
/// make it at the shipped size: a level takes its fog and marks without painting its backdrop, so a run
/// without a window paints none, and a window's first play frame never waits on one. A test paints
/// every backdrop and checks these sums against its pixels; when a painter changes, it prints the new table.
/// </summary>
internal static class BackdropBands
{
    /// <summary>The sums of rows y0 to y1 of a shipped backdrop at its shipped size; null for any other picture or rows.</summary>
    public static (double R, double G, double B, int N)? Sums(Sprite picture, int y0, int y1)
    {
        if (picture.Width != ArtRegistry.BackgroundWidth || picture.Height != ArtRegistry.BackgroundHeight) return null;
        foreach (var (name, bands) in Known)
        {
            if (name != picture.Name) continue;
            foreach (var (top, bottom, r, g, b) in bands)
                if (top == y0 && bottom == y1) return (r, g, b, (bottom - top) * picture.Width);
        }
        return null;
    }

    /// <summary>The rows read: the fog's band, then the marks' bands top to bottom.</summary>
    public static IEnumerable<(int Y0, int Y1)> ReadRows(int height)
    {
        yield return ThemeFog.Rows(height);
        for (int b = 0; b < ThemeContrast.BandCount; b++) yield return ThemeContrast.BandRows(height, b);
    }

    /// <summary>Each backdrop's bands: first and end row, and the sums of its red, green and blue bytes.</summary>
    internal static readonly (string Name, (int Y0, int Y1, long R, long G, long B)[] Bands)[] Known =
    [
        ("morpine", [(133, 300, 13897699, 12433832, 15570625), (133, 220, 7243228, 6511893, 8105148), (220, 306, 7163079, 6373864, 8025251), (306, 393, 7264949, 6402247, 7859248), (393, 480, 7780498, 6797572, 7969336), (480, 566, 7921665, 6968288, 7921120)]),
        ("moonlight", [(133, 300, 6932472, 7820566, 11462278), (133, 220, 4113018, 4508127, 6158723), (220, 306, 3019279, 3549222, 5688367), (306, 393, 2859221, 3389193, 5503828), (393, 480, 3487529, 3980192, 5934618), (480, 566, 3216584, 3641680, 5473497)]),
        ("koyu", [(133, 300, 3364112, 3965104, 5335879), (133, 220, 1747966, 2063170, 2778098), (220, 306, 1735397, 2042226, 2746506), (306, 393, 1688726, 1985344, 2673114), (393, 480, 1652151, 1936588, 2596393), (480, 566, 1661286, 1932487, 2558785)]),
        ("background_turkuaz", [(133, 300, 8184606, 13995149, 14178509), (133, 220, 4307853, 7373075, 7519994), (220, 306, 4161516, 7111258, 7147963), (306, 393, 4214419, 7056493, 7039599), (393, 480, 4565676, 7147757, 7034527), (480, 566, 5224969, 7365478, 7083996)]),
        ("volcano", [(133, 300, 10132962, 5965926, 8105532), (133, 220, 4349514, 2572942, 4125761), (220, 306, 6319334, 3728437, 4297397), (306, 393, 7544099, 4767647, 4465859), (393, 480, 3629251, 2254815, 3196465), (480, 566, 2370287, 1533280, 2530584)]),
        ("moon", [(133, 300, 9685574, 9865297, 10969183), (133, 220, 5073056, 5208649, 5970752), (220, 306, 4916973, 4965919, 5336354), (306, 393, 3362581, 3530758, 4321150), (393, 480, 2901827, 3401310, 5464970), (480, 566, 2827096, 3317024, 5438209)]),
        ("sunset3", [(133, 300, 13786425, 8502170, 9865993), (133, 220, 6593908, 4001175, 5272617), (220, 306, 7747772, 4867467, 4939793), (306, 393, 7948764, 5938593, 4878300), (393, 480, 6975636, 5208047, 5476994), (480, 566, 5112820, 3893037, 5169076)]),
        ("cloud_pink", [(133, 300, 15864297, 12109177, 13501833), (133, 220, 8281426, 6208665, 7026519), (220, 306, 8149132, 6351421, 6963918), (306, 393, 8209651, 6407623, 6995060), (393, 480, 8137128, 6302745, 6874552), (480, 566, 8193379, 7706374, 7836839)]),
        ("cloud_pudra", [(133, 300, 15747567, 14239371, 14271280), (133, 220, 8243847, 7478937, 7519058), (220, 306, 8061811, 7269693, 7259948), (306, 393, 8071495, 7344727, 7323406), (393, 480, 7983332, 7146212, 7102989), (480, 566, 8154135, 7896793, 7817077)]),
        ("cloud_purple", [(133, 300, 12219006, 10911003, 14934029), (133, 220, 6349320, 5659943, 7857220), (220, 306, 6328730, 5669916, 7608663), (306, 393, 6551244, 5931060, 7674389), (393, 480, 6348727, 5666954, 7527837), (480, 566, 7716482, 7444170, 8092657)]),
    ];
}
