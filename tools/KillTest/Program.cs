using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

// Kills the game itself, headless and autoplaying levels with its own data directory, at random
// moments, and checks after every kill what its prefs.json holds against what the game printed as
// finished (its JSON lines on standard output, those printed after the signal included):
//  - the file is never broken and progress never goes back;
//  - after a terminate signal (every tenth kill unless told) every level printed finished is saved: its stars
//    under "<n>levelyildizi", and "sonlevel" past it;
//  - after SIGKILL a level printed finished more than 100 ms before the kill is saved.
// Each run goes on from the next level to unlock, so each level's keys are new when it is finished;
// past level 50 the progress is started afresh.
//
//   KillTest --game PATH/stairfall.dll [--kills N] [--term-every N] [--dir DIR]
//     every N-th kill (10) is a terminate signal; exit 0 when every check held

static partial class Program
{
    const double PromisedMs = 100;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    static int Main(string[] args)
    {
        int kills = 1000, termEvery = 10;
        string? dir = null, game = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--kills") kills = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--dir") dir = args[i + 1];
            else if (args[i] == "--game") game = Path.GetFullPath(args[i + 1]);
            else if (args[i] == "--term-every") termEvery = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
            else { Console.Error.WriteLine($"killtest: unknown option {args[i]}"); return 2; }
        }
        if (game is null || !File.Exists(game)) { Console.Error.WriteLine("killtest: --game wants the built game (stairfall.dll)"); return 2; }
        dir ??= Directory.CreateTempSubdirectory("stairfall-killtest-").FullName;
        return Run(game, kills, termEvery, dir);
    }

    static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    static Dictionary<string, int>? ReadStore(string file, out bool broken)
    {
        broken = false;
        if (!File.Exists(file)) return null;
        try { return JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(file)) ?? throw new JsonException("null"); }
        catch (Exception e) when (e is JsonException or IOException) { broken = true; return null; }
    }

    sealed record Line(int Level, int Stars, long At);

    static int Run(string game, int kills, int termEvery, string dir)
    {
        string data = Path.Combine(dir, "data"), file = Path.Combine(data, "prefs.json");
        Directory.CreateDirectory(data);
        var random = new Random(12);
        int terms = 0, termLost = 0, termPrinted = 0, termAfter = 0, endedPrinted = 0, endedLost = 0, killPrinted = 0, killLostInside = 0, killLostPast = 0;
        int broken = 0, wentBack = 0, leftovers = 0, hung = 0, badExit = 0, restarts = 0, early = 0;
        double slowestEnd = 0;
        Console.WriteLine($"killtest: {kills} kills of {game} in {data}");
        var watch = Stopwatch.StartNew();
        for (int k = 1; k <= kills; k++)
        {
            bool term = k % termEvery == 0;
            var before = ReadStore(file, out _);
            int unlocked = before?.GetValueOrDefault("sonlevel") ?? 0;
            if (unlocked > 50)
            {
                File.Delete(file);   // every level done: progress starts afresh
                before = null;
                unlocked = 0;
                restarts++;
            }
            int from = Math.Max(1, unlocked);
            var psi = new ProcessStartInfo("dotnet", [game, "--headless", "--autoplay", "--level", $"{from}-50", "--data-dir", data])
            {
                RedirectStandardOutput = true, RedirectStandardError = true,
            };
            using var child = Process.Start(psi)!;
            var printed = new List<Line>();
            var reader = new Thread(() =>
            {
                string? l;
                while ((l = child.StandardOutput.ReadLine()) is not null)
                {
                    long at = Stopwatch.GetTimestamp();
                    try
                    {
                        var j = JsonDocument.Parse(l).RootElement;
                        if (j.GetProperty("result").GetString() != "finished") continue;
                        lock (printed) printed.Add(new Line(j.GetProperty("level").GetInt32(), j.GetProperty("stars").GetInt32(), at));
                    }
                    catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { }
                }
            });
            reader.Start();
            var errors = child.StandardError.ReadToEndAsync();
            Thread.Sleep(random.Next(100, 2000));
            int ownTmp = child.Id;
            // Left by a run killed before, once this one has opened the store (it has printed a level).
            bool opened;
            lock (printed) opened = printed.Count > 0;
            if (opened)
                leftovers += Directory.GetFiles(data, "prefs.json.*tmp").Count(f => !f.EndsWith($".{ownTmp}.tmp", StringComparison.Ordinal));
            long at = Stopwatch.GetTimestamp();
            // A run of the last few levels may be over before its kill came: it is checked all the same.
            bool over = child.HasExited;
            if (over) early++;
            else if (term) { Kill(child.Id, 15); terms++; }
            else child.Kill();
            if (!child.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                hung++;
                Console.WriteLine($"killtest: kill {k}: the game had not ended 10 s after the signal");
                child.Kill();
                child.WaitForExit();
            }
            double ended = Ms(at, Stopwatch.GetTimestamp());
            reader.Join();
            string stderr = errors.Result;
            if (term && !over)
            {
                slowestEnd = Math.Max(slowestEnd, ended);
                // 0: it finished level 50 and ended just as the signal came.
                if (child.ExitCode is not (143 or 0)) { badExit++; Console.WriteLine($"killtest: kill {k}: exit {child.ExitCode} after a terminate signal"); }
            }

            var disk = ReadStore(file, out bool isBroken);
            if (isBroken || stderr.Contains("damaged", StringComparison.Ordinal) || (disk is null && before is not null))
            {
                broken++;
                Console.WriteLine($"killtest: kill {k}: the store is broken or gone {stderr.Trim()}");
            }
            int nowUnlocked = disk?.GetValueOrDefault("sonlevel") ?? 0;
            if (nowUnlocked < unlocked) { wentBack++; Console.WriteLine($"killtest: kill {k}: sonlevel went back from {unlocked} to {nowUnlocked}"); }

            List<Line> lines;
            lock (printed) lines = printed.ToList();
            foreach (var line in lines)
            {
                bool saved = disk is not null && disk.GetValueOrDefault(line.Level + "levelyildizi") == line.Stars && nowUnlocked > line.Level;
                double age = Ms(line.At, at);   // negative: printed after the signal
                if (over)
                {
                    endedPrinted++;
                    if (!saved) { endedLost++; Console.WriteLine($"killtest: kill {k}: level {line.Level}, printed finished by a run that ended by itself, is not saved"); }
                }
                else if (term)
                {
                    termPrinted++;
                    if (age < 0) termAfter++;
                    if (!saved) { termLost++; Console.WriteLine($"killtest: kill {k}: level {line.Level}, printed finished {age:0.0} ms before a terminate signal, is not saved"); }
                }
                else
                {
                    killPrinted++;
                    if (saved) continue;
                    if (age > PromisedMs) { killLostPast++; Console.WriteLine($"killtest: kill {k}: level {line.Level}, printed finished {age:0.0} ms before the kill, is not saved"); }
                    else killLostInside++;
                }
            }
            // Not a kill: the same kill again, on a fresh run (bounded: a run over early is rare).
            if (over && early <= kills) { k--; continue; }
            if (k % 100 == 0)
                Console.WriteLine($"killtest: {k} kills, {terms} terminate signals ({termLost} levels lost), {broken} broken, {killLostPast} lost past {PromisedMs:0} ms, {watch.Elapsed.TotalSeconds:0} s");
        }
        Console.WriteLine($"kills: {kills}: {terms} terminate signals, {kills - terms} SIGKILL; {early} runs more were over before their kill came (checked as ended, then the kill made again); progress started afresh {restarts} times");
        Console.WriteLine($"terminate signals: {termPrinted} levels printed finished ({termAfter} after the signal), {termLost} of them not saved; " +
            $"slowest end {slowestEnd:0} ms after the signal, {badExit} exits other than 143");
        Console.WriteLine($"runs that ended by themselves: {endedPrinted} levels printed finished, {endedLost} of them not saved");
        Console.WriteLine($"SIGKILL: {killPrinted} levels printed finished; not saved: {killLostInside} printed within {PromisedMs:0} ms of the kill, {killLostPast} earlier");
        Console.WriteLine($"broken or vanished files: {broken}; progress gone back: {wentBack}; leftovers after the next start: {leftovers}; games that did not end: {hung}");
        bool ok = broken == 0 && wentBack == 0 && termLost == 0 && endedLost == 0 && killLostPast == 0 && leftovers == 0 && hung == 0 && badExit == 0;
        Console.WriteLine(ok ? "killtest: passed" : "killtest: FAILED");
        return ok ? 0 : 1;
    }
}
