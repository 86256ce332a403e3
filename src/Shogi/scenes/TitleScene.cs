/*
 * Builds the title scene: the king's picture, the headings, one button for each way into a game,
 * and the objects for sign-in and advertising. The work behind a button lies in the component
 * bound to it.
 */
namespace Shogi.Scenes;

internal static class TitleScene
{
    private const float KingY = 4.7f;

    private static readonly (string Name, Wording Wording)[] Entries =
    [
        ("ComStartButton", new("コンピュータと対局", "Play the computer")),
        ("HumanStartButton", new("二人で対局", "Two players")),
        ("MaiStartButton", new("詰将棋", "Mate problems")),
        (Names.TsumeStartButton, new("古典詰将棋", "Classic problems")),
    ];

    public static void Create()
    {
        // The title can be entered again while this object still exists, and a second one must not
        // be added then.
        if (Scene.Find(Names.Sound2) is null) CreateSound2();

        var canvas = Build.Canvas();
        canvas.Picture(Sprites.TitleKing, 0, KingY);
        // Has the picture's centre and size, so a tap anywhere on the king's rectangle calls push.
        canvas.Button("Kakushi", Wording.None, 0, KingY, Sprites.TitleKing.Size, style: ButtonStyle.Invisible)
            .Bind(new Kakushi(), kakushi => kakushi.push());
        canvas.Line("将棋", 0, 1.45f, 1.75f, Palette.Cream);
        canvas.Line("S H O G I", 0, 0.05f, 0.38f, Palette.Gold);

        foreach (var (row, (name, wording)) in Entries.Index())
        {
            var style = row == 0 ? ButtonStyle.Primary : ButtonStyle.Plain;
            // Rows go down from -1.8 by one pitch each, so row 2 lies at -1.8 - 2 * RowPitch. The
            // handler is the same for each row and gets no argument.
            canvas.Button(name, wording, 0, -1.8f - row * MenuScenes.RowPitch, MenuScenes.RowSize, style: style)
                .Bind(new BattleStartButton(), button => button.OnClick());
        }

        new SceneObject("Auth").Add(new Auth());
        new SceneObject("Advertising").Add(new AdvertisingStarter());
        canvas.Button("AdButton", new("広告", "Ad"), 5, -8.6f, new(1.6f, 0.9f), style: ButtonStyle.Quiet)
            .Bind(new Intersti(), intersti => intersti.OnClickShowGameSceneButton());
    }

    private static void CreateSound2()
    {
        var sound2 = new SceneObject(Names.Sound2);
        sound2.Add(new SoundSource(Sounds.Button));
        sound2.Add(new Sfen());
    }
}
