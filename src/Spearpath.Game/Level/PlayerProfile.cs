namespace Spearpath.Game;

/// <summary>Where the game reads and writes the saved profile. Every read is a fresh record from the file.</summary>
public static class PlayerProfile
{
    public static PlayerData RetreivePlayerData() => SaveLoadManager.Instance!.Load();

    public static void SavePlayerData(PlayerData playerData) => SaveLoadManager.Instance!.Save(playerData);
}
