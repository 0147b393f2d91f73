Console.WriteLine("Sandlot room server");
