namespace Shogi;

/// <summary>
/// Draws a hand: one piece for each kind held, with its count. The panel layout follows the panel that carries this
/// behaviour. The fixed layout needs no panel, and serves the take-back and the problem reader.
/// </summary>
public sealed class MotigomaScript : Behaviour
{
    /// <summary>The distance between two slots.</summary>
    private const float per1x = 1.11f;

    /// <summary>Where slot 0 lies, from the middle of the panel.</summary>
    private const float basex = -3.4f;

    /// <summary>Where a count's left and right digits lie, from their piece.</summary>
    private const float LeftDigit = 0.6f, RightDigit = 1;

    private static readonly Layout FixedBottom = new(-0.28125f, -6.96f, DigitY: -6.3794003f, new(30, 20));
    private static readonly Layout FixedTop = new(0.28125f, 6.29f, DigitY: 6.1299996f, new(-30, -20));

    private enum Place { Ones, Tens }

    public static MotigomaScript Of(bool top) => Scene.Require<MotigomaScript>(Names.HandPanel(top));

    /// <summary>Removes the objects of the bottom hand.</summary>
    public static void RefreshInit1() => Remove(top: false);

    /// <summary>Removes the objects of the top hand.</summary>
    public static void RefreshInit2() => Remove(top: true);

    /// <summary>Removes the bottom hand as drawn in the fixed layout, whose objects bear the same names.</summary>
    public static void RefreshInit3() => RefreshInit1();

    /// <summary>Likewise the top hand.</summary>
    public static void RefreshInit4() => RefreshInit2();

    /// <summary>Redraws this panel's hand.</summary>
    public void RefreshKoma()
    {
        if (Owner.Name == Names.HandPanel(top: false)) RefreshKoma1();
        else if (Owner.Name == Names.HandPanel(top: true)) RefreshKoma2();
    }

    /// <summary>Redraws the bottom hand in the panel layout.</summary>
    public void RefreshKoma1()
    {
        RefreshInit1();
        Draw(top: false, createKomaObj);
    }

    /// <summary>Redraws the top hand in the panel layout.</summary>
    public void RefreshKoma2()
    {
        RefreshInit2();
        Draw(top: true, createKomaObj);
    }

    /// <summary>Draws the bottom hand in the fixed layout, without removing anything first.</summary>
    public static void RefreshKoma3() => Draw(top: false, createKomaObj2);

    /// <summary>Draws the top hand in the fixed layout, without removing anything first.</summary>
    public static void RefreshKoma4() => Draw(top: true, createKomaObj2);

    /// <summary>
    /// Panel layout: the piece of code <paramref name="name"/> in slot <paramref name="x"/>, counted.
    /// </summary>
    public void createKomaObj(string name, int x, int cnt)
    {
        PanelLayout(name).CreatePiece(name, x);
        createKomaNum2Obj(name, x, cnt);
        createKomaNumObj(name, x, cnt);
    }

    /// <summary>Panel layout: the count's leading digit.</summary>
    public void createKomaNumObj(string name, int x, int cnt) =>
        PanelLayout(name).CreateDigit(name, KomaConst.num, x, cnt, cnt < 10 ? Place.Ones : Place.Tens);

    /// <summary>Panel layout: the ones of a count of ten or more.</summary>
    public void createKomaNum2Obj(string name, int x, int cnt)
    {
        if (cnt >= 10) PanelLayout(name).CreateDigit(name, KomaConst.num2, x, cnt, Place.Ones);
    }

    /// <summary>Fixed layout: the piece, counted.</summary>
    public static void createKomaObj2(string name, int x, int cnt)
    {
        FixedLayout(name).CreatePiece(name, x);
        createKomaNum4Obj(name, x, cnt);
        createKomaNum3Obj(name, x, cnt);
    }

    /// <summary>Fixed layout: the count's ones.</summary>
    public static void createKomaNum3Obj(string name, int x, int cnt) =>
        FixedLayout(name).CreateDigit(name, KomaConst.num, x, cnt, Place.Ones);

    /// <summary>Fixed layout: the tens of a count of ten or more.</summary>
    public static void createKomaNum4Obj(string name, int x, int cnt)
    {
        if (cnt >= 10) FixedLayout(name).CreateDigit(name, KomaConst.num2, x, cnt, Place.Tens);
    }

    /// <summary>
    /// Lifts a piece from this panel. Should its own side be giving check, the last mover gets the blame.
    /// </summary>
    public void floatKomaObj(string objName)
    {
        var piece = Scene.Require(objName);
        piece.Position = (piece.Position with { Y = Owner.Position.Y }) + BoardObjects.Lift;
        if (KomaFunction.AnnounceCheck(TaikyokuManager.Instance.nowPlayerReserve))
            MasuScript.Current.OuteKoma = MasuScript.Current.lastmaeKoma;
    }

    /// <summary>Puts a lifted piece back on this panel.</summary>
    public void resetFloatKomaObj(string objName)
    {
        var piece = Scene.Require(objName);
        piece.Position = (piece.Position - BoardObjects.Lift) with { Y = Owner.Position.Y };
    }

    protected override void Start() => RefreshKoma();

    private static void Draw(bool top, Action<string, int, int> create)
    {
        foreach (var (slot, (koma, count)) in KyokumenManager.Instance.Hand(top).Index())
            create(koma.Code, slot, count);
    }

    private static void Remove(bool top)
    {
        foreach (var koma in Koma.HandKinds(top))
            foreach (string suffix in (string[])["", KomaConst.num, KomaConst.num2])
                Scene.Find(koma.HandObjName + suffix)?.Destroy();
    }

    private static Layout FixedLayout(string code) => KomaFunction.isSelfKoma(code) ? FixedBottom : FixedTop;

    private Layout PanelLayout(string code) => KomaFunction.isSelfKoma(code)
        ? new(Owner.Position.X, Owner.Position.Y, DigitY: Owner.Position.Y + 0.2f, BoardLayout.DigitScale)
        : new(Owner.Position.X, Owner.Position.Y, DigitY: 6.517438f, -BoardLayout.DigitScale);

    private sealed record Layout(float X, float Y, float DigitY, Vector2 DigitScale)
    {
        public void CreatePiece(string code, int slot) =>
            BoardObjects.CreatePiece(
                KomaConst.motigoma + code, 0, 0, new(SlotX(slot), Y, BoardObjects.PieceZ), new(168));

        public void CreateDigit(string code, string suffix, int slot, int count, Place place)
        {
            // The top side reads from across the board, so on the screen its tens stand to the right of its ones.
            var rightPlace = KomaFunction.isSelfKoma(code) ? Place.Ones : Place.Tens;
            float x = SlotX(slot) + (count >= 10 && place == rightPlace ? RightDigit : LeftDigit);
            int digit = place == Place.Tens ? count / 10 : count % 10;
            var sprite = Assets.Resource(Sprites.DigitSheet, Sprites.DigitName(digit));
            var view = new SpriteView(sprite) { SortingOrder = SortingOrders.OverPieces };
            BoardObjects.Create(
                KomaConst.motigoma + code + suffix, new(x, DigitY, BoardObjects.PieceZ), DigitScale, view);
        }

        private float SlotX(int slot) => X + basex + per1x * slot;
    }
}
