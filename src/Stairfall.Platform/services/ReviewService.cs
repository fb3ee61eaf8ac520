using System.Collections;
using System.Numerics;

namespace Stairfall.Platform;

/// <summary>How a review operation ended; only <see cref="Ok"/> is success.</summary>
public enum ReviewOutcome { Ok, Unavailable, AlreadyUsed, Failed }

/// <summary>A grant to show the review prompt once, handed out by a successful request.</summary>
public sealed class ReviewGrant
{
    internal ReviewGrant() { }
    internal bool Used;
}

/// <summary>An asynchronous review step: done once it has completed, with its outcome.</summary>
public class ReviewOperation : IOperation
{
    internal ReviewOperation() { }

    public bool IsDone { get; private set; }

    /// <summary>The outcome; meaningful once done.</summary>
    public ReviewOutcome Outcome { get; private set; }

    internal virtual void Complete(ReviewOutcome outcome)
    {
        if (IsDone) return;
        Outcome = outcome;
        IsDone = true;
    }
}

/// <summary>A review step that also hands back a result on success.</summary>
public sealed class ReviewOperation<T> : ReviewOperation where T : class
{
    internal ReviewOperation() { }

    /// <summary>The result on success, else null.</summary>
    public T? Result { get; internal set; }
}

/// <summary>
/// Stand-in for the store's review service: one manager per flow. A request completes on the next
/// frame; a launch shows a small rating card in front of the game and completes when the player closes it.
/// </summary>
public sealed class ReviewService
{
    static readonly List<(ReviewOperation Op, ReviewOutcome Outcome, Action? Then)> due = new();

    static ReviewService() => Engine.LateFrame += DeliverDue;

    /// <summary>The outcome the next requests end with (tests); null for the desktop's success.</summary>
    public static ReviewOutcome? SimulatedRequestOutcome { get; set; }

    /// <summary>When false a launch completes on the next frame without showing the card (unattended runs).</summary>
    public static bool ShowCard { get; set; } = true;

    /// <summary>The rating card on screen, or null.</summary>
    public static ReviewCard? OpenCard { get; internal set; }

    /// <summary>Asks for a review flow; on success the result is the grant to launch it.</summary>
    public ReviewOperation<ReviewGrant> RequestReview()
    {
        var op = new ReviewOperation<ReviewGrant>();
        var outcome = SimulatedRequestOutcome ?? ReviewOutcome.Ok;
        due.Add((op, outcome, outcome == ReviewOutcome.Ok ? () => op.Result = new ReviewGrant() : null));
        return op;
    }

    /// <summary>Shows the review prompt for a grant; completes when the prompt has gone.</summary>
    public ReviewOperation LaunchReview(ReviewGrant? grant)
    {
        var op = new ReviewOperation();
        if (grant is null || grant.Used)
        {
            due.Add((op, grant is null ? ReviewOutcome.Failed : ReviewOutcome.AlreadyUsed, null));
            return op;
        }
        grant.Used = true;
        if (!ShowCard || OpenCard is not null)
        {
            // One card at a time; a second prompt in the same sitting is simply skipped.
            due.Add((op, ReviewOutcome.Ok, null));
            return op;
        }
        OpenCard = ReviewCard.Show(op);
        return op;
    }

    /// <summary>Forgets pending operations and the card, and restores the desktop defaults (tests).</summary>
    public static void Reset()
    {
        due.Clear();
        SimulatedRequestOutcome = null;
        ShowCard = true;
        OpenCard = null;
    }

    static void DeliverDue()
    {
        if (due.Count == 0) return;
        var now = due.ToArray();
        due.Clear();
        foreach (var (op, outcome, then) in now)
        {
            then?.Invoke();
            op.Complete(outcome);
        }
    }
}

/// <summary>
/// The desktop's review prompt: a rounded card with five stars and "Not now", drawn in front of
/// everything. Closing it (a star, "Not now", or the scene going away) completes the launch.
/// </summary>
public sealed class ReviewCard : Behaviour
{
    static readonly Color StarOff = new(0.78f, 0.8f, 0.84f, 1f);
    static readonly Color StarOn = new(1f, 0.78f, 0.16f, 1f);
    static Sprite? starSprite;

    ReviewOperation? launch;
    readonly List<UiImage> stars = new();
    bool closing;

    /// <summary>The stars chosen, 0 until the player taps one.</summary>
    public int Stars { get; private set; }

    /// <summary>The star buttons, left to right.</summary>
    public IReadOnlyList<UiButton> StarButtons { get; private set; } = Array.Empty<UiButton>();

    /// <summary>The "Not now" button.</summary>
    public UiButton? NotNowButton { get; private set; }

    internal static ReviewCard Show(ReviewOperation launch)
    {
        var root = new SceneObject("review card");
        // Nearer than any game canvas and sorted on top, so it covers the level-end panels.
        root.AddComponent(new Canvas { PlaneDistance = 1f, SortOrder = 1000 });

        var backdrop = new SceneObject("backdrop", root);
        backdrop.AddComponent(new UiRect().Stretch());
        // Swallows touches so the game behind does not react while the card is up.
        backdrop.AddComponent(new UiImage { Color = new Color(0, 0, 0, 0.45f), RaycastTarget = true });

        var panel = new SceneObject("panel", root);
        panel.AddComponent(new UiRect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 440)));
        panel.AddComponent(new UiImage { Color = new Color(0.98f, 0.98f, 1f, 1f), CornerRadius = 40, DropShadow = true });

        Label(panel, "title", "Enjoying Stairfall?", new Vector2(0, 130), 50, new Color(0.16f, 0.18f, 0.26f, 1f));
        Label(panel, "subtitle", "Tap a star to rate the game", new Vector2(0, 65), 30, new Color(0.42f, 0.45f, 0.54f, 1f));

        var card = root.AddComponent<ReviewCard>();
        card.launch = launch;
        var buttons = new List<UiButton>();
        for (int i = 1; i <= 5; i++)
        {
            var star = new SceneObject($"star {i}", panel);
            star.AddComponent(new UiRect().Place(new Vector2(0.5f, 0.5f), new Vector2((i - 3) * 104, -30), new Vector2(92, 92)));
            card.stars.Add(star.AddComponent(new UiImage { Sprite = StarSprite(), Color = StarOff }));
            int n = i;
            buttons.Add(star.AddComponent(new UiButton().Bind(() => card.Rate(n))));
        }
        card.StarButtons = buttons;

        var notNow = new SceneObject("not now", panel);
        notNow.AddComponent(new UiRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -145), new Vector2(260, 76)));
        notNow.AddComponent(new UiImage { Color = new Color(0.9f, 0.91f, 0.94f, 1f), CornerRadius = 38 });
        card.NotNowButton = notNow.AddComponent(new UiButton().Bind(card.Dismiss));
        Label(notNow, "label", "Not now", Vector2.Zero, 34, new Color(0.3f, 0.33f, 0.42f, 1f));
        return card;
    }

    static void Label(SceneObject parent, string name, string text, Vector2 at, float size, Color color)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect().Place(new Vector2(0.5f, 0.5f), at, new Vector2(580, size * 1.4f)));
        o.AddComponent(new UiText { Text = text, FontSize = size, Color = color, Shadow = false });
    }

    /// <summary>The player's rating: the stars light up to it, then the card closes.</summary>
    public void Rate(int stars)
    {
        if (closing) return;
        Stars = Math.Clamp(stars, 1, 5);
        for (int i = 0; i < this.stars.Count; i++) this.stars[i].Color = i < Stars ? StarOn : StarOff;
        closing = true;
        StartSequence(CloseSoon());
    }

    IEnumerator CloseSoon()
    {
        // A moment to see the chosen stars; real time, since the game may be frozen behind the card.
        yield return Wait.RealSeconds(0.5f);
        Dismiss();
    }

    /// <summary>Closes the card and completes the launch.</summary>
    public void Dismiss()
    {
        closing = true;
        SceneObject.Destroy(Object);
    }

    protected internal override void OnDisable() => Finish();

    void Finish()
    {
        if (ReviewService.OpenCard == this) ReviewService.OpenCard = null;
        launch?.Complete(ReviewOutcome.Ok);
        launch = null;
    }

    /// <summary>A white five-pointed star with soft edges, tinted by the image colour.</summary>
    internal static Sprite StarSprite()
    {
        if (starSprite is not null) return starSprite;
        const int size = 96, ss = 4;
        var px = new byte[size * size * 4];
        Span<Vector2> poly = stackalloc Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float a = MathF.PI / 2 + k * MathF.PI / 5;
            float r = k % 2 == 0 ? 0.48f : 0.2f;
            poly[k] = new Vector2(0.5f + r * MathF.Cos(a), 0.53f - r * MathF.Sin(a));
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                        if (Polygon.Inside(poly, new Vector2((x + (sx + 0.5f) / ss) / size, (y + (sy + 0.5f) / ss) / size))) hits++;
                // A gentle top-to-bottom shade keeps the flat star from looking like a cut-out.
                float shade = 1f - 0.18f * y / size;
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = (byte)(255 * shade);
                px[i + 3] = (byte)(255 * hits / (ss * ss));
            }
        return starSprite = new Sprite("review star", size, size, px);
    }
}
