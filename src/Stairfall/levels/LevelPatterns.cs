// The level catalogue: one list of pattern rows per level slot. Slots 1 to 50 hold the levels,
// 51 to 100 stay empty. The level builder and the level-end sequence hold on to these very lists and
// compare them by reference, so each slot has its own list and nothing ever replaces or copies it.
namespace Stairfall;

public static class LevelPatterns
{
    public const int SlotCount = 100;
    public const int LevelCount = 50;

    // Built before the named fields below, which are initialised in declaration order from it.
    private static readonly List<string>[] slots = Build();

    public static readonly List<string>
        level1_pattern = slots[0], level2_pattern = slots[1], level3_pattern = slots[2], level4_pattern = slots[3],
        level5_pattern = slots[4], level6_pattern = slots[5], level7_pattern = slots[6], level8_pattern = slots[7],
        level9_pattern = slots[8], level10_pattern = slots[9], level11_pattern = slots[10], level12_pattern = slots[11],
        level13_pattern = slots[12], level14_pattern = slots[13], level15_pattern = slots[14], level16_pattern = slots[15],
        level17_pattern = slots[16], level18_pattern = slots[17], level19_pattern = slots[18], level20_pattern = slots[19],
        level21_pattern = slots[20], level22_pattern = slots[21], level23_pattern = slots[22], level24_pattern = slots[23],
        level25_pattern = slots[24], level26_pattern = slots[25], level27_pattern = slots[26], level28_pattern = slots[27],
        level29_pattern = slots[28], level30_pattern = slots[29], level31_pattern = slots[30], level32_pattern = slots[31],
        level33_pattern = slots[32], level34_pattern = slots[33], level35_pattern = slots[34], level36_pattern = slots[35],
        level37_pattern = slots[36], level38_pattern = slots[37], level39_pattern = slots[38], level40_pattern = slots[39],
        level41_pattern = slots[40], level42_pattern = slots[41], level43_pattern = slots[42], level44_pattern = slots[43],
        level45_pattern = slots[44], level46_pattern = slots[45], level47_pattern = slots[46], level48_pattern = slots[47],
        level49_pattern = slots[48], level50_pattern = slots[49], level51_pattern = slots[50], level52_pattern = slots[51],
        level53_pattern = slots[52], level54_pattern = slots[53], level55_pattern = slots[54], level56_pattern = slots[55],
        level57_pattern = slots[56], level58_pattern = slots[57], level59_pattern = slots[58], level60_pattern = slots[59],
        level61_pattern = slots[60], level62_pattern = slots[61], level63_pattern = slots[62], level64_pattern = slots[63],
        level65_pattern = slots[64], level66_pattern = slots[65], level67_pattern = slots[66], level68_pattern = slots[67],
        level69_pattern = slots[68], level70_pattern = slots[69], level71_pattern = slots[70], level72_pattern = slots[71],
        level73_pattern = slots[72], level74_pattern = slots[73], level75_pattern = slots[74], level76_pattern = slots[75],
        level77_pattern = slots[76], level78_pattern = slots[77], level79_pattern = slots[78], level80_pattern = slots[79],
        level81_pattern = slots[80], level82_pattern = slots[81], level83_pattern = slots[82], level84_pattern = slots[83],
        level85_pattern = slots[84], level86_pattern = slots[85], level87_pattern = slots[86], level88_pattern = slots[87],
        level89_pattern = slots[88], level90_pattern = slots[89], level91_pattern = slots[90], level92_pattern = slots[91],
        level93_pattern = slots[92], level94_pattern = slots[93], level95_pattern = slots[94], level96_pattern = slots[95],
        level97_pattern = slots[96], level98_pattern = slots[97], level99_pattern = slots[98], level100_pattern = slots[99];

    // An explicit static constructor keeps the catalogue from being built before its first use.
    static LevelPatterns()
    {
    }

    /// <summary>The list of slot <paramref name="n"/> (1 to 100) itself, not a copy.</summary>
    public static List<string> Get(int n)
    {
        if (n < 1 || n > SlotCount)
            throw new ArgumentOutOfRangeException(nameof(n), n, $"level slots are 1 to {SlotCount}");
        return slots[n - 1];
    }

    private static List<string>[] Build()
    {
        var all = new List<string>[SlotCount];
        for (int i = 0; i < SlotCount; i++)
            all[i] = i < LevelData.Levels.Length
                ? [.. LevelData.Levels[i].Split(' ', StringSplitOptions.RemoveEmptyEntries)]
                : [];
        return all;
    }
}
