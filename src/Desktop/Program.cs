Console.WriteLine("Tavro");
