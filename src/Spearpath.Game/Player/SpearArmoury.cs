namespace Spearpath.Game;

/// <summary>
/// The spears on offer, which ones the player owns (kept in the records) and which one is chosen
/// (the profile's selected spear). Buying takes the price from the profile's coins; choosing is
/// only for an owned spear. A run can be told to use one spear throughout (<see cref="ForcedSpearId"/>,
/// the bot's --spear) without changing what is saved.
/// </summary>
public sealed class SpearArmoury : Behaviour
{
    public static SpearArmoury? Instance;

    /// <summary>When set, every level of this run is played with this spear, whatever the profile says.</summary>
    public static int? ForcedSpearId;

    public List<SpearObject> Spears = new();

    public static SpearArmoury? Live => PersistentSingleton.IsLive(Instance) ? Instance : null;

    protected override void OnCreated() => PersistentSingleton.Claim(ref Instance, this);

    public SpearObject? Find(int id)
    {
        foreach (var s in Spears) if (s.Id == id) return s;
        return null;
    }

    public bool Owns(int id) => Find(id) is { } s && (s.Price == 0 || (RecordsStore.Live?.Records.Owns(id) ?? id == LevelRecords.FirstSpear));

    /// <summary>The spear levels are played with: the forced one, else the profile's choice when it is owned, else the first spear.</summary>
    public SpearObject? Equipped
    {
        get
        {
            if (ForcedSpearId is int forced && Find(forced) is { } f) return f;
            int chosen = PlayerProfile.RetreivePlayerData().CurrentSelectedSpear;
            if (Owns(chosen) && Find(chosen) is { } c) return c;
            return Find(LevelRecords.FirstSpear) ?? (Spears.Count > 0 ? Spears[0] : null);
        }
    }

    /// <summary>Buys spear <paramref name="id"/> with the profile's coins; the spear is kept in the records before the coins are taken, so an interrupted purchase never costs coins for nothing.</summary>
    public PurchaseResult Buy(int id)
    {
        var spear = Find(id);
        if (spear == null) return PurchaseResult.UnknownSpear;
        if (Owns(id)) return PurchaseResult.AlreadyOwned;
        var data = PlayerProfile.RetreivePlayerData();
        if (data.CoinsAvailable < spear.Price) return PurchaseResult.NotEnoughCoins;
        var records = RecordsStore.Live;
        if (records != null)
        {
            records.Records.AddSpear(id);
            records.Save();
        }
        data.AddCoins(-spear.Price);
        PlayerProfile.SavePlayerData(data);
        UIManager.Live?.SetAvailableCoins(data.CoinsAvailable);
        return PurchaseResult.Bought;
    }

    /// <summary>Makes an owned spear the profile's choice; false (and nothing saved) for one not owned.</summary>
    public bool Select(int id)
    {
        if (!Owns(id)) return false;
        var data = PlayerProfile.RetreivePlayerData();
        if (data.CurrentSelectedSpear != id)
        {
            data.CurrentSelectedSpear = id;
            PlayerProfile.SavePlayerData(data);
        }
        // Picked on a start screen, the spear is in the hand for this level already.
        if (ForcedSpearId == null && Find(id) is { } spear) SceneObject.FindWithTag("Player")?.GetComponent<Spear>()?.Equip(spear);
        return true;
    }
}
