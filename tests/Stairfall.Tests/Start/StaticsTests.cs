using System.Collections;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Stairfall.Platform;

namespace Stairfall.Tests.Start;

/// <summary>
/// Every static of the game and its engine is one of three kinds, and the one reset and the replay keep
/// to it: shaping a run (a replay records it and puts it back), reset-only (the reset puts it back), or
/// kept for the process (listed with a reason). A new static without a decision fails here.
/// </summary>
[Collection("Engine")]
public sealed class StaticsTests : IDisposable
{
    const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly Assembly[] GameAssemblies = [typeof(GameStatics).Assembly, typeof(Engine).Assembly];

    public StaticsTests() => GameStatics.Reset();

    public void Dispose()
    {
        GameStatics.Reset();
        Log.Echo = false;
        ArtRegistry.RegisterAll();
    }

    /// <summary>"Type.field", a property's own name for its hidden field.</summary>
    static string Name(FieldInfo f) =>
        $"{f.DeclaringType!.FullName}.{(f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField") ? f.Name[1..f.Name.IndexOf('>')] : f.Name)}";

    static bool Kept(FieldInfo f) => GameStatics.Kept.ContainsKey(Name(f)) ||
        GameStatics.Kept.ContainsKey($"{f.DeclaringType!.FullName}.*");

    /// <summary>The compiler's own statics (lambda caches, array data) are no state of the game.</summary>
    static bool CompilerMade(Type t)
    {
        for (var x = t; x is not null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute)) || x.Name.StartsWith('<')) return true;
        return false;
    }

    static IEnumerable<FieldInfo> AllStatics() =>
        GameAssemblies.SelectMany(a => a.GetTypes())
            .Where(t => !CompilerMade(t) && !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => !f.IsLiteral);

    /// <summary>
    /// Read-only statics whose value cannot change once the type has started, by kind: values, text,
    /// functions and locks. Tables (arrays) and things made once (Lazy) hold no run's state either.
    /// Any other read-only static (a list, a dictionary, an object with fields) is state, unless kept.
    /// </summary>
    static bool Constant(FieldInfo f)
    {
        if (!f.IsInitOnly) return false;
        var t = f.FieldType;
        return t.IsValueType || t == typeof(string) || t.IsFunctionPointer || t.IsUnmanagedFunctionPointer ||
               typeof(Delegate).IsAssignableFrom(t) || t == typeof(object) || t.IsArray ||
               (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Lazy<>)) ||
               t == typeof(System.Text.Json.JsonSerializerOptions) || t == typeof(Mesh);
    }

    [Fact]
    public void The_reset_puts_every_static_back_that_is_not_kept_for_the_process()
    {
        var fields = AllStatics().Where(f => !Constant(f) && !Kept(f)).ToList();
        Assert.Contains(fields, f => Name(f) == "Stairfall.Ziplama.coincollect");
        Assert.Contains(fields, f => Name(f) == "Stairfall.Platform.GameTime.accumulator");

        GameStatics.Reset();
        var start = fields.ToDictionary(f => f, Look);
        // Put back as found whatever happens, so that a failure here leaves the other tests a working engine.
        var found = fields.Where(f => !f.IsInitOnly).ToDictionary(f => f, f => f.GetValue(null));
        try { Planted(fields, start); }
        finally
        {
            foreach (var (f, v) in found) f.SetValue(null, v);
        }
    }

    /// <summary>Statics that the reset hands over to their own owner, who must find one in place: another of the kind.</summary>
    static readonly Dictionary<string, Func<object>> Another = new()
    {
        ["Stairfall.Platform.Prefs.current"] = () => PrefStore.InMemory([new("planted", 1)]),
    };

    static void Planted(List<FieldInfo> fields, Dictionary<FieldInfo, object?> start)
    {
        var planted = new Dictionary<FieldInfo, object?>();
        foreach (var f in fields)
        {
            if (f.IsInitOnly) { Grow(f.GetValue(null)!); continue; }
            var other = Another.TryGetValue(Name(f), out var make) ? make() : Other(f.FieldType, f.GetValue(null));
            f.SetValue(null, other);
            planted[f] = other;
        }
        // Each one changed, so that coming back means something.
        var unchanged = fields.Where(f => Same(start[f], Look(f)) && (!planted.TryGetValue(f, out var p) || p is null || p.GetType().IsValueType || p is string))
            .Select(Name).ToList();
        Assert.True(unchanged.Count == 0, "not changed by the test: " + string.Join(", ", unchanged));

        GameStatics.Reset();
        var left = fields.Where(f => !Same(start[f], Look(f)) ||
                                     (planted.TryGetValue(f, out var p) && p is not null && !p.GetType().IsValueType && ReferenceEquals(p, f.GetValue(null))))
            .Select(Name).ToList();
        Assert.True(left.Count == 0,
            "not put back by GameStatics.Reset (reset it there, mark it [RunState] and record it, or list it in GameStatics.Kept with the reason): " +
            string.Join(", ", left));
    }

    [Fact]
    public void Every_kept_static_names_a_static_that_exists_and_says_why()
    {
        var names = AllStatics().Select(Name).ToHashSet();
        var types = AllStatics().Select(f => f.DeclaringType!.FullName + ".*").ToHashSet();
        foreach (var (name, why) in GameStatics.Kept)
        {
            Assert.True(names.Contains(name) || types.Contains(name), $"{name} is kept but is no static of the game");
            Assert.False(string.IsNullOrWhiteSpace(why), $"{name} is kept without a reason");
        }
        // A static is one kind or the other, never both.
        Assert.DoesNotContain(AllStatics(), f => Kept(f) && f.IsDefined(typeof(RunStateAttribute)));
    }

    // ---- the replay: what shapes a run comes back --------------------------------------------------

    /// <summary>Values a replay may hold (a clock between two frames of this game), where the test's own change would not be one.</summary>
    static readonly Dictionary<string, object> Bounded = new()
    {
        ["Stairfall.Platform.GameTime.timeScale"] = 2.75f,
        ["Stairfall.Platform.GameTime.MaxFixedStepsPerFrame"] = 7,
        ["Stairfall.Platform.GameTime.UnscaledDeltaTime"] = 1 / 60f,
        ["Stairfall.Platform.GameTime.ScaledFrameDelta"] = 0.045f,
        ["Stairfall.Platform.GameTime.accumulator"] = 0.0125,
        ["Stairfall.Platform.GameTime.frameTime"] = 40.5,
        ["Stairfall.Platform.GameTime.FixedTime"] = 40.48,
        ["Stairfall.Platform.GameTime.RealTime"] = 31.25,
        ["Stairfall.Platform.GameTime.FrameCount"] = 1900L,
        ["Stairfall.Platform.Input.lastPos"] = new Vector2(120, 300),
    };

    /// <summary>Marked statics a replay holds one value of only: the reset already gives it.</summary>
    static readonly Dictionary<string, string> OneValue = new()
    {
        ["Stairfall.Platform.GameTime.FixedDeltaTime"] = "a replay holds the game's own fixed step and no other",
    };

    const string RowsLastPlayed = "Stairfall.level1design.levelpattern";

    /// <summary>
    /// Marked statics a run of one kind starts from at their start value: the shipped levels have no
    /// catalogue of the player's own, and a custom level plays its catalogue's rows (a replay keeps none
    /// beside them), never the rows last played.
    /// </summary>
    static bool NotThisRun(FieldInfo f, bool customLevels) =>
        customLevels ? Name(f) == RowsLastPlayed : f.DeclaringType == typeof(Catalogue);

    static List<FieldInfo> RunShaping() => AllStatics().Where(f => f.IsDefined(typeof(RunStateAttribute))).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_replay_puts_back_every_static_that_shapes_a_run(bool customLevels)
    {
        var marked = RunShaping();
        Assert.Contains(marked, f => Name(f) == "Stairfall.Ziplama.coincollect");
        Assert.Contains(marked, f => Name(f) == "Stairfall.PlayScene.AutoStart");
        Assert.All(GameStatics.Carried, f => Assert.Equal(typeof(bool), f.FieldType));

        // A run that starts from none of the start values: a scene before left its statics changed.
        ArtRegistry.RegisterAll();
        Rhythm.Apply();
        Game.RegisterScenes();
        Progress.BallFirstOpening();
        Prefs.SetInt(Progress.AktifLevel, 3);
        Prefs.SetInt(Progress.AltinSayac, 275);
        if (customLevels)
        {
            Catalogue.UseCustom(new Dictionary<int, string[]> { [3] = ["MOM", "KMK", "MMO", "AMK"] });
            Prefs.SetInt(Progress.AktifLevel, 3);
        }
        else level1design.levelpattern = LevelPatterns.Get(3);
        GameSettings.Change(s => s with { Steering = 27, KeySteering = SettingsValues.LaneKeys });
        foreach (var f in marked.Where(f => f.FieldType.IsValueType || Nullable.GetUnderlyingType(f.FieldType) is not null))
            if (!OneValue.ContainsKey(Name(f)))
                f.SetValue(null, Bounded.TryGetValue(Name(f), out var v) ? v : Other(f.FieldType, f.GetValue(null)));

        // What the run found, taken when its scene is built (the recorder has just given it its seed).
        Dictionary<FieldInfo, string>? found = null;
        void Building(string _) => found ??= marked.ToDictionary(f => f, Shown);
        Replay recorded;
        using (var recorder = new RunRecorder(null, null))
        {
            Scenes.SceneBuilding += Building;
            try
            {
                Engine.LoadFirstScene(PlayScene.SceneName);
                Engine.Step(3);
            }
            finally { Scenes.SceneBuilding -= Building; }
            recorder.End();
            recorded = recorder.LastRun!;
        }
        Assert.NotNull(found);
        var replay = Replay.Parse(recorded.ToText());

        // Gone after a reset, every one of them (but those with one value only)...
        GameStatics.Reset();
        var notChanged = marked.Where(f => !OneValue.ContainsKey(Name(f)) && !NotThisRun(f, customLevels) && Shown(f) == found[f]).Select(Name).ToList();
        Assert.True(notChanged.Count == 0, "the run did not start from a changed value of: " + string.Join(", ", notChanged));

        // ...and back, as the run found them, from the replay's file alone.
        GameStatics.Restore(replay, new TrackPlayer(replay.Frames));
        var lost = marked.Where(f => !(customLevels && Name(f) == RowsLastPlayed) && Shown(f) != found[f]).Select(f => $"{Name(f)} ({found[f]}, came back as {Shown(f)})").ToList();
        Assert.True(lost.Count == 0, "not put back by the replay: " + string.Join("; ", lost));
    }

    /// <summary>What a marked static holds, as text to compare: a reference by what it means to a run.</summary>
    static string Shown(FieldInfo f)
    {
        object? v = f.GetValue(null);
        return v switch
        {
            null => "null",
            Random => "draws " + string.Join(' ', Enumerable.Range(0, 4).Select(_ => GameRandom.Range(0, int.MaxValue))),
            PrefStore s => string.Join(' ', s.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")),
            SettingsValues s => s.ToString(),
            // The rows are compared by identity: the shipped list itself, or the custom level's.
            List<string> rows => $"slot {Enumerable.Range(1, LevelPatterns.LevelCount).FirstOrDefault(n => ReferenceEquals(LevelPatterns.Get(n), rows))} " + string.Join(' ', rows),
            IDictionary d => string.Join(' ', d.Keys.Cast<object>().Select(k => $"{k}:{string.Join(',', (IEnumerable<string>)d[k]!)}")),
            _ when v.GetType().IsValueType || v is string => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!,
            _ => throw new InvalidOperationException($"{Name(f)}: say here how a replay's {v.GetType().Name} is compared"),
        };
    }

    // ---- changing any static ----------------------------------------------------------------------

    /// <summary>What a static holds, to compare before and after: a value, a reference's type and presence, a collection's size.</summary>
    static object? Look(FieldInfo f)
    {
        object? v = f.GetValue(null);
        if (f.IsInitOnly)
        {
            try { return Count(v!); }
            catch (InvalidOperationException e) { throw new InvalidOperationException($"{Name(f)}: {e.Message}"); }
        }
        if (v is null || v.GetType().IsValueType || v is string) return v;
        return "a " + v.GetType().FullName;
    }

    static bool Same(object? a, object? b) => Equals(a, b);

    static int Count(object collection) => collection switch
    {
        ICollection c => c.Count,
        _ => collection.GetType().GetProperty("Count")?.GetValue(collection) as int? ??
             throw new InvalidOperationException($"a read-only {collection.GetType().Name} that is no collection: list it in GameStatics.Kept with the reason"),
    };

    /// <summary>Puts one more item into a read-only static's collection.</summary>
    static void Grow(object collection)
    {
        var t = collection.GetType();
        if (collection is IDictionary d)
        {
            var args = t.GetGenericArguments();
            d.Add(Other(args[0], null)!, Other(args[1], null));
            return;
        }
        if (collection is IList l) { l.Add(Other(t.GetGenericArguments()[0], null)); return; }
        var add = t.GetMethod("Add") ?? t.GetMethod("Enqueue") ?? throw new InvalidOperationException($"cannot add to a {t.Name}");
        add.Invoke(collection, [Other(t.GetGenericArguments()[0], null)]);
    }

    /// <summary>A value of the type other than the one given: another number, the other truth, null for an object, an object for null.</summary>
    static object? Other(Type t, object? now)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) return now is null ? Other(inner, Activator.CreateInstance(inner)) : null;
        if (t == typeof(bool)) return !(bool)now!;
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t).Cast<object>().ToList();
            return values.FirstOrDefault(v => !v.Equals(now)) ?? Enum.ToObject(t, Convert.ToInt64(now) + 1);
        }
        if (t == typeof(IntPtr)) return (IntPtr)((IntPtr)now! + 1);
        if (t.IsPrimitive) return Convert.ChangeType(Convert.ToDouble(now) + 1, t);
        if (t == typeof(Vector2)) return (Vector2)now! + Vector2.One;
        if (t == typeof(Vector3)) return (Vector3)now! + Vector3.One;
        if (t == typeof(string)) return (string?)now + "x";
        if (t.IsValueType)
        {
            // Another struct: its first field changed.
            object copy = now ?? Activator.CreateInstance(t)!;
            var first = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).First();
            first.SetValue(copy, Other(first.FieldType, first.GetValue(copy)));
            return copy;
        }
        if (now is not null) return null;
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            var invoke = t.GetMethod("Invoke")!;
            var args = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(t, Expression.Default(invoke.ReturnType), args).Compile();
        }
        if (t == typeof(object)) return new object();
        var made = t.IsAbstract || t.IsInterface
            ? GameAssemblies.SelectMany(a => a.GetTypes()).FirstOrDefault(c => !c.IsAbstract && !c.IsInterface && t.IsAssignableFrom(c))
              ?? throw new InvalidOperationException($"no {t.Name} to put in")
            : t;
        if (made.IsArray) return Array.CreateInstance(made.GetElementType()!, 1);
        return RuntimeHelpers.GetUninitializedObject(made);
    }
}
