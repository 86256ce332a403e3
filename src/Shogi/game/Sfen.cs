namespace Shogi;

/// <summary>What the menus and the result screens hand to each other. It lives on "Sound2" for the whole run.</summary>
public sealed class Sfen : Component
{
    /// <summary>Games ended by a button since the last advertisement.</summary>
    public int AD_Count;

    /// <summary>Presses of the title's hidden control.</summary>
    public int Push_Count;

    /// <summary>The database path of the problem to play again.</summary>
    public string sFen = "";

    /// <summary>The side letter of the computer's first position: "w" after the player's move, "b" before it.</summary>
    public string teban = "";

    public static Sfen Current => Scene.Require<Sfen>(Names.Sound2);

    public bool PlayerMovesFirst => teban == "w";

    public bool ComputerMovesFirst => teban == "b";

    public static void PlayButtonSound() => Scene.Require<SoundSource>(Names.Sound2).PlayOnce();
}
