namespace Shogi.Scenes;

/// <summary>A button of a result screen.</summary>
public sealed record ResultChoice(string Name, Wording Wording, Action OnClick);

/// <summary>
/// A screen that ends a game. It is two bands over the board's rows of controls, the verdict above and the choices
/// below, so that the final position and both hands stay in view.
/// </summary>
/// <param name="Verdict">Asked as the screen appears.</param>
/// <param name="Choices">Its buttons besides the one to the title; the first stands out.</param>
public sealed record ResultScreen(string Name, Func<Wording> Verdict, params ResultChoice[] Choices)
{
    /// <summary>The middle of the upper band, from the centre of the view; the lower band mirrors it.</summary>
    internal const float BandY = 8.2f;

    internal const float BetweenBands = 2 * BandY - BandHeight;

    private const float BandHeight = 1.6f;
    private const float ChoicePitch = 3.75f;

    private static readonly ResultChoice ToTitle = new("ToTitle", Wording.ToTitle, Touryou.touryou);

    public Clip? Entrance { get; init; }

    /// <summary>It returns to the title by itself.</summary>
    public bool CountsDown { get; init; }

    /// <summary>The player has won: the upper band is vermilion.</summary>
    public bool Celebrates { get; init; }

    /// <summary>What else the upper band holds. The verdict makes room for it.</summary>
    public Action<SceneObject>? Extras { get; init; }

    internal void Create(SceneObject screen)
    {
        screen.Add(new Canvas { Layer = 1, IsModal = true });
        if (Entrance is not null) screen.Add(new Animation(Entrance));
        Band(screen, BandY, Celebrates ? Palette.Vermilion : Palette.Ink);
        Band(screen, -BandY, Palette.Ink);

        var (x, width) = Extras is null ? (0, 8.4f) : (-4.45f, 2.9f);
        var verdict = Verdict();
        screen.Line(verdict.Text, x, BandY + 0.22f, 0.78f, Palette.Cream, width, name: "Verdict");
        screen.Line(
            verdict.Caption, x, BandY - 0.48f, 0.3f, Celebrates ? Palette.Cream : Palette.Gold, width, name: "Caption");
        Extras?.Invoke(screen);
        if (CountsDown) CreateCountdown(screen);

        foreach (var (index, choice) in Choices.Append(ToTitle).Index())
        {
            screen.Button(
                choice.Name, choice.Wording, (index - Choices.Length / 2f) * ChoicePitch, -BandY, new(3.45f, 1.14f),
                choice.OnClick, index == 0 ? ButtonStyle.Primary : ButtonStyle.Plain);
        }
    }

    private static void Band(SceneObject screen, float y, Colour colour)
    {
        screen.Child("Band", y: y, z: Build.Back)
            .Add(new Image { Size = new(View.Size.X, BandHeight), Colour = colour });
        screen.Child("Rule", y: y - MathF.CopySign(BandHeight / 2, y))
            .Add(new Image { Size = new(View.Size.X, 0.04f), Colour = Palette.Gold });
    }

    private static void CreateCountdown(SceneObject screen)
    {
        screen.Line("", 5.05f, BandY + 0.18f, 0.68f, Palette.Gold, width: 1.6f, name: Names.Text);
        screen.Line("タイトルまで", 5.05f, BandY - 0.4f, 0.22f, Palette.Gold, width: 1.7f);
        screen.Line("To the title", 5.05f, BandY - 0.66f, 0.16f, Palette.Gold, width: 1.7f);
    }
}
