namespace Shogi;

/// <summary>Tells the story that leads to a game against the computer.</summary>
public sealed class Moji(Label _text) : Behaviour
{
    /// <summary>Blanks are typed like any character, so these make a pause between two paragraphs.</summary>
    private const string Pause = "        \n\n";

    private const string Story =
        "奨励会。\n言わずもがな、日本将棋連盟のプロ棋士養成機関である。" + Pause
        + "奨励会は満21歳の誕生日までに初段、満26歳の誕生日を迎える三段リーグ終了までに四段に昇段できなかった者は、退会となる。" + Pause
        + "奨励会に属さない棋士や退会者が集う最凶のアマチュア集団、鋼鬼会をご存じだろうか。" + Pause
        + "今日もまた一人、その門をたたく者がいる。";

    /// <summary>Skips the story.</summary>
    public static void OnClick()
    {
        Log.Info("CPU");
        Select.OnClick();
    }

    public void text() => _text.TypeOut(Story, seconds: 30);

    protected override void Start()
    {
        Owner.After(1, text);
        Owner.Run(wait());
        Owner.Run(go());
    }

    /// <summary>The text gives way to the title.</summary>
    private static IEnumerable<Wait> wait()
    {
        yield return Wait.Seconds(33);
        Scene.Require<Label>(Names.Text).Enabled = false;
        Scene.Require<Animation>(Names.StoryTitle).Play(Clips.Nanz2.Name);
        Log.Info("音再生");
        Scene.Require<SoundSource>(Names.StorySound).PlayOnce();
    }

    private static IEnumerable<Wait> go()
    {
        yield return Wait.Seconds(40);
        Scene.Load(SceneNames.SideChoice);
    }
}
