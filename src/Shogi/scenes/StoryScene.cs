/*
 * Builds the story scene: a wrapped text, a title with its animation and drum, and a Skip button
 * that calls Moji.OnClick.
 */
namespace Shogi.Scenes;

internal static class StoryScene
{
    public static void Create()
    {
        var canvas = Build.Canvas();
        var text = canvas.Child(Names.Text, y: -1.1f).Add(new Label
        {
            Size = new(10.5f, 13),
            FontSize = 0.52f,
            Colour = Palette.Cream,
            Alignment = Alignment.Left,
            Wraps = true,
        });

        var title = canvas.Picture(Sprites.StoryTitle, 0, 0.6f, name: Names.StoryTitle);
        // Hidden from the start, so the title does not show over the text before its pose is
        // changed.
        title.Pose = Pose.Hidden;
        title.Add(new Animation(Clips.Nanz2));
        new SceneObject(Names.StorySound).Add(new SoundSource(Sounds.Drum));

        canvas.Button("Skip", new("スキップ", "Skip"), 3.6f, -8.1f, MenuScenes.SmallSize, Moji.OnClick);
        canvas.Add(new Moji(text));
    }
}
