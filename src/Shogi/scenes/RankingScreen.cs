using System.Globalization;
using Shogi.Vanteo;

namespace Shogi.Scenes;

/// <summary>What the screen of a win over the computer has besides: the name entry, and then the list.</summary>
internal static class RankingScreen
{
    public const string Sending = "送信中…  Sending…";
    public const string Stored = "登録しました  Your win is recorded";

    private const float EntryY = ResultScreen.BandY, EntryHeight = 0.76f;
    private const float PromptY = ResultScreen.BandY + 0.56f, FaultY = ResultScreen.BandY - 0.58f;
    private const float FirstRowY = 4.6f, RowPitch = 0.545f, RowTextSize = 0.38f;

    /// <summary>The yellow of a warning, which reads well on both the band's vermilion and its ink.</summary>
    private static readonly Colour Warning = new(1, 0.9f, 0.3f);

    public static void Create(SceneObject screen)
    {
        new SceneObject("Global").Add(new Global());
        var list = CreatePanel(screen);

        screen.Line("名前を入れてランキングに登録  Join the ranking", 1.45f, PromptY, 0.25f, Palette.Cream, width: 8.4f,
            Alignment.Left, Names.NamePrompt);
        screen.Button(Names.SubmitButton, new("登録", "Submit"), 4.55f, EntryY, new(2.3f, EntryHeight))
            .Bind(new Ranking(list), ranking => ranking.score());
        screen.Line("", 1.45f, FaultY, 0.22f, Warning, width: 8.4f, Alignment.Left, Names.NameFault);

        var entry = screen.Child(Names.NameEntry, 0.2f, EntryY);
        entry.Add(new TextInput
        {
            Size = new(5.9f, EntryHeight),
            MaxLength = RecordEntry.LongestName,
            Normalise = RecordEntry.Normalise,
            Placeholder = "名前  Name",
        });
        entry.Add(new InputField());

        // The list covers the final position, so it can be put aside.
        var panel = list.Parent!;
        screen.Button(
            Names.RankingToggle, new("盤面 / 順位", "Board / ranking"), 3.9f, ResultScreen.BandY, new(3.45f, 1.14f),
            () => panel.Active = !panel.Active).Owner.Active = false;
    }

    public static void AddRow(SceneObject list, int rank, Record record, Colour colour)
    {
        var row = list.Child("Row", y: FirstRowY - (rank - 1) * RowPitch);
        Cell(row, $"{rank}", -4.3f, 1, Alignment.Right, colour);
        Cell(row, record.name, -0.4f, 5.8f, Alignment.Left, colour);
        Cell(row, record.time.ToString("0.##手", CultureInfo.InvariantCulture), 3.65f, 2.1f, Alignment.Right, colour);
    }

    /// <summary>
    /// A part of a row, which keeps to the row's height: a name of marks stacked high, or of signs taller than a
    /// letter, is cut at the row's edge rather than drawn over the rows beside it.
    /// </summary>
    private static void Cell(SceneObject row, string text, float x, float width, Alignment alignment, Colour colour) =>
        row.Child("Label", x).Add(new Label
        {
            Text = text,
            FontSize = RowTextSize,
            Colour = colour,
            Size = new(width, RowPitch),
            Alignment = alignment,
            Clips = true,
        });

    public static void ShowFailure()
    {
        var prompt = Scene.Require<Label>(Names.NamePrompt);
        prompt.Text = "登録できませんでした  Not recorded. Please try again.";
        prompt.Colour = Warning;
    }

    /// <summary>Why the ranking would refuse the name entered: nothing while there is none yet, or it is taken.</summary>
    public static string Why(NameFault? fault)
    {
        if (fault is null or NameFault.Empty) return "";
        var (japanese, english) = NameTable.Words(fault.Value);
        return $"{japanese}  {english}";
    }

    /// <returns>The object that holds the rows.</returns>
    private static SceneObject CreatePanel(SceneObject screen)
    {
        // A little back, so that the bands' gold rules stay over its edges.
        var panel = screen.Child(Names.RankingPanel, z: 1);
        panel.Add(new Image { Size = View.Size with { Y = ResultScreen.BetweenBands } });
        panel.Line("ランキング", 0, 6.3f, 0.7f, Palette.Cream);
        panel.Line("The quickest wins over the computer", 0, 5.55f, 0.3f, Palette.Cream);
        panel.Line("", 0, -6.65f, 0.3f, Palette.Cream, name: Names.RankingStatus);
        panel.Active = false;
        return panel.Child("Rows");
    }
}
