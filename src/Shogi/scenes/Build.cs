namespace Shogi.Scenes;

/// <summary>The vocabulary in which the scenes are written. Places are from the parent, in scene units.</summary>
internal static class Build
{
    /// <summary>The z of what lies behind everything else on its canvas.</summary>
    public const float Back = 10;

    /// <summary>A scene's canvas, with the backdrop that fills the view.</summary>
    public static SceneObject Canvas(float scale = 1)
    {
        var canvas = new SceneObject(Names.Canvas) { LocalScale = new(scale) };
        canvas.Add(new Canvas());
        canvas.Picture(Sprites.Backdrop, View.Centre.X, View.Centre.Y, Back);
        return canvas;
    }

    extension(SceneObject parent)
    {
        /// <summary>A child whose scale is 1 in the scene, whatever its parent's.</summary>
        public SceneObject Child(string name, float x = 0, float y = 0, float z = 0) => new(name, parent)
        {
            Position = parent.Position + new Vector3(x, y, z),
            LocalScale = Vector2.One / parent.Scale,
        };

        public SceneObject Picture(Sprite sprite, float x, float y, float z = 0, string? name = null, int order = 0) =>
            parent.Child(name ?? sprite.Name, x, y, z).Add(new SpriteView(sprite) { SortingOrder = order }).Owner;

        /// <summary>One line of text.</summary>
        public Label Line(
            string text, float x, float y, float size, Colour colour,
            float width = 11, Alignment alignment = Alignment.Centre, string name = "Label") =>
            parent.Child(name, x, y).Add(new Label
            {
                Text = text,
                FontSize = size,
                Colour = colour,
                Size = new(width, size * 1.5f),
                Alignment = alignment,
            });

        public Button Button(
            string name, Wording wording, float x, float y, Vector2 size,
            Action? onClick = null, ButtonStyle style = ButtonStyle.Plain)
        {
            var button = new Button { Text = wording.Text, Caption = wording.Caption, Size = size, Style = style };
            button.Clicked += onClick;
            return parent.Child(name, x, y).Add(button);
        }
    }

    /// <summary>
    /// Attaches a component to the button's own object, and binds the button to one of its operations.
    /// </summary>
    public static Button Bind<T>(this Button button, T component, Action<T> operation) where T : Component
    {
        button.Owner.Add(component);
        button.Clicked += () => operation(component);
        return button;
    }
}
