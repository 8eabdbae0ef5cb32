Console.WriteLine("Spearpath benchmarks");
