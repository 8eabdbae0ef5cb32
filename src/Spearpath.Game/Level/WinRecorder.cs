namespace Spearpath.Game;

/// <summary>Puts a won level into the records and the result screen: the figures, a new best, and the campaign's end the first time its last place is cleared.</summary>
public static class WinRecorder
{
    public static void Record(int played, int multiplier, int reward, int levelNow)
    {
        var result = LevelFigures.Live?.Result(played, multiplier, reward) ?? new LevelResult { Level = played, Multiplier = multiplier, Coins = reward };
        var store = RecordsStore.Live;
        bool newBest = false, campaignDone = false;
        LevelResult totals = result;
        if (store != null)
        {
            var records = store.Records;
            int places = Math.Max(1, LevelScenes.LevelCount);
            newBest = records.AddWin(LevelScenes.BuildIndexFor(played, places), result);
            records.Reached(levelNow);
            campaignDone = !records.CampaignComplete && played == places;
            if (campaignDone) records.CampaignComplete = true;
            totals = records.Totals;
            store.Save();
        }
        ResultFigures.Live?.ShowComplete(result, newBest);
        if (campaignDone) CampaignCard.Live?.Show(totals);
    }
}
