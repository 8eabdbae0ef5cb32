using Spearpath.Game;
using Spearpath.Platform;

namespace Spearpath.Tools.Robustness;

/// <summary>
/// The process the kill campaign kills: the game's engine and profile store on a data folder,
/// saving record after record as fast as it can. It says on stdout what it found at start and
/// each save it begins and ends, so the killer knows which records the profile may hold.
/// </summary>
internal static class SaverChild
{
    public const string Option = "--saver";

    /// <summary>The record of save number n: every field follows n, so any mix of two records shows.</summary>
    public static (int Level, int Spear, int Coins) Record(int n) => (n, n % 7 + 1, unchecked(n * 3 + 11));

    public static int Run(string folder)
    {
        var options = new EngineOptions { DataDirectory = folder, LogToConsole = false, LogToFile = false, Seed = 1 };
        options.ContentAssemblies.Add(GameAssembly.Assembly);
        using var host = new HeadlessHost(options);
        SceneObject.Create("SaveLoadManager").AddComponent<SaveLoadManager>();
        var store = SaveLoadManager.Instance!;
        if (!store.HoldsDataFolder)
        {
            Console.WriteLine("no-lock");
            return 3;
        }
        // The store removes what an interrupted save left as it is made.
        if (Directory.GetFileSystemEntries(folder, SaveLoadManager.ProfileFileName + SaveLoadManager.TemporarySuffix + "*").Length > 0)
        {
            Console.WriteLine("leftover");
            return 4;
        }
        var data = store.Load();
        Console.WriteLine($"start {data.CurrentLevel} {data.CurrentSelectedSpear} {data.CoinsAvailable} {(store.PlaysInMemory ? "memory" : "file")}");
        Console.WriteLine("ready");
        for (int n = data.CurrentLevel + 1; ; n++)
        {
            var (level, spear, coins) = Record(n);
            var record = new PlayerData(level, spear) { CoinsAvailable = coins };
            Console.WriteLine($"saving {n}");
            store.Save(record);
            if (store.PlaysInMemory)
            {
                Console.WriteLine($"failed {n}");
                return 5;
            }
            Console.WriteLine($"saved {n}");
        }
    }
}
