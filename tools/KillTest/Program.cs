using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Stairfall.Platform;

// Kills a process that changes saved progress the way the game does (every frame, with a burst of
// stars now and then) at random moments, and checks after every kill what the store file holds:
// whether it can be read, whether its values belong together, and how old the newest change it lost
// was when the kill came. Some kills are a terminate signal instead, which must lose nothing.
//
//   KillTest [--kills N] [--dir DIR]        exit 0 when no file was broken and no loss was older than 100 ms
//   KillTest --child DIR                    the game-like writer (started by the above)

static partial class Program
{
    const int Frame60 = 16_667;   // µs
    const double PromisedMs = 100;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--child") return Child(args[1]);
        int kills = 1000;
        string? dir = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--kills") kills = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--dir") dir = args[i + 1];
            else { Console.Error.WriteLine($"killtest: unknown option {args[i]}"); return 2; }
        }
        dir ??= Directory.CreateTempSubdirectory("stairfall-killtest-").FullName;
        return Parent(kills, dir);
    }

    static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    // The writer: one frame every 1/60 s; each frame counts one change ("n") and the gold that goes
    // with it; every 20th frame a finish stores the stars of 50 levels at once. After each frame's
    // changes it prints the count and the clock, so the killer knows what was changed when.
    static int Child(string dir)
    {
        Log.Echo = true;
        Prefs.Open(dir);
        int n = Prefs.GetInt("n");
        using var stdout = Console.OpenStandardOutput();
        stdout.Write("ready\n"u8);
        var line = new byte[64];
        long next = Stopwatch.GetTimestamp();
        while (true)
        {
            n++;
            Prefs.SetInt("n", n);
            Prefs.SetInt("gold", n * 10);
            if (n % 20 == 0) for (int level = 1; level <= 50; level++) Prefs.SetInt(level + "levelyildizi", n);
            int len = Encoding.ASCII.GetBytes($"{n} {Stopwatch.GetTimestamp()}\n", line);
            stdout.Write(line, 0, len);
            next += Frame60 * Stopwatch.Frequency / 1_000_000;
            long wait = next - Stopwatch.GetTimestamp();
            if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        }
    }

    static int Parent(int kills, string dir)
    {
        // Run as "dotnet KillTest.dll" or as its own executable: the child is started the same way.
        string self = Environment.ProcessPath!;
        string[] childArgs = Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? [typeof(Program).Assembly.Location, "--child", dir] : ["--child", dir];
        string file = Path.Combine(dir, "prefs.json");
        var random = new Random(12);
        int corrupt = 0, withLoss = 0, midWrite = 0, leftoversLeft = 0, terms = 0, termLoss = 0, startFailures = 0;
        long lost = 0;
        double worst = 0;
        var ages = new List<double>();
        int expected = 0;
        Console.WriteLine($"killtest: {kills} kills in {dir}");
        var watch = Stopwatch.StartNew();
        for (int k = 1; k <= kills; k++)
        {
            bool term = k % 10 == 0;
            var psi = new ProcessStartInfo(self, childArgs) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var child = Process.Start(psi)!;
            var printed = new List<(int N, long At)>();
            using var ready = new ManualResetEventSlim();
            var reader = new Thread(() =>
            {
                string? l;
                while ((l = child.StandardOutput.ReadLine()) is not null)
                {
                    if (l == "ready") { ready.Set(); continue; }
                    var parts = l.Split(' ');
                    lock (printed) printed.Add((int.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture)));
                }
            });
            reader.Start();
            var errors = child.StandardError.ReadToEndAsync();
            if (!ready.Wait(TimeSpan.FromSeconds(20)))
            {
                startFailures++;
                child.Kill();
                child.WaitForExit();
                reader.Join();
                continue;
            }
            // The tmp files of the run killed before must be gone once the next has started.
            // (The new one's own, in the middle of its first write, is not a leftover.)
            leftoversLeft += Directory.GetFiles(dir, "prefs.json.*tmp").Count(f => !f.EndsWith($".{child.Id}.tmp", StringComparison.Ordinal));
            long started = Stopwatch.GetTimestamp();
            Thread.Sleep(random.Next(20, 300));
            long at = Stopwatch.GetTimestamp();
            if (term) { Kill(child.Id, 15); terms++; }
            else child.Kill();
            child.WaitForExit();
            reader.Join();
            string stderr = errors.Result;
            if (Directory.GetFiles(dir, "prefs.json.*tmp").Length > 0) midWrite++;

            Dictionary<string, int>? disk = null;
            try { disk = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(file)); }
            catch (Exception e) when (e is JsonException or IOException) { }
            int n = disk?.GetValueOrDefault("n") ?? -1;
            int gold = disk?.GetValueOrDefault("gold") ?? -1;
            // The values of one frame belong together: the gold is this change's or the one before's;
            // the count never goes back; a burst of stars is whole.
            var stars = disk?.Where(kv => kv.Key.EndsWith("levelyildizi", StringComparison.Ordinal)).Select(kv => kv.Value).Distinct().Count() ?? 0;
            bool whole = disk is not null && (gold == 10 * n || gold == 10 * (n - 1)) && n >= expected && stars <= 2
                && !stderr.Contains("damaged", StringComparison.Ordinal);
            if (!whole) { corrupt++; Console.WriteLine($"killtest: kill {k}: the store is broken (n={n}, gold={gold}, star values={stars}) {stderr.Trim()}"); }

            // Lost: changes printed (so made before or just as the kill came) that the file does not hold.
            var lostHere = printed.Where(p => p.N > n).ToList();
            if (lostHere.Count > 0)
            {
                double age = Math.Max(0, Ms(lostHere.Min(p => p.At), at));
                var beforeKill = lostHere.Count(p => p.At <= at);
                lost += lostHere.Count;
                withLoss++;
                worst = Math.Max(worst, age);
                if (age > PromisedMs)
                    Console.WriteLine($"killtest: kill {k}: lost {lostHere.Count} changes, the oldest {age:0.0} ms old, made " +
                        $"{Ms(started, lostHere.Min(p => p.At)):0.0} ms after the run was ready; a write under way: {Directory.GetFiles(dir, "prefs.json.*tmp").Length > 0}");
                ages.Add(age);
                if (term && beforeKill > 0) { termLoss += beforeKill; Console.WriteLine($"killtest: kill {k}: a terminate signal lost {beforeKill} changes"); }
            }
            expected = Math.Max(n, 0);
            if (k % 100 == 0) Console.WriteLine($"killtest: {k} kills, {lost} changes lost, worst {worst:0.0} ms, {corrupt} broken, {watch.Elapsed.TotalSeconds:0} s");
        }
        Console.WriteLine($"kills: {kills} ({terms} by terminate signal), start failures: {startFailures}");
        Console.WriteLine($"kills with a temporary file left (killed mid-write): {midWrite}; left over after the next start: {leftoversLeft}");
        Console.WriteLine($"changes lost: {lost} over {withLoss} kills; by terminate signal: {termLoss}");
        Console.WriteLine($"broken or inconsistent files: {corrupt}");
        ages.Sort();
        double At(double q) => ages.Count == 0 ? 0 : ages[Math.Min(ages.Count - 1, (int)(q * ages.Count))];
        Console.WriteLine($"worst loss window: {worst:0.0} ms (promised: at most {PromisedMs:0} ms while the disk confirms writes in time); " +
            $"median {At(0.5):0.0} ms, 99th percentile {At(0.99):0.0} ms, kills past the promise: {ages.Count(a => a > PromisedMs)}");
        bool ok = corrupt == 0 && worst <= PromisedMs && termLoss == 0 && leftoversLeft == 0 && startFailures == 0;
        Console.WriteLine(ok ? "killtest: passed" : "killtest: FAILED");
        return ok ? 0 : 1;
    }
}
