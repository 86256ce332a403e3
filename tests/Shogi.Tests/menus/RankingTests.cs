using Shogi.Platform;
using Shogi.Vanteo;

namespace Shogi.Tests;

public class RankingTests
{
    [Fact]
    public void The_list_holds_the_best_twenty_usable_records_and_follows_changes()
    {
        using var game = new GameDriver();
        for (int i = 0; i < 25; i++) game.Database.Store($"slow{i}", new { name = "slow", time = 99 - i });
        game.Database.Store("early", new { name = "early", time = 7 });
        game.Database.Store("nameless", new { time = 1 });
        game.Database.Store("timeless", new { name = "x", time = "soon" });
        Win(game);
        Assert.False(game.Responds("Button"));

        Submit(game, "羽\n生😀あいうえおかきくけこ");
        game.Database.Store("live", new { name = "live", time = 5.5 });
        game.Wait(0.1f);

        Assert.Equal(20, Rows().Count);
        Assert.Equal(["1 live 5.5手", "2 early 7手", "3 羽生😀あいうえおかきくけ 7手 own", "4 slow 75手"], Rows()[..4]);
    }

    [Fact]
    public void A_name_needs_something_to_see_and_no_character_that_turns_the_text_or_is_none() => Assert.Equal(
        NameCases.All, NameCases.All.Select(entry => (entry.Name, RecordEntry.FaultOf(entry.Name))));

    [Fact]
    public void Only_a_name_with_something_to_see_and_nothing_that_turns_the_text_can_be_submitted()
    {
        using var game = new GameDriver();
        Win(game);
        game.Press("InputField");
        (string Name, bool Usable)[] names =
        [
            (" \u3000", false), ("\u200b\u2060\ufeff", false), ("\u3164\ufe0f", false), ("名\u202e人", false),
            ("a\u2066b\u2069", false), ("Ann\u200f", false), ("👩\u200d💻", true), ("名人", true),
        ];

        foreach (var (name, usable) in names)
        {
            for (int i = 0; i < RecordEntry.LongestName; i++) game.Stage.Input.Backspace();
            game.Stage.Input.Type(name);
            game.Frame();
            Assert.True(game.Responds("Button") == usable, $"\"{name}\" should be {(usable ? "" : "un")}usable");
        }
    }

    [Fact]
    public void A_failed_write_is_told_and_tried_again_without_a_second_record()
    {
        using var game = new GameDriver();
        game.Database.LosesAnswers = true;
        Win(game);

        Submit(game, "名人");
        Assert.Contains("Not recorded", game.TextOf("Text2"));
        Assert.False(Scene.Require("Panel2").Active);

        game.Database.LosesAnswers = false;
        game.Press("Button");
        game.Wait(0.1f);
        Assert.Equal(["1 名人 7手 own"], Rows());
    }

    internal static void Win(GameDriver game, bool playerFirst = true, Action<string>? answer = null)
    {
        game.StartAgainstComputer(playerFirst);
        game.PlayWithEngine(playerFirst ? Games.QuickMate : ["1c1d", .. Games.QuickMate], answer);
        game.Wait(1);
    }

    /// <summary>Types a name, the end of it still in the input method, and clicks the button once.</summary>
    internal static void Submit(GameDriver game, string name)
    {
        game.Press("InputField");
        game.Stage.Input.Type(name[..^1]);
        game.Stage.Input.Compose(name[^1..]);
        game.Press("Button");
        game.Wait(0.1f);
    }

    internal static List<string> Rows() =>
    [
        .. from row in Scene.Require("Rows").Children
           let labels = row.Children.Select(cell => cell.Require<Label>()).ToList()
           let own = labels[0].Colour == new Colour(0, 1, 1)
           select string.Join(' ', labels.Select(label => label.Text)) + (own ? " own" : ""),
    ];
}
