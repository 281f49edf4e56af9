Console.WriteLine("LudoTarang server");
