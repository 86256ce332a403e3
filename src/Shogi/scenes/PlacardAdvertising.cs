/*
 * Serves as both the advertising service and its single placement, so Interstitial hands back this
 * same object. Initialize must run before ShowIfLoaded has any effect; after that, each showing
 * builds a new placard, which its Close button destroys.
 */
namespace Shogi.Scenes;

/// <summary>
/// The advertising service's stand-in: its one placement is a placard of our own, and needs no network.
/// </summary>
internal sealed class PlacardAdvertising : IAdvertising, IInterstitial
{
    private bool loaded;

    public void Initialize(Action completed)
    {
        // Set before the callback, so that a caller who shows the placard from within it finds it
        // loaded.
        loaded = true;
        completed();
    }

    public IInterstitial Interstitial(string placement) =>
        placement == Intersti.Placement ? this : throw new ArgumentException($"No placement \"{placement}\".");

    public void ShowIfLoaded()
    {
        if (!loaded) return;

        var placard = new SceneObject(Intersti.Placement) { Position = new(View.Centre, 0) };
        // Layer 2 is above the result screens, which use layer 1.
        placard.Add(new Canvas { Layer = 2, IsModal = true });
        // The z values order the placard: backdrop at 10, sheet at 1, text and picture at 0 in
        // front.
        placard.Picture(Sprites.Backdrop, 0, 0, Build.Back);
        placard.Child("Sheet", y: 0.7f, z: 1).Add(new Image
        {
            Size = new(10.4f, 14.6f),
            Colour = Palette.Cream,
            Border = Palette.Gold,
            CornerRadius = 0.2f,
        });
        placard.Line("広告  Advertisement", 0, 7.3f, 0.32f, Palette.Vermilion);
        placard.Picture(BoardObjects.PieceSprite(KomaConst.komaRy)!, 0, 3.2f).LocalScale = new(8);
        placard.Line("一日一問", 0, -1.2f, 1.6f, Palette.Ink);
        placard.Line("詰将棋で終盤力を磨こう", 0, -3.1f, 0.66f, Palette.Vermilion);
        placard.Line("A mate problem a day sharpens your endgame", 0, -4.2f, 0.36f, Palette.Ink);
        placard.Button(
            "CloseAd", new("閉じる", "Close"), 0, -7.8f, MenuScenes.SmallSize, placard.Destroy, ButtonStyle.Primary);
    }
}
