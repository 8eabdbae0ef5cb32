namespace Spearpath.Game;

/// <summary>The saved profile: the level reached, the selected spear and the coins owned.</summary>
[Serializable]
public sealed class PlayerData
{
    // The order of these fields is the order of the members in the profile file.
    private int m_currentLevel;
    private int m_currentSelectedSpear;
    private int m_coinsAvailable;

    public PlayerData() { }

    public PlayerData(int currentLevel, int selectedSpear)
    {
        m_currentLevel = currentLevel;
        m_currentSelectedSpear = selectedSpear;
    }

    /// <summary>The level the player is on; the build index of its scene.</summary>
    public int CurrentLevel
    {
        get => m_currentLevel;
        set => m_currentLevel = value;
    }

    /// <summary>The spear picked in the armoury (the launcher, the hand model and the launch sound follow it).</summary>
    public int CurrentSelectedSpear
    {
        get => m_currentSelectedSpear;
        set => m_currentSelectedSpear = value;
    }

    public int CoinsAvailable
    {
        get => m_coinsAvailable;
        set => m_coinsAvailable = value;
    }

    /// <summary>Moves the level on; the number stops at the largest a profile can hold instead of wrapping to negative.</summary>
    public void AddLevels(int levels) => m_currentLevel = Saturated((long)m_currentLevel + levels);

    /// <summary>Adds (or, negative, takes) coins; the count stops at the limits a profile can hold instead of wrapping.</summary>
    public void AddCoins(int coins) => m_coinsAvailable = Saturated((long)m_coinsAvailable + coins);

    /// <summary>A separate record with the same values.</summary>
    public PlayerData Copy() => (PlayerData)MemberwiseClone();

    private static int Saturated(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>The profile of a first start: an empty record set to level 1 and spear 1, so no coins.</summary>
    public static PlayerData CreateNew()
    {
        var data = new PlayerData();
        data.CurrentLevel = 1;
        data.CurrentSelectedSpear = 1;
        return data;
    }

    public override string ToString() => $"level {m_currentLevel}, spear {m_currentSelectedSpear}, coins {m_coinsAvailable}";
}
