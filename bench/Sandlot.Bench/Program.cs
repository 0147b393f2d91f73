Console.WriteLine("Sandlot benchmarks");
