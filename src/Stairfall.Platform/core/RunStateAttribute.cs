namespace Stairfall.Platform;

/// <summary>
/// A static that shapes a run: a replay takes it down when the run starts, on the line named here, and
/// puts it back before playing. Every other static of the game is either put back to its start by the
/// game's one reset, or listed there as kept for the whole process.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class RunStateAttribute(string line, int order = 0) : Attribute
{
    /// <summary>The replay's line that holds it ("carry", "clock", "input", ...).</summary>
    public string Line { get; } = line;
    /// <summary>Its place on that line, for a line the game writes from the marked fields themselves.</summary>
    public int Order { get; } = order;
}
