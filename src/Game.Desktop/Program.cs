Console.WriteLine("LudoTarang");
