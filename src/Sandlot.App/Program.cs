Console.WriteLine("Sandlot");
