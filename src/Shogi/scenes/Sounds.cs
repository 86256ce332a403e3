namespace Shogi.Scenes;

/// <summary>The names of the sounds that the speaker must know.</summary>
public static class Sounds
{
    /// <summary>A piece snapped down on the board.</summary>
    public const string Piece = "koma";

    public const string Button = "button";

    /// <summary>The great drum under the story's title.</summary>
    public const string Drum = "taiko";
}
