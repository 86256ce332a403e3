/*
 * Walks through the menus by the names of their buttons and checks what each press or wait leaves
 * behind. Each test starts a new GameDriver, while Scene and Sfen.Current are reached through
 * static members and so speak of the game now running.
 */
using Shogi.Platform;

namespace Shogi.Tests;

public class MenuTests
{
    [Fact]
    public void The_seventh_press_of_the_run_on_the_king_reveals_the_classic_problems()
    {
        using var game = new GameDriver();
        // Three presses before the detour and three after it make six, so the count has to outlast
        // leaving the menu.
        game.Press("Kakushi", "Kakushi", "Kakushi", "MaiStartButton", "Back", "Kakushi", "Kakushi", "Kakushi");
        Assert.False(game.Responds("TsumeStartButton"));

        game.Press("Kakushi");

        Assert.True(game.Responds("TsumeStartButton"));
        // Coming back to the menu must not have added a second Sound2.
        Assert.Single(game.Stage.Graph.Objects, item => item.Name == "Sound2");
    }

    [Fact]
    public void The_story_is_typed_gives_way_to_its_title_and_leads_to_the_side_choice()
    {
        using var game = new GameDriver();
        game.Press("ComStartButton");
        var text = Scene.Require<Label>("Text");

        // About half the text stands after 16 s and all of it after 31.1 s. By 34.1 s the title
        // has replaced it, and by 40.1 s the next scene is there.
        game.Wait(16);
        Assert.InRange(text.Revealed, text.Text.Length * 0.45, text.Text.Length * 0.55);
        game.Wait(15.1f);
        Assert.Equal((text.Text.Length, true), (text.Revealed, text.Enabled));
        game.Wait(3);
        Assert.Equal((false, 1, "taiko"), (text.Enabled, Scene.Require("title").Opacity, game.SoundsPlayed[^1]));
        game.Wait(6);
        Assert.Equal("Select", Scene.Name);
    }

    [Fact]
    public void The_placard_shows_after_the_third_game_ended_by_a_button_and_on_demand()
    {
        using var game = new GameDriver();
        // Two games end by a button, and opening and closing the placard on demand leaves that
        // count at 2.
        game.Press("HumanStartButton", "Toryou", "HumanStartButton", "Toryou2", "AdButton", "CloseAd");
        Assert.Equal((2, false), (Sfen.Current.AD_Count, game.Responds("CloseAd")));

        game.Press("HumanStartButton", "Toryou");

        // The third game shows the placard, sets the count back to 0 and keeps the menu beneath
        // from answering.
        Assert.Equal(
            (0, true, false), (Sfen.Current.AD_Count, game.Responds("CloseAd"), game.Responds("HumanStartButton")));
    }

    [Fact]
    public void A_failed_sign_in_is_one_error_line()
    {
        using var game = new GameDriver();
        game.Press("MaiStartButton");
        Assert.Contains("User signed in successfully", game.Log);

        // Set after the first sign-in has succeeded, so the error can only come from the one that
        // going back brings.
        game.Database.Error = "down";
        game.Press("Back");
        game.Wait(1);

        Assert.EndsWith("down", Assert.Single(game.Errors));
    }
}
