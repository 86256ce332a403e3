namespace Shogi.Vanteo;

/// <summary>Submits a win over the computer, and then keeps the list of the quickest wins up to date.</summary>
/// <param name="textParent">The object under which the list's rows stand.</param>
public sealed class Ranking(SceneObject textParent) : Behaviour
{
    private const string Path = "ranking";
    private const int rankingLength = 20;

    private static readonly Colour normalColor = Colour.White;
    private static readonly Colour resultColor = new(0, 1, 1);
    private static readonly Colour PanelColour = new(0.3f, 0.4f, 0.3f);

    /// <summary>
    /// The records that the list can show, the best first. A shared ranking may hold more records than a frame could
    /// read, so the stream keeps them in this order and hands over only the best.
    /// </summary>
    private static readonly ChildOrder BestFirst =
        new(child => Record.From(child)?.time, rankingLength) { WhyLeftOut = Record.FaultOf };

    /// <summary>The name entered.</summary>
    public string name = "";

    /// <summary>
    /// The key of this win's record. A second try writes under the same key, and so makes no second record.
    /// </summary>
    private string? writeKey;

    private DatabaseReference? rankingRef;

    public void score()
    {
        Scene.Find(Names.MateCutIn)?.Active = false;
        Owner.Parent?.Get<Timer>()?.Enabled = false;
        ShowList(true);
        Scene.Require<Image>(Names.RankingPanel).Colour = PanelColour;
        Log.Info(name);

        WriteRecord(name, Global.instance.endTime);
        rankingRef = new DatabaseReference(Path);
        rankingRef.Subscribe(Owner, BestFirst, HandleValueChanged);
    }

    public void WriteRecord(string name, float time)
    {
        var ranking = new DatabaseReference(Path);
        writeKey ??= ranking.Push().Key;

        Scene.Require<Label>(Names.RankingStatus).Text = RankingScreen.Sending;
        Owner.When(ranking.Child(writeKey).UpdateChildren(RecordEntry.ToDictionary(name, time)), error =>
        {
            if (error is null) Scene.Require<Label>(Names.RankingStatus).Text = RankingScreen.Stored;
            else OfferRetry(error);
        });
    }

    public void HandleValueChanged(DatabaseResult args)
    {
        if (args.Snapshot is not { } ranking)
        {
            Log.Error(args.Error ?? "");
            return;
        }

        foreach (var row in textParent.Children) row.Destroy();

        // The sort is stable, so of two equal results the earlier stays ahead.
        var best = ranking.Children.Select(Record.From).OfType<Record>().OrderBy(record => record.time)
            .Take(rankingLength);
        foreach (var (index, record) in best.Index())
            RankingScreen.AddRow(textParent, index + 1, record, record.key == writeKey ? resultColor : normalColor);
    }

    protected override void OnDisable() => rankingRef?.Unsubscribe();

    /// <summary>Shows either the list or the name entry.</summary>
    private static void ShowList(bool shown)
    {
        foreach (string part in (string[])[Names.SubmitButton, Names.NamePrompt, Names.NameEntry, Names.NameFault])
            Scene.Require(part).Active = !shown;
        foreach (string part in (string[])[Names.RankingPanel, Names.RankingToggle])
            Scene.Require(part).Active = shown;
    }

    private void OfferRetry(string error)
    {
        Log.Error(error);
        rankingRef?.Unsubscribe();
        ShowList(false);
        RankingScreen.ShowFailure();
    }
}
